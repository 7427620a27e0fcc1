/*
 * Wraps JsonDocument so that each wrong shape or value ends in an AnimationAssetException whose
 * text starts with the caller's description of the place. Readers parse the text, check an
 * object's fields with ExpectObject, then fetch values by name. The named getters go through Has,
 * which decides between using the value, the fallback or a missing-field error.
 */
using System.Numerics;
using System.Text.Json;

namespace TwinRooms.Engine.Animation;

/// <summary>Checked reading of the small JSON shapes animation files use, with errors that say where and what.</summary>
internal static class AnimationJson
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero; adding one gives the numbering
            // editors show.
            throw new AnimationAssetException($"{file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}", e);
        }
    }

    /// <summary>
    /// Call this before the getters: looking up a property on something other than an object throws
    /// an InvalidOperationException, not an asset error. Names are compared case-sensitively, so
    /// "Name" is rejected where "name" is known.
    /// </summary>
    public static void ExpectObject(JsonElement e, string where, params string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new AnimationAssetException($"{where}: expected an object, found {e.ValueKind}.");
        foreach (var property in e.EnumerateObject())
            if (Array.IndexOf(known, property.Name) < 0)
                throw new AnimationAssetException($"{where}: unknown field '{property.Name}'; known fields are {string.Join(", ", known)}.");
    }

    /// <summary>
    /// An explicit null counts as missing, so a field written as null takes the fallback like one
    /// left out.
    /// </summary>
    public static bool Has(JsonElement e, string name, out JsonElement value) => e.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    public static string String(JsonElement e, string name, string where, string? fallback = null)
    {
        // The fallback replaces only a missing field; an empty text is present and is returned as
        // it is.
        if (!Has(e, name, out var v))
            return fallback ?? throw new AnimationAssetException($"{where}: missing text field '{name}'.");
        if (v.ValueKind != JsonValueKind.String) throw new AnimationAssetException($"{where}: '{name}' must be text, found {v.ValueKind}.");
        return v.GetString()!;
    }

    public static float Number(JsonElement e, string name, string where, float? fallback = null)
    {
        if (!Has(e, name, out var v))
            return fallback ?? throw new AnimationAssetException($"{where}: missing number field '{name}'.");
        return Number(v, $"{where}: '{name}'");
    }

    public static float Number(JsonElement v, string where)
    {
        // A number too large for a float, such as 1e39, can come back as infinity instead of
        // failing, hence the finite check.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new AnimationAssetException($"{where} must be a number, found {Show(v)}.");
        return f;
    }

    public static bool Bool(JsonElement e, string name, string where, bool fallback)
    {
        if (!Has(e, name, out var v)) return fallback;
        return Bool(v, $"{where}: '{name}'");
    }

    public static bool Bool(JsonElement v, string where) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new AnimationAssetException($"{where} must be true or false, found {Show(v)}."),
    };

    /// <summary>An [x, y, z] array, or a single number meaning the same value on every axis when allowed.</summary>
    public static Vector3 Vector(JsonElement e, string name, string where, Vector3? fallback = null, bool allowUniform = false)
    {
        if (!Has(e, name, out var v))
            return fallback ?? throw new AnimationAssetException($"{where}: missing field '{name}' ([x, y, z]).");
        // With allowUniform, 2 is read as (2, 2, 2).
        if (allowUniform && v.ValueKind == JsonValueKind.Number) return new Vector3(Number(v, $"{where}: '{name}'"));
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new AnimationAssetException($"{where}: '{name}' must be an array [x, y, z]{(allowUniform ? " or one number" : "")}, found {Show(v)}.");
        return new Vector3(Number(v[0], $"{where}: '{name}'[0]"), Number(v[1], $"{where}: '{name}'[1]"), Number(v[2], $"{where}: '{name}'[2]"));
    }

    /// <summary>
    /// Not an iterator method, so a wrong type throws at the call and not at the first step of the
    /// caller's loop. A missing array reads as an empty one.
    /// </summary>
    public static IEnumerable<JsonElement> Items(JsonElement e, string name, string where)
    {
        if (!Has(e, name, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new AnimationAssetException($"{where}: '{name}' must be an array, found {v.ValueKind}.");
        return v.EnumerateArray();
    }

    private static string Show(JsonElement v)
    {
        // Cuts long values to 40 characters so that a whole nested object doesn't flood the error
        // message.
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
