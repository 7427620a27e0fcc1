/*
 * Turns parsed JSON into objects of a type known only at run time, by recursion over the element
 * tree. Read parses the text and hands the root to ReadValue, which picks a branch by the target
 * type; the map, list and record branches call ReadValue again for their contents. A path such as
 * $.items[2].name grows with the recursion so an error can name the exact spot. RecordFields
 * decides what counts as a map, a list or a field, and JsonTextWriter asks it the same questions,
 * so both sides must keep agreeing on shapes.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

/// <summary>
/// Reads JSON text into records: members that are missing keep the field's default, unknown members are
/// ignored, whole numbers fill float fields. Anything that does not fit raises <see cref="JsonReadException"/>
/// naming the member.
/// </summary>
internal static class JsonRecordReader
{
    /// <summary>
    /// Text nested deeper than this fails in the parser, which also bounds the recursion of
    /// ReadValue.
    /// </summary>
    private const int MaxDepth = 64;

    public static object? Read(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"The text is not valid JSON ({e.Message}).", e);
        }

        // Elements read from the document's buffer, so the whole object has to be built before the
        // document is disposed.
        using (document)
        {
            return ReadValue(document.RootElement, type, "$");
        }
    }

    private static object? ReadValue(JsonElement element, Type type, string path)
    {
        // Null is settled before the type is looked at: a class or a nullable such as int? takes
        // it, while a plain int or struct raises a mismatch.
        if (element.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Mismatch(path, type, element);
            return null;
        }

        // From here int? is handled as int; the boxed int that results can be stored in an int?
        // field as it is.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
            return element.ValueKind == JsonValueKind.String ? element.GetString() : throw Mismatch(path, type, element);
        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, type, element),
            };
        }

        // The order of the tests matters: a string, a list or a dictionary is also a class and
        // would otherwise end up in ReadRecord as an object with fields.
        if (type.IsPrimitive || type.IsEnum)
            return ReadNumber(element, type, path);
        if (RecordFields.IsStringMap(type, out var valueType))
            return ReadMap(element, type, valueType, path);
        if (RecordFields.IsList(type, out var elementType))
            return ReadList(element, type, elementType, path);
        return ReadRecord(element, type, path);
    }

    /// <summary>
    /// Reads a number into exactly the target type, because a boxed value must match the type it is
    /// later unboxed to. Numbers written as quoted text are refused.
    /// </summary>
    private static object ReadNumber(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
            throw Mismatch(path, type, element);

        if (type == typeof(float))
        {
            // Too large a number, such as 1e39 for a float, can be parsed as infinity instead of
            // failing, hence the extra finiteness test.
            return element.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw OutOfRange(path, type, element);
        }

        if (type == typeof(double))
            return element.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw OutOfRange(path, type, element);

        var target = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        // Null here means that the number does not fit: 300 for a byte, -1 for a uint and 1.5 for
        // an int all end as out of range. A primitive outside this table, such as char, is
        // reported as an unsupported type instead.
        object? whole = target switch
        {
            _ when target == typeof(int) => element.TryGetInt32(out var v) ? v : null,
            _ when target == typeof(long) => element.TryGetInt64(out var v) ? v : null,
            _ when target == typeof(short) => element.TryGetInt16(out var v) ? v : null,
            _ when target == typeof(sbyte) => element.TryGetSByte(out var v) ? v : null,
            _ when target == typeof(byte) => element.TryGetByte(out var v) ? v : null,
            _ when target == typeof(ushort) => element.TryGetUInt16(out var v) ? v : null,
            _ when target == typeof(uint) => element.TryGetUInt32(out var v) ? v : null,
            _ when target == typeof(ulong) => element.TryGetUInt64(out var v) ? v : null,
            _ => throw new JsonReadException($"The member {path} has type {type.Name}, which records cannot hold."),
        };
        if (whole is null)
            throw OutOfRange(path, type, element);
        // Enum.ToObject does not check for a named member, so a number without a name still
        // becomes an enum value.
        return type.IsEnum ? Enum.ToObject(type, whole) : whole;
    }

    private static object ReadMap(JsonElement element, Type type, Type valueType, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Mismatch(path, type, element);
        var map = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var member in element.EnumerateObject())
        {
            // The parser keeps repeated keys, so they are caught here with a message that gives
            // the path, before Add would raise its own exception.
            if (map.Contains(member.Name))
                throw new JsonReadException($"The object {path} holds the key \"{member.Name}\" twice; keep one entry per key.");
            map.Add(member.Name, ReadValue(member.Value, valueType, $"{path}.{member.Name}"));
        }

        return map;
    }

    private static object ReadList(JsonElement element, Type type, Type elementType, string path)
    {
        if (element.ValueKind != JsonValueKind.Array)
            throw Mismatch(path, type, element);
        // Items are collected untyped first, because an array needs its element type and length at
        // creation while a List is filled through IList.
        var items = new ArrayList(element.GetArrayLength());
        var index = 0;
        foreach (var item in element.EnumerateArray())
            items.Add(ReadValue(item, elementType, $"{path}[{index++}]"));

        if (type.IsArray)
            return items.ToArray(elementType);
        // The argument is the list's capacity, not its content; the list starts empty.
        var list = (IList)Activator.CreateInstance(type, items.Count)!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    private static object ReadRecord(JsonElement element, Type type, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Mismatch(path, type, element);

        // Values are read before the record exists, since Create may have to pass them to a
        // constructor.
        var fields = RecordFields.Of(type);
        var values = new Dictionary<FieldInfo, object?>();
        foreach (var field in fields)
        {
            // Names are matched case-sensitively. Absent members get no entry in values, which is
            // what later keeps their defaults; if a member is repeated, the last one counts,
            // unlike in ReadMap.
            if (element.TryGetProperty(field.Name, out var member))
                values[field] = ReadValue(member, field.FieldType, $"{path}.{field.Name}");
        }

        var record = Create(type, fields, values, path);
        // Runs after a constructor with parameters too, so the text has the last word over what
        // the constructor stored. The record stays boxed as object, so the assignments also stick
        // for a struct.
        foreach (var (field, value) in values)
            field.SetValue(record, value);
        return record;
    }

    // A record without a parameterless constructor is built through the constructor whose parameters are
    // named after its fields; what the text leaves out is passed as the field type's default.
    private static object Create(Type type, FieldInfo[] fields, Dictionary<FieldInfo, object?> values, string path)
    {
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
            return Activator.CreateInstance(type)!;

        // Takes the first public constructor whose parameters all match a field by exact name and
        // type. With fields id (int) and name (string), a constructor (int id, string name) and
        // the text {"id":3}, it is invoked with 3 and null.
        foreach (var constructor in type.GetConstructors())
        {
            var parameters = constructor.GetParameters();
            var arguments = new object?[parameters.Length];
            var fits = true;
            for (var i = 0; i < parameters.Length && fits; i++)
            {
                var field = Array.Find(fields, f => f.Name == parameters[i].Name && f.FieldType == parameters[i].ParameterType);
                fits = field is not null;
                if (field is not null)
                    arguments[i] = values.TryGetValue(field, out var v) ? v : DefaultOf(field.FieldType);
            }

            if (fits)
                return constructor.Invoke(arguments);
        }

        throw new JsonReadException($"The member {path} is a {type.Name}, which has no constructor the reader can call.");
    }

    /// <summary>
    /// Gives 0 for int, and null for a string or an int?.
    /// </summary>
    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions. A
    /// number in a text list reads: The member $.items[2] should hold a text but holds number.
    /// </summary>
    private static JsonReadException Mismatch(string path, Type type, JsonElement element) =>
        new($"The member {path} should hold {Describe(type)} but holds {element.ValueKind.ToString().ToLowerInvariant()}.");

    private static JsonReadException OutOfRange(string path, Type type, JsonElement element) =>
        new($"The member {path} holds {element.GetRawText()}, which does not fit {Describe(type)}.");

    /// <summary>
    /// Tests types in the same order as ReadValue, so the message names the branch that refused the
    /// value; a new branch there needs its wording here.
    /// </summary>
    private static string Describe(Type type)
    {
        if (type == typeof(string))
            return "a text";
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(float) || type == typeof(double))
            return "a number";
        if (type.IsPrimitive || type.IsEnum)
            return $"a whole number ({type.Name})";
        if (RecordFields.IsStringMap(type, out _))
            return "an object of entries";
        if (RecordFields.IsList(type, out _))
            return "an array";
        return $"an object ({type.Name})";
    }
}
