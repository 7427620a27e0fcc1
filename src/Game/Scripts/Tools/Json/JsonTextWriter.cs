/*
 * Builds the text in one StringBuilder by walking the value depth first. Write creates a writer
 * per call and starts WriteValue at depth 0; plain values are appended there, while WriteComposite
 * sorts the rest into maps, lists and records, whose members go back to WriteValue one level
 * deeper. The shapes and field order come from RecordFields, as they do for JsonRecordReader, so
 * the text can be read back into the same type.
 */
using System.Collections;
using System.Globalization;
using System.Text;

/// <summary>Writes values in the game's exact compact JSON form.</summary>
internal sealed class JsonTextWriter
{
    private const int MaxDepth = 64;

    private readonly StringBuilder text = new();

    /// <summary>
    /// Only Write creates writers, so no two calls share a buffer, and text left half-built by an
    /// exception is dropped with its writer.
    /// </summary>
    private JsonTextWriter()
    {
    }

    public static string Write(object? value)
    {
        var writer = new JsonTextWriter();
        writer.WriteValue(value, 0);
        return writer.text.ToString();
    }

    private void WriteValue(object? value, int depth)
    {
        // A record that refers to itself would recurse until the stack overflows, which cannot be
        // caught; this turns it into an ordinary exception at depth 65.
        if (depth > MaxDepth)
            throw new NotSupportedException($"The record nests deeper than {MaxDepth} levels; it may refer to itself.");

        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            // Floats have their own case because widening to double would expose rounding digits:
            // 0.1f would come out as 0.10000000149011612 instead of 0.1.
            case float f:
                WriteNumber(f, float.IsFinite(f), f.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                WriteNumber(d, double.IsFinite(d), d.ToString(CultureInfo.InvariantCulture));
                break;
            case int or long or short or sbyte or byte or ushort or uint or ulong:
                text.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            // Enums are written as their number, the form ReadNumber accepts. Without this case
            // they would fall through to WriteRecord.
            case Enum e:
                text.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            default:
                WriteComposite(value, depth);
                break;
        }
    }

    private void WriteComposite(object value, int depth)
    {
        // The run-time type decides, not the declared one, so an object of a derived class is
        // written with its own fields as well. A filled int? arrives boxed as a plain int and
        // never gets here.
        var type = value.GetType();
        if (RecordFields.IsStringMap(type, out _))
            WriteMap((IDictionary)value, depth);
        else if (RecordFields.IsList(type, out _))
            WriteList((IList)value, depth);
        else if (type.IsPrimitive || type.IsPointer || value is Delegate or Type or decimal or char)
            throw new NotSupportedException($"A value of type {type.Name} has no JSON form in this game's records.");
        else
            WriteRecord(value, type, depth);
    }

    private void WriteMap(IDictionary map, int depth)
    {
        text.Append('{');
        var first = true;
        // Dictionary enumerates in insertion order as long as nothing was removed, which is how records use it.
        foreach (DictionaryEntry entry in map)
        {
            if (!first)
                text.Append(',');
            first = false;
            WriteString((string)entry.Key);
            text.Append(':');
            WriteValue(entry.Value, depth + 1);
        }

        text.Append('}');
    }

    private void WriteList(IList list, int depth)
    {
        text.Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            WriteValue(list[i], depth + 1);
        }

        text.Append(']');
    }

    private void WriteRecord(object record, Type type, int depth)
    {
        text.Append('{');
        var first = true;
        // Fields holding null are written too, as null, so the set of members does not depend on
        // the values.
        foreach (var field in RecordFields.Of(type))
        {
            if (!first)
                text.Append(',');
            first = false;
            WriteString(field.Name);
            text.Append(':');
            WriteValue(field.GetValue(record), depth + 1);
        }

        text.Append('}');
    }

    /// <summary>
    /// The caller formats the text with its own type's precision; the boxed number serves only the
    /// error message.
    /// </summary>
    private void WriteNumber(object number, bool finite, string invariantText)
    {
        if (!finite)
            throw new NotSupportedException($"The number {number} has no JSON form; store a finite value.");
        text.Append(invariantText);
    }

    private void WriteString(string s)
    {
        text.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                default:
                    if (c < ' ' || c > '~')
                        text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        text.Append(c);
                    break;
            }
        }

        text.Append('"');
    }
}
