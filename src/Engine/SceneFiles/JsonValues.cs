using System.Numerics;
using System.Text.Json;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Reads the small value shapes the file format uses.</summary>
internal static class JsonValues
{
    public static bool TryVector3(JsonElement e, out Vector3 value)
    {
        value = default;
        if (!TryFloats(e, 3, 3, out var f)) return false;
        value = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    /// <summary>A scale: one number for all axes, or [x, y, z].</summary>
    public static bool TryScale(JsonElement e, out Vector3 value)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            value = new Vector3(e.GetSingle());
            return float.IsFinite(value.X);
        }
        return TryVector3(e, out value);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels 0..1.</summary>
    public static bool TryColor(JsonElement e, out Color value)
    {
        value = default;
        if (e.ValueKind == JsonValueKind.String)
        {
            try
            {
                value = Color.FromHex(e.GetString()!);
                return true;
            }
            catch (FormatException) { return false; }
        }
        if (!TryFloats(e, 3, 4, out var f)) return false;
        value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return true;
    }

    public static bool TryFloats(JsonElement e, int min, int max, out float[] values)
    {
        values = [];
        if (e.ValueKind != JsonValueKind.Array) return false;
        var count = e.GetArrayLength();
        if (count < min || count > max) return false;
        values = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A number beyond float range reads as infinity, which no transform or colour survives.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(values[i++] = item.GetSingle())) return false;
        }
        return true;
    }

    public static string? String(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    /// <summary>A short picture of a value for error messages.</summary>
    public static string Show(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length > 40 ? text[..37] + "..." : text;
    }
}
