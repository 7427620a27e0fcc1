/*
 * Classifies types by reflection for both the JSON reader and the writer, so a change here alters
 * what is written and what can be read back.
 */
using System.Reflection;

/// <summary>The public instance fields of a record type, in declaration order.</summary>
internal static class RecordFields
{
    public static FieldInfo[] Of(Type type)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Reflection order is not guaranteed; the metadata order is the declaration order.
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    }

    /// <summary>
    /// Accepts exactly Dictionary with string keys; a subclass or another key type gives false and
    /// is then treated as a record. On false, valueType is only a placeholder.
    /// </summary>
    public static bool IsStringMap(Type type, out Type valueType)
    {
        valueType = typeof(object);
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(Dictionary<,>))
            return false;
        var arguments = type.GetGenericArguments();
        if (arguments[0] != typeof(string))
            return false;
        valueType = arguments[1];
        return true;
    }

    public static bool IsList(Type type, out Type elementType)
    {
        elementType = typeof(object);
        // Multidimensional arrays are turned down, because the callers handle a single index.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            elementType = type.GetElementType()!;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }

        return false;
    }
}
