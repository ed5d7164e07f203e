/*
 * Turns the bytes of a record stream back into objects of a type the caller names. Deserialize
 * takes that type's shape from Info, the same description the writer works from, decodes the bytes
 * and checks the root record's type before creating anything. A GraphReader then walks the records
 * with the shape as its guide: Map picks the case, MapRecord and ReadElements call back into it
 * for nested values, and ConvertPrimitive settles single numbers. The table of objects already
 * made and the element budget belong to one stream, so every read needs a new GraphReader.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Flushline.Engine.Storage;

public static partial class NrbfSerializer
{
    /// <summary>Records nest no deeper than this; a deeper stream is treated as damaged.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Compared with the generic definition alone, without type arguments or library, so one
    /// constant serves lists of every element type.
    /// </summary>
    private const string ListDefinitionName = "System.Collections.Generic.List`1";

    /// <summary>Reads one record stream as a <typeparamref name="T"/>.</summary>
    /// <exception cref="NrbfFormatException">the stream is not a readable record stream of that shape</exception>
    /// <exception cref="InvalidCastException">the stream holds a record of another type</exception>
    public static T Deserialize<T>(byte[] data) where T : class => (T)Deserialize(data, typeof(T));

    public static object Deserialize(byte[] data, Type type)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Caller mistakes are sorted out before the try blocks, so they are not reported as a
        // damaged stream. Info throws NotSupportedException for types it cannot describe; the test
        // below adds strings, arrays and value types, which have a shape but cannot be a root.
        var target = Info(type);
        if (target.Shape is not (Shape.Record or Shape.List) || type.IsValueType)
            throw new NotSupportedException($"{type}: the root of a record stream is a class object");
        SerializationRecord root;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            root = NrbfDecoder.Decode(ms, new PayloadOptions(), leaveOpen: true);
        }
        catch (OutOfMemoryException e) { throw new NrbfFormatException("the record stream does not fit in memory", e); }
        catch (Exception e)
        {
            // Whatever the decoder throws on damaged or cut-off bytes becomes one exception type,
            // with the cause kept as the inner exception.
            throw new NrbfFormatException($"not a readable record stream: {e.Message}", e);
        }
        if (root is not ClassRecord rootRecord)
            throw new InvalidCastException($"the stream holds {Describe(root)}, not a {type.Name}");
        // A wrong type at the root is an InvalidCastException, which tells a decodable stream of
        // something else from a damaged one. The same mismatch deeper down, found by Map, is an
        // NrbfFormatException.
        if (!Matches(rootRecord.TypeName, target))
            throw new InvalidCastException($"the stream holds a {rootRecord.TypeName.FullName}, not a {type.Name}");
        try
        {
            // A stream of 100 bytes gets a budget of 2 * 100 + 16 = 216 elements. The result
            // cannot be null, because Map returns null only for a null input. The type's name
            // starts the path that error messages carry, such as Save.Heroes[3].Name.
            return new GraphReader(MaxElementsFor(data.Length)).Map(rootRecord, target, type.Name, 0)!;
        }
        catch (OutOfMemoryException e)
        {
            // Whatever slipped past the bounds, a record that does not fit in memory is a damaged one, not a crash.
            throw new NrbfFormatException("the record does not fit in memory", e);
        }
        catch (Exception e) when (e is not (NrbfFormatException or InvalidCastException))
        {
            // Reflection failures end up here, for instance a constructor that throws while a
            // record is being created.
            throw new NrbfFormatException($"the record could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The most elements an array of a stream of <paramref name="streamBytes"/> bytes can really hold. Every element
    /// written costs at least a byte, except runs of nulls, which a list's spare room is made of; that room is never
    /// larger than the list's items (lists double their room as they grow). A declared length beyond this is refused
    /// before anything is allocated for it, so a small damaged file cannot make the reader allocate gigabytes.
    /// </summary>
    public static long MaxElementsFor(long streamBytes) => 2 * streamBytes + 16;

    /// <summary>
    /// Only words an error message. Arrays are recognised by their class rather than their record
    /// type, since several record types are arrays.
    /// </summary>
    private static string Describe(SerializationRecord r) => r.RecordType switch
    {
        SerializationRecordType.BinaryObjectString => "a text",
        SerializationRecordType.MemberPrimitiveTyped => "a single value",
        _ when r is ArrayRecord => "an array",
        _ => r.RecordType.ToString(),
    };

    /// <summary>
    /// Whether a stored type name denotes the expected type. Libraries are ignored (another build or another engine
    /// files the game's types under another name), and so is the namespace of the game's own records; lists match on
    /// their generic definition and element type, whatever library the core types are filed under.
    /// </summary>
    internal static bool Matches(TypeName stored, TypeInfo expected)
    {
        switch (expected.Shape)
        {
            case Shape.List:
                if (!stored.IsConstructedGenericType) return false;
                if (stored.GetGenericTypeDefinition().FullName != ListDefinitionName) return false;
                var args = stored.GetGenericArguments();
                return args.Length == 1 && Matches(args[0], expected.Element!);
            case Shape.Record:
                // The simple name is enough, so a record class may move to another namespace and
                // still read its old streams, but renaming the class makes them unreadable.
                return !stored.IsConstructedGenericType && !stored.IsArray
                    && (stored.FullName == expected.Type.FullName || stored.Name == expected.Type.Name);
            case Shape.Primitive:
            case Shape.String:
                // Exact names only: a stored list of Int32 does not match a list of Int64,
                // although ConvertPrimitive would widen a single field of that kind.
                return stored.FullName == expected.Type.FullName;
            default:
                return stored.IsSZArray && Matches(stored.GetElementType(), expected.Element!);
        }
    }

    private sealed class GraphReader(long maxElements)
    {
        /// <summary>
        /// Objects by the id of the record they came from, so two references to one record yield
        /// one shared object. Value types are not entered.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, object> _objects = new();
        // Elements of all arrays together, so many short arrays cannot add up to what one long one may not.
        private long _elementsLeft = maxElements;

        public object? Map(object? raw, TypeInfo target, string where, int depth)
        {
            // Each field or record element adds one level, and the test comes before the null
            // test. In a chain of records linked by a field, the root is at depth 0 and the 64th
            // record at 63; a 65th would be at 64, and even its null fields, at 65, are refused.
            if (depth > MaxDepth) throw new NrbfFormatException($"{where}: records nest deeper than {MaxDepth}");
            // A value may arrive wrapped in a record of its own; unwrapped here, the cases below
            // can test for plain values and strings.
            if (raw is PrimitiveTypeRecord primitive) raw = primitive.Value;
            switch (target.Shape)
            {
                case Shape.Primitive:
                    if (raw is null) throw new NrbfFormatException($"{where}: missing value for a {target.Type.Name}");
                    return ConvertPrimitive(raw, target.Type, where);
                case Shape.String:
                    if (raw is null or string) return raw;
                    throw new NrbfFormatException($"{where}: expected a text");
                case Shape.Record:
                    if (raw is null)
                    {
                        if (target.Type.IsValueType) throw new NrbfFormatException($"{where}: missing value for a {target.Type.Name}");
                        return null;
                    }
                    if (raw is not ClassRecord record) throw new NrbfFormatException($"{where}: expected a {target.Type.Name} record");
                    if (!Matches(record.TypeName, target)) throw new NrbfFormatException($"{where}: a {record.TypeName.FullName} stands where a {target.Type.Name} belongs");
                    return MapRecord(record, target, where, depth);
                case Shape.List:
                    if (raw is null) return null;
                    if (raw is not ClassRecord list) throw new NrbfFormatException($"{where}: expected a list");
                    if (!Matches(list.TypeName, target)) throw new NrbfFormatException($"{where}: a {list.TypeName.FullName} stands where a list of {target.Element!.Type.Name} belongs");
                    return MapList(list, target, where, depth);
                default:
                    if (raw is null) return null;
                    if (raw is not ArrayRecord array) throw new NrbfFormatException($"{where}: expected an array");
                    if (_objects.TryGetValue(array.Id, out var seenArray)) return Checked(seenArray, target.Type, where);
                    var elements = ReadElements(array, target.Element!, where, depth);
                    var result = Array.CreateInstance(target.Element!.Type, elements.Count);
                    for (int i = 0; i < elements.Count; i++) result.SetValue(elements[i], i);
                    _objects[array.Id] = result;
                    return result;
            }
        }

        /// <summary>
        /// The first use of a record decides its type. If an id was first read as an int[] and a
        /// later field wants a string[], this reports the path instead of letting the assignment
        /// fail.
        /// </summary>
        private static object Checked(object seen, Type type, string where)
            => type.IsInstanceOfType(seen) ? seen : throw new NrbfFormatException($"{where}: one record is used as two different types");

        private object MapRecord(ClassRecord record, TypeInfo target, string where, int depth)
        {
            var type = target.Type;
            if (!type.IsValueType && _objects.TryGetValue(record.Id, out var seen)) return Checked(seen, type, where);
            object obj = type.IsValueType ? Activator.CreateInstance(type)! : Create(type);
            // Entered before its fields are read, so a record that refers back to itself, directly
            // or through others, finds this object instead of being read again without end. Such a
            // reference can see an object whose fields are not all set yet.
            if (!type.IsValueType) _objects[record.Id] = obj;
            var stored = new HashSet<string>(record.MemberNames, StringComparer.Ordinal);
            for (int i = 0; i < target.Fields.Length; i++)
            {
                var field = target.Fields[i];
                // Stored members are looked up from the type's side, which is why extra members in
                // the stream go unnoticed. The name found here may differ from the field's, so it
                // must be the one used to fetch the value.
                var name = StoredName(field.Name, stored);
                // Every member must be there: a record that lacks one is damaged, and reading it partly would lose data silently.
                if (name == null) throw new NrbfFormatException($"{where}: the record has no member {DisplayName(field.Name)}");
                var value = Map(record.GetRawValue(name), target.FieldTypes[i], where + "." + DisplayName(field.Name), depth + 1);
                // For a struct, obj is a box, and the value is set inside that box. Keeping it
                // typed as object is what makes the fields accumulate.
                field.SetValue(obj, value);
            }
            return obj;
        }

        private object MapList(ClassRecord record, TypeInfo target, string where, int depth)
        {
            if (_objects.TryGetValue(record.Id, out var seen)) return Checked(seen, target.Type, where);
            if (!record.HasMember("_items") || !record.HasMember("_size")) throw new NrbfFormatException($"{where}: a list without its items or size");
            // Going through ConvertPrimitive accepts a size stored as another integer type and
            // guarantees a boxed int, which the cast below needs.
            var size = ConvertPrimitive(Unwrap(record.GetRawValue("_size")) ?? throw new NrbfFormatException($"{where}: missing list size"), typeof(int), where);
            int count = (int)size;
            var rawItems = Unwrap(record.GetRawValue("_items"));
            IReadOnlyList<object?> items = rawItems switch
            {
                null => Array.Empty<object?>(),
                ArrayRecord a => ReadElements(a, target.Element!, where, depth),
                _ => throw new NrbfFormatException($"{where}: the list's items are not an array"),
            };
            // Items may outnumber the size: with size 3 and 4 items, the first three are added and
            // the fourth is dropped as spare room. Spare entries have been read and checked by
            // then, so a bad one still fails the list. Null items fit only size 0.
            if (count < 0 || count > items.Count) throw new NrbfFormatException($"{where}: list size {count} does not fit its {items.Count} items");
            // The capacity is taken from the stored items, not the count, so writing the list
            // again produces a backing array of the same length.
            var list = (IList)Activator.CreateInstance(target.Type, items.Count)!;
            _objects[record.Id] = list;
            for (int i = 0; i < count; i++) list.Add(items[i]);
            return list;
        }

        private static object? Unwrap(object? raw) => raw is PrimitiveTypeRecord p ? p.Value : raw;

        private IReadOnlyList<object?> ReadElements(ArrayRecord array, TypeInfo element, string where, int depth)
        {
            if (array.Rank != 1) throw new NrbfFormatException($"{where}: expected a single-dimension array");
            long declared = array.Lengths[0];
            if (declared < 0 || declared > _elementsLeft)
                throw new NrbfFormatException($"{where}: an array of {declared} elements cannot be held by a stream this short");
            // Charged before the elements are fetched. With a budget of 216, an array of 200
            // leaves 16, and a following array of 20 is refused.
            _elementsLeft -= declared;
            switch (element.Shape)
            {
                case Shape.Primitive:
                case Shape.String:
                    try
                    {
                        // The decoder compares the stored element type with the one asked for, so
                        // elements are not converted: a stored long[] does not fill an int[]
                        // field.
                        var values = array.GetArray(element.Type.MakeArrayType(), allowNulls: true);
                        var list = new object?[values.Length];
                        for (int i = 0; i < list.Length; i++) list[i] = values.GetValue(i);
                        return list;
                    }
                    catch (Exception e) when (e is InvalidOperationException or NotSupportedException or InvalidCastException)
                    {
                        throw new NrbfFormatException($"{where}: expected an array of {element.Type.Name}", e);
                    }
                default:
                    object?[] records = array switch
                    {
                        SZArrayRecord<SerializationRecord> sz => sz.GetArray(allowNulls: true),
                        SZArrayRecord<object> so => so.GetArray(allowNulls: true),
                        _ => throw new NrbfFormatException($"{where}: expected an array of {element.Type.Name} records"),
                    };
                    // Nulls are let through by the decoder and judged by Map, which accepts them
                    // for classes and refuses them for structs. Map also checks each element's
                    // type, as the array's own stored type is not compared.
                    var mapped = new object?[records.Length];
                    for (int i = 0; i < records.Length; i++) mapped[i] = Map(records[i], element, $"{where}[{i}]", depth + 1);
                    return mapped;
            }
        }

        private static object Create(Type type)
        {
            // A parameterless constructor of any visibility is run, so fields that are not stored
            // keep their initial values. Without one, no constructor or initializer runs and those
            // fields stay zero or null.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    /// <summary>The stored member that feeds a field: its own name, or the same property under the other spelling of a backing field.</summary>
    private static string? StoredName(string field, HashSet<string> stored)
    {
        if (stored.Contains(field)) return field;
        const string suffix = ">k__BackingField";
        if (field.StartsWith('<') && field.EndsWith(suffix, StringComparison.Ordinal))
        {
            // For the field <Level>k__BackingField this cuts one character in front and the 16 of
            // the suffix, leaving Level. It lets a property read what was stored as a plain field.
            var plain = field[1..^suffix.Length];
            return stored.Contains(plain) ? plain : null;
        }
        // The other direction: a field Level reads what was stored for an automatic property of
        // that name.
        var backing = "<" + field + suffix;
        return stored.Contains(backing) ? backing : null;
    }

    /// <summary>
    /// For messages only; looking up a member needs StoredName.
    /// </summary>
    private static string DisplayName(string field)
    {
        const string suffix = ">k__BackingField";
        return field.StartsWith('<') && field.EndsWith(suffix, StringComparison.Ordinal) ? field[1..^suffix.Length] : field;
    }

    private static object ConvertPrimitive(object raw, Type type, string where)
    {
        if (raw.GetType() == type) return raw;
        // Integers may become any integer or floating type, and floating types each other. A
        // floating value is refused for an integer, as it would be rounded, and a bool matches
        // only a bool.
        bool numericIn = raw is byte or sbyte or short or ushort or int or uint or long or ulong;
        bool integralOut = PrimitiveOf(type) is NrbfPrimitive.Byte or NrbfPrimitive.SByte or NrbfPrimitive.Int16 or NrbfPrimitive.UInt16
            or NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Int64 or NrbfPrimitive.UInt64;
        bool floatIn = raw is float or double;
        bool floatOut = type == typeof(float) || type == typeof(double);
        try
        {
            // ChangeType checks integer ranges: a stored int 200 becomes a byte, while 300
            // overflows and is reported as not fitting.
            if ((numericIn && (integralOut || floatOut)) || (floatIn && floatOut))
                return Convert.ChangeType(raw, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw new NrbfFormatException($"{where}: {raw} does not fit a {type.Name}"); }
        throw new NrbfFormatException($"{where}: a {raw.GetType().Name} stands where a {type.Name} belongs");
    }
}
