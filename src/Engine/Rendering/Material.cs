using System.Numerics;

namespace TwinRooms.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture and an emission colour that shows only while the
/// "_EMISSION" keyword is on. A material is shared: every object drawn with it changes together.
/// </summary>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Content-relative image path (PNG), or null.</summary>
    public string? TexturePath { get; set; }

    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>
    /// Metres of surface one repeat of the texture covers (width, height), so planks and tiles keep their real
    /// size on a floor of any size; null lays the texture once across each face. Measured along a face's own
    /// axes, which is exact on boxes and planes.
    /// </summary>
    public Vector2? TextureSize { get; set; }

    /// <summary>Grows on every change, so a renderer can tell when to refresh what it caches.</summary>
    public int Version { get; private set; }

    public bool IsEmissive => keywords.Contains(EmissionKeyword);

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name) { Color = Color, TexturePath = TexturePath, EmissionColor = EmissionColor, TextureSize = TextureSize };
        foreach (var k in keywords) copy.keywords.Add(k);
        return copy;
    }
}
