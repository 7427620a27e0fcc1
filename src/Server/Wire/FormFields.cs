using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace TwinRooms.Server.Wire;

/// <summary>The fields of a POST form. The game's forms are a few short url-encoded fields, read here straight from
/// the body without the framework's form collection; multipart forms go through the framework.</summary>
public sealed class FormFields
{
    /// <summary>A longer url-encoded body is not a form of ours (a save's data is at most a few kilobytes encoded).</summary>
    public const int MaxUrlEncodedBytes = 64 * 1024;

    /// <summary>As many fields as the framework's form reader accepts by default.</summary>
    public const int MaxFields = 1024;

    private readonly List<KeyValuePair<string, string>> fields;

    private FormFields(List<KeyValuePair<string, string>> fields) => this.fields = fields;

    /// <returns>The form, or null when the body is not a readable form.</returns>
    public static async Task<FormFields?> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
            return null;
        try
        {
            if (!IsUrlEncoded(request.ContentType))
                return FromCollection(await request.ReadFormAsync(ct));
            if (request.ContentLength > MaxUrlEncodedBytes)
                return null;
            return await ReadUrlEncodedAsync(request.BodyReader, ct);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The single value of a field (names compared without case, as the framework's forms do), or null when
    /// it is absent or repeated.</summary>
    public string? Single(string name)
    {
        string? found = null;
        foreach (var (key, value) in fields)
        {
            if (!string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                continue;
            if (found is not null)
                return null;
            found = value;
        }
        return found;
    }

    private static bool IsUrlEncoded(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private static FormFields FromCollection(IFormCollection form)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var (key, values) in form)
        {
            foreach (var value in values)
                fields.Add(new(key, value ?? ""));
        }
        return new FormFields(fields);
    }

    private static async Task<FormFields?> ReadUrlEncodedAsync(PipeReader body, CancellationToken ct)
    {
        while (true)
        {
            var read = await body.ReadAsync(ct);
            var buffer = read.Buffer;
            if (buffer.Length > MaxUrlEncodedBytes)
            {
                body.AdvanceTo(buffer.End);
                return null;
            }
            if (read.IsCompleted || read.IsCanceled)
            {
                var form = Parse(buffer);
                body.AdvanceTo(buffer.End);
                return form;
            }
            body.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private static FormFields? Parse(ReadOnlySequence<byte> body)
    {
        if (body.IsSingleSegment)
            return Parse(body.FirstSpan);
        var copy = ArrayPool<byte>.Shared.Rent((int)body.Length);
        try
        {
            body.CopyTo(copy);
            return Parse(copy.AsSpan(0, (int)body.Length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>Splits "name=value&amp;..." and decodes both sides ('+' is a space, "%XX" a byte, the bytes UTF-8 with
    /// U+FFFD for what is not); an empty piece is skipped, a piece without '=' is a name with an empty value.</summary>
    internal static FormFields? Parse(ReadOnlySpan<byte> body)
    {
        var fields = new List<KeyValuePair<string, string>>(4);
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var piece = end < 0 ? body : body[..end];
            body = end < 0 ? default : body[(end + 1)..];
            if (piece.IsEmpty)
                continue;
            if (fields.Count == MaxFields)
                return null;
            var equals = piece.IndexOf((byte)'=');
            fields.Add(equals < 0
                ? new(Decode(piece), "")
                : new(Decode(piece[..equals]), Decode(piece[(equals + 1)..])));
        }
        return new FormFields(fields);
    }

    private static string Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IndexOfAny((byte)'%', (byte)'+') < 0)
            return Encoding.UTF8.GetString(encoded);
        var rented = encoded.Length > 512 ? ArrayPool<byte>.Shared.Rent(encoded.Length) : null;
        var bytes = rented is null ? stackalloc byte[encoded.Length] : rented.AsSpan(0, encoded.Length);
        try
        {
            var length = 0;
            for (var i = 0; i < encoded.Length; i++)
            {
                var b = encoded[i];
                if (b == '+')
                    b = (byte)' ';
                else if (b == '%' && i + 2 < encoded.Length && HexValue(encoded[i + 1]) is var high and >= 0 && HexValue(encoded[i + 2]) is var low and >= 0)
                {
                    b = (byte)((high << 4) | low);
                    i += 2;
                }
                bytes[length++] = b;
            }
            return Encoding.UTF8.GetString(bytes[..length]);
        }
        finally
        {
            if (rented is not null)
                ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
