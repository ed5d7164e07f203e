// [Serializable] and [NonSerialized] are the marks this record format is defined by, obsolete or not.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Flushline.Engine.Storage;

/// <summary>A stream that is not a readable MS-NRBF record of the type asked for (damaged, truncated, another shape).</summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Writes and reads plain records as MS-NRBF streams.
/// <para>Writing produces the record stream the standard binary writer produces for the same object graph (member
/// type information always written, objects queued breadth-first after the root, value types inline, later records of
/// a class referring back to its first record's metadata, generic lists as their "_items", "_size" and "_version").
/// Supported: [Serializable] classes and structs deriving directly from object or ValueType whose fields are
/// primitives, strings, such records, <see cref="List{T}"/> and single-dimension arrays of these.</para>
/// <para>Reading goes through the safe decoder of System.Formats.Nrbf and maps the records onto the type the caller
/// names: members are matched by their stored names (a field's own name or the other spelling of a property's
/// backing field), every field must find its member, members the type does not know are ignored, and no type named by
/// the stream is ever loaded or created.</para>
/// </summary>
public static partial class NrbfSerializer
{
    /// <summary>The library name under which the standard writer files the core types.</summary>
    public const string CoreLibraryName = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public static byte[] Serialize(object root)
    {
        using var ms = new MemoryStream();
        Serialize(ms, root);
        return ms.ToArray();
    }

    public static void Serialize(Stream output, object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.GetType().IsValueType || root is string) throw new NotSupportedException("the root of a record stream is a class object");
        using var w = new NrbfWriter(output);
        new GraphWriter(w).Run(root);
        w.Flush();
    }

    // ---- type shapes ------------------------------------------------------------------------------------------

    internal enum Shape { Primitive, String, Record, List, PrimitiveArray, StringArray, RecordArray }

    internal sealed class TypeInfo
    {
        public required Type Type;
        public required Shape Shape;
        public NrbfPrimitive Primitive;               // Primitive, PrimitiveArray
        public TypeInfo? Element;                     // List, arrays
        public string TypeName = "";                  // as written in class records and member type information
        public string LibraryName = CoreLibraryName;
        public bool IsSystem => LibraryName == CoreLibraryName;
        public FieldInfo[] Fields = [];               // Record
        public TypeInfo[] FieldTypes = [];
        public string[] MemberNames = [];
        public Func<object, int>? ListVersion;        // List
    }

    private static readonly ConcurrentDictionary<Type, TypeInfo> s_infos = new();
    private static readonly object s_buildGate = new();

    /// <summary>The shape of a type as the writer and the reader see it; throws <see cref="NotSupportedException"/> for other types.</summary>
    internal static TypeInfo Info(Type type)
    {
        if (s_infos.TryGetValue(type, out var i)) return i;
        lock (s_buildGate)
        {
            var building = new Dictionary<Type, TypeInfo>();
            var info = Build(type, building);
            foreach (var (t, b) in building) s_infos.TryAdd(t, b);
            return info;
        }
    }

    private static TypeInfo Build(Type type, Dictionary<Type, TypeInfo> building)
    {
        if (s_infos.TryGetValue(type, out var known) || building.TryGetValue(type, out known)) return known;
        var info = BuildNew(type, building);
        building[type] = info;
        return info;
    }

    private static TypeInfo BuildNew(Type type, Dictionary<Type, TypeInfo> building)
    {
        var p = PrimitiveOf(type);
        if (p != 0) return new TypeInfo { Type = type, Shape = Shape.Primitive, Primitive = p, TypeName = type.FullName! };
        if (type == typeof(string)) return new TypeInfo { Type = type, Shape = Shape.String, TypeName = "System.String" };
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1 || type != type.GetElementType()!.MakeArrayType()) throw new NotSupportedException($"{type}: only single-dimension arrays are written");
            var el = Build(type.GetElementType()!, building);
            var shape = el.Shape switch
            {
                Shape.Primitive => Shape.PrimitiveArray,
                Shape.String => Shape.StringArray,
                Shape.Record => Shape.RecordArray,
                _ => throw new NotSupportedException($"{type}: arrays of lists or arrays are not written"),
            };
            return new TypeInfo
            {
                Type = type, Shape = shape, Element = el, Primitive = el.Primitive,
                TypeName = el.TypeName + "[]", LibraryName = el.LibraryName,
            };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elType = type.GetGenericArguments()[0];
            var el = Build(elType, building);
            var items = Build(elType.MakeArrayType(), building);
            var version = type.GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic);
            return new TypeInfo
            {
                Type = type, Shape = Shape.List, Element = el,
                TypeName = FullName(type), LibraryName = LibraryOf(type),
                MemberNames = ["_items", "_size", "_version"],
                FieldTypes = [items, Build(typeof(int), building), Build(typeof(int), building)],
                // The modification counter has no meaning for readers; the standard writer stores it, so we do too.
                ListVersion = version != null ? o => (int)version.GetValue(o)! : o => ((IList)o).Count,
            };
        }
        if (type.IsEnum || type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object) || type == typeof(decimal)
            || type == typeof(DateTime) || type == typeof(TimeSpan) || type == typeof(char) || type.IsInterface || type.IsAbstract)
            throw new NotSupportedException($"{type}: not a type the record writer handles");
        if (!type.IsSerializable) throw new NotSupportedException($"{type} is not marked [Serializable]");
        if (type.BaseType != typeof(object) && type.BaseType != typeof(ValueType)) throw new NotSupportedException($"{type}: records with a base class are not written");
        if (typeof(ISerializable).IsAssignableFrom(type)) throw new NotSupportedException($"{type}: custom serialization is not supported");

        var info = new TypeInfo { Type = type, Shape = Shape.Record, TypeName = FullName(type), LibraryName = LibraryOf(type) };
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsNotSerialized).ToArray();
        info.Fields = fields;
        info.MemberNames = fields.Select(f => f.Name).ToArray();
        building[type] = info; // registered before its fields, so a record that holds its own type finds itself
        info.FieldTypes = fields.Select(f => Build(f.FieldType, building)).ToArray();
        return info;
    }

    private static NrbfPrimitive PrimitiveOf(Type t) => Type.GetTypeCode(t) switch
    {
        _ when t.IsEnum => 0,
        TypeCode.Boolean => NrbfPrimitive.Boolean,
        TypeCode.Byte => NrbfPrimitive.Byte,
        TypeCode.SByte => NrbfPrimitive.SByte,
        TypeCode.Int16 => NrbfPrimitive.Int16,
        TypeCode.UInt16 => NrbfPrimitive.UInt16,
        TypeCode.Int32 => NrbfPrimitive.Int32,
        TypeCode.UInt32 => NrbfPrimitive.UInt32,
        TypeCode.Int64 => NrbfPrimitive.Int64,
        TypeCode.UInt64 => NrbfPrimitive.UInt64,
        TypeCode.Single => NrbfPrimitive.Single,
        TypeCode.Double => NrbfPrimitive.Double,
        _ => 0,
    };

    /// <summary>The library a type is filed under: the core library keeps its historical name, as the standard writer does.</summary>
    internal static string LibraryOf(Type t)
    {
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        var forwarded = def.GetCustomAttribute<TypeForwardedFromAttribute>();
        if (forwarded != null) return forwarded.AssemblyFullName;
        return def.Assembly == typeof(object).Assembly ? CoreLibraryName : def.Assembly.FullName!;
    }

    /// <summary>The type's full name with generic arguments qualified by their libraries, as the standard writer spells it.</summary>
    internal static string FullName(Type t)
    {
        if (!t.IsGenericType) return t.FullName!;
        var def = t.GetGenericTypeDefinition().FullName!;
        var args = t.GetGenericArguments().Select(a => "[" + FullName(a) + ", " + LibraryOf(a) + "]");
        return def + "[" + string.Join(",", args) + "]";
    }

    // ---- writing ------------------------------------------------------------------------------------------

    private sealed class GraphWriter(NrbfWriter w)
    {
        // Ids follow the standard writer's counter: every look-up of an object takes the next number, also when the
        // object was seen before (then its old id is used and the number is lost), except a look-up of the very
        // object looked up last. Value types take the negated number and are never remembered.
        private int _nextId = 1;
        private object? _previous;
        private int _previousId;
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<(object obj, int id)> _queue = new();
        private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
        private readonly Dictionary<Type, int> _metadata = new();

        private int Lookup(object obj, out bool isNew)
        {
            if (ReferenceEquals(obj, _previous)) { isNew = false; return _previousId; }
            int number = _nextId++;
            isNew = !_ids.TryGetValue(obj, out var id);
            if (isNew) { id = number; _ids[obj] = id; }
            _previous = obj;
            _previousId = id;
            return id;
        }

        private int ValueTypeId() => -(_nextId++);

        public void Run(object root)
        {
            int rootId = Lookup(root, out _);
            w.WriteHeader(rootId);
            _queue.Enqueue((root, rootId));
            while (_queue.Count > 0)
            {
                var (obj, id) = _queue.Dequeue();
                WriteObject(obj, id);
            }
            w.WriteMessageEnd();
        }

        private int Library(TypeInfo t)
        {
            if (t.IsSystem) return 0;
            if (_libraries.TryGetValue(t.LibraryName, out var id)) return id;
            id = Lookup(new string(t.LibraryName), out _); // a key of its own: libraries share the objects' numbering
            _libraries[t.LibraryName] = id;
            w.WriteLibrary(id, t.LibraryName);
            return id;
        }

        private NrbfMemberType MemberType(TypeInfo t) => t.Shape switch
        {
            Shape.Primitive => NrbfMemberType.Of(t.Primitive),
            Shape.String => NrbfMemberType.String,
            Shape.PrimitiveArray => NrbfMemberType.PrimitiveArrayOf(t.Primitive),
            Shape.StringArray => NrbfMemberType.StringArray,
            _ => t.IsSystem ? NrbfMemberType.SystemClass(t.TypeName) : NrbfMemberType.Class(t.TypeName, Library(t)),
        };

        private void WriteObject(object obj, int id)
        {
            var info = Info(obj.GetType());
            switch (info.Shape)
            {
                case Shape.Record: WriteRecord(obj, id, info); break;
                case Shape.List: WriteList(obj, id, info); break;
                default: WriteArray((Array)obj, id, info); break;
            }
        }

        private void WriteClassHeader(int id, TypeInfo info)
        {
            int lib = Library(info);
            var types = info.FieldTypes.Select(MemberType).ToArray();
            if (_metadata.TryGetValue(info.Type, out var metadataId)) { w.WriteClassWithId(id, metadataId); return; }
            _metadata[info.Type] = id;
            w.WriteClassWithMembersAndTypes(id, info.TypeName, info.MemberNames, types, info.IsSystem ? null : lib);
        }

        private void WriteRecord(object obj, int id, TypeInfo info)
        {
            WriteClassHeader(id, info);
            for (int i = 0; i < info.Fields.Length; i++) WriteValue(info.FieldTypes[i], info.Fields[i].GetValue(obj));
        }

        private void WriteList(object list, int id, TypeInfo info)
        {
            var items = (IList)list;
            int capacity = (int)list.GetType().GetProperty("Capacity")!.GetValue(list)!;
            // A copy of the backing array: entries past the count are written as zero values, never as stale data.
            var backing = Array.CreateInstance(info.Element!.Type, capacity);
            for (int i = 0; i < items.Count; i++) backing.SetValue(items[i], i);
            WriteClassHeader(id, info);
            WriteValue(info.FieldTypes[0], backing);
            w.WriteInt32(items.Count);
            w.WriteInt32(info.ListVersion!(list));
        }

        private void WriteArray(Array array, int id, TypeInfo info)
        {
            var el = info.Element!;
            switch (info.Shape)
            {
                case Shape.PrimitiveArray:
                    w.WriteArraySinglePrimitiveHeader(id, array.Length, el.Primitive);
                    foreach (var v in array) w.WritePrimitive(el.Primitive, v);
                    return;
                case Shape.StringArray:
                    w.WriteArraySingleStringHeader(id, array.Length);
                    break;
                default:
                    w.WriteBinaryArraySingleHeader(id, array.Length, MemberType(el));
                    break;
            }
            int nulls = 0;
            foreach (var v in array)
            {
                if (v is null) { nulls++; continue; }
                w.WriteNulls(nulls); nulls = 0;
                WriteValue(el, v);
            }
            w.WriteNulls(nulls);
        }

        private void WriteValue(TypeInfo declared, object? value)
        {
            if (declared.Shape == Shape.Primitive) { w.WritePrimitive(declared.Primitive, value!); return; }
            if (value is null) { w.WriteNulls(1); return; }
            var actual = Info(value.GetType());
            if (actual.Type.IsValueType)
            {
                // Value types stand inline where they occur, under an id of their own written negative.
                WriteRecord(value, ValueTypeId(), actual);
                return;
            }
            int id = Lookup(value, out bool isNew);
            if (!isNew) { w.WriteReference(id); return; }
            if (value is string s) { w.WriteString(id, s); return; }
            _queue.Enqueue((value, id));
            w.WriteReference(id);
        }
    }
}
