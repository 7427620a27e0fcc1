/*
 * Collects name and value pairs and turns them into the body bytes of a form post. Encode walks
 * the fields in the order they were added and passes names and values alike through Escape.
 * Repeated names are kept as separate fields, and encoding changes nothing, so it can be repeated.
 */
using System.Globalization;
using System.Text;

namespace TwinRooms.Engine.Net;

/// <summary>
/// An ordered list of form fields, sent as application/x-www-form-urlencoded in UTF-8: letters, digits and
/// "-._~" stay as they are, a space becomes "+" (as browsers send forms), every other byte is "%XX".
/// </summary>
public sealed class WebForm
{
    private const string Hex = "0123456789ABCDEF";

    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        fields.Add(new(name, value));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public byte[] Encode()
    {
        var body = new List<byte>();
        foreach (var (name, value) in fields)
        {
            // Each field writes at least its "=", so a non-empty body means an earlier field needs
            // a separator, even if its name and value were empty.
            if (body.Count > 0)
                body.Add((byte)'&');
            Escape(name, body);
            body.Add((byte)'=');
            Escape(value, body);
        }

        return [.. body];
    }

    private static void Escape(string text, List<byte> body)
    {
        // Works on UTF-8 bytes, not characters, so "é" becomes C3 A9 and goes out as "%C3%A9".
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ')
            {
                body.Add((byte)'+');
            }
            else if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
            {
                body.Add(b);
            }
            else
            {
                body.Add((byte)'%');
                body.Add((byte)Hex[b >> 4]);
                body.Add((byte)Hex[b & 0xF]);
            }
        }
    }
}
