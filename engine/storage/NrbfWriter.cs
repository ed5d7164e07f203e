using System.Text;

namespace Flushline.Engine.Storage;

/// <summary>Record kinds of the MS-NRBF stream, by their byte in the stream.</summary>
public enum NrbfRecordKind : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
}

/// <summary>How a member or array element is typed in the stream.</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7,
}

/// <summary>The primitive type codes of MS-NRBF.</summary>
public enum NrbfPrimitive : byte
{
    Boolean = 1, Byte = 2, Char = 3, Decimal = 5, Double = 6, Int16 = 7, Int32 = 8, Int64 = 9, SByte = 10, Single = 11,
    TimeSpan = 12, DateTime = 13, UInt16 = 14, UInt32 = 15, UInt64 = 16, Null = 17, String = 18,
}

/// <summary>The type of one member as a class record declares it: its binary type and the extra information that goes with it.</summary>
public readonly record struct NrbfMemberType(NrbfBinaryType Kind, NrbfPrimitive Primitive = 0, string? ClassName = null, int LibraryId = 0)
{
    public static NrbfMemberType Of(NrbfPrimitive p) => new(NrbfBinaryType.Primitive, p);
    public static NrbfMemberType PrimitiveArrayOf(NrbfPrimitive p) => new(NrbfBinaryType.PrimitiveArray, p);
    public static NrbfMemberType SystemClass(string name) => new(NrbfBinaryType.SystemClass, 0, name);
    public static NrbfMemberType Class(string name, int libraryId) => new(NrbfBinaryType.Class, 0, name, libraryId);
    public static readonly NrbfMemberType String = new(NrbfBinaryType.String);
    public static readonly NrbfMemberType Object = new(NrbfBinaryType.Object);
    public static readonly NrbfMemberType StringArray = new(NrbfBinaryType.StringArray);
    public static readonly NrbfMemberType ObjectArray = new(NrbfBinaryType.ObjectArray);
}

/// <summary>
/// Writes the records of an MS-NRBF stream one by one, little-endian, with length-prefixed UTF-8 strings. It knows
/// the record layouts only; which records to write, and in what order, is the caller's business
/// (<see cref="NrbfSerializer"/> writes object graphs the way the standard binary writer does).
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    private readonly BinaryWriter _w;

    public NrbfWriter(Stream output, bool leaveOpen = true) { _w = new BinaryWriter(output, new UTF8Encoding(false, true), leaveOpen); }

    public void Dispose() => _w.Dispose();

    public void Flush() => _w.Flush();

    public void WriteHeader(int rootId, int headerId = -1)
    {
        _w.Write((byte)NrbfRecordKind.SerializedStreamHeader);
        _w.Write(rootId); _w.Write(headerId); _w.Write(1); _w.Write(0);
    }

    public void WriteLibrary(int libraryId, string name)
    {
        _w.Write((byte)NrbfRecordKind.BinaryLibrary);
        _w.Write(libraryId); _w.Write(name);
    }

    /// <summary>A class record with member names and types; <paramref name="libraryId"/> null makes it a system class.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string typeName, IReadOnlyList<string> memberNames,
        IReadOnlyList<NrbfMemberType> memberTypes, int? libraryId)
    {
        if (memberNames.Count != memberTypes.Count) throw new ArgumentException("one type per member");
        _w.Write((byte)(libraryId is null ? NrbfRecordKind.SystemClassWithMembersAndTypes : NrbfRecordKind.ClassWithMembersAndTypes));
        _w.Write(objectId); _w.Write(typeName); _w.Write(memberNames.Count);
        foreach (var n in memberNames) _w.Write(n);
        foreach (var t in memberTypes) _w.Write((byte)t.Kind);
        foreach (var t in memberTypes) WriteAdditionalInfo(t);
        if (libraryId is int lib) _w.Write(lib);
    }

    private void WriteAdditionalInfo(NrbfMemberType t)
    {
        switch (t.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray: _w.Write((byte)t.Primitive); break;
            case NrbfBinaryType.SystemClass: _w.Write(t.ClassName ?? throw new ArgumentException("a system class member needs its type name")); break;
            case NrbfBinaryType.Class: _w.Write(t.ClassName ?? throw new ArgumentException("a class member needs its type name")); _w.Write(t.LibraryId); break;
        }
    }

    /// <summary>A class record that reuses the member names and types of the record <paramref name="metadataId"/>.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        _w.Write((byte)NrbfRecordKind.ClassWithId);
        _w.Write(objectId); _w.Write(metadataId);
    }

    public void WriteString(int objectId, string value)
    {
        _w.Write((byte)NrbfRecordKind.BinaryObjectString);
        _w.Write(objectId); _w.Write(value);
    }

    public void WriteReference(int id)
    {
        _w.Write((byte)NrbfRecordKind.MemberReference);
        _w.Write(id);
    }

    /// <summary>A run of nulls in the shortest form: one null record, a short run or a long run.</summary>
    public void WriteNulls(int count)
    {
        if (count <= 0) return;
        if (count == 1) _w.Write((byte)NrbfRecordKind.ObjectNull);
        else if (count < 256) { _w.Write((byte)NrbfRecordKind.ObjectNullMultiple256); _w.Write((byte)count); }
        else { _w.Write((byte)NrbfRecordKind.ObjectNullMultiple); _w.Write(count); }
    }

    /// <summary>A primitive value in a place typed as object.</summary>
    public void WriteMemberPrimitiveTyped(NrbfPrimitive type, object value)
    {
        _w.Write((byte)NrbfRecordKind.MemberPrimitiveTyped);
        _w.Write((byte)type);
        WritePrimitive(type, value);
    }

    public void WriteMessageEnd() => _w.Write((byte)NrbfRecordKind.MessageEnd);

    /// <summary>A single-dimension, zero-based array of primitives; the values follow through <see cref="WritePrimitive"/>.</summary>
    public void WriteArraySinglePrimitiveHeader(int objectId, int length, NrbfPrimitive type)
    {
        _w.Write((byte)NrbfRecordKind.ArraySinglePrimitive);
        _w.Write(objectId); _w.Write(length); _w.Write((byte)type);
    }

    public void WriteArraySingleStringHeader(int objectId, int length)
    {
        _w.Write((byte)NrbfRecordKind.ArraySingleString);
        _w.Write(objectId); _w.Write(length);
    }

    public void WriteArraySingleObjectHeader(int objectId, int length)
    {
        _w.Write((byte)NrbfRecordKind.ArraySingleObject);
        _w.Write(objectId); _w.Write(length);
    }

    /// <summary>A single-dimension array of any element type; the element records follow.</summary>
    public void WriteBinaryArraySingleHeader(int objectId, int length, NrbfMemberType elementType)
    {
        _w.Write((byte)NrbfRecordKind.BinaryArray);
        _w.Write(objectId);
        _w.Write((byte)0); // single-dimension, zero-based
        _w.Write(1);
        _w.Write(length);
        _w.Write((byte)elementType.Kind);
        WriteAdditionalInfo(elementType);
    }

    /// <summary>A raw primitive value, as it stands inside a class record or a primitive array.</summary>
    public void WritePrimitive(NrbfPrimitive type, object value)
    {
        switch (type)
        {
            case NrbfPrimitive.Boolean: _w.Write((bool)value); break;
            case NrbfPrimitive.Byte: _w.Write((byte)value); break;
            case NrbfPrimitive.SByte: _w.Write((sbyte)value); break;
            case NrbfPrimitive.Int16: _w.Write((short)value); break;
            case NrbfPrimitive.UInt16: _w.Write((ushort)value); break;
            case NrbfPrimitive.Int32: _w.Write((int)value); break;
            case NrbfPrimitive.UInt32: _w.Write((uint)value); break;
            case NrbfPrimitive.Int64: _w.Write((long)value); break;
            case NrbfPrimitive.UInt64: _w.Write((ulong)value); break;
            case NrbfPrimitive.Single: _w.Write((float)value); break;
            case NrbfPrimitive.Double: _w.Write((double)value); break;
            default: throw new NotSupportedException($"primitive {type} is not written by this writer");
        }
    }

    public void WriteInt32(int value) => _w.Write(value);
}
