using Raylib_cs;

namespace TwinRooms.Window.Ui;

/// <summary>
/// One font file loaded with exactly the code points asked of it. Asking for a new one marks it for a
/// reload, which happens once before the next drawing, never per frame.
/// </summary>
internal sealed class FontFace : IDisposable
{
    public const int BaseSize = 48;

    private readonly string path;
    private readonly List<int> loadedSet = new();
    private readonly HashSet<int> wanted = new();
    private bool stale;
    private bool loaded;

    public FontFace(string path, GlyphCoverage? coverage)
    {
        this.path = path;
        Coverage = coverage;
    }

    public GlyphCoverage? Coverage { get; }
    public Font Font { get; private set; }
    public bool IsLoaded => loaded;

    public bool Covers(int codePoint) => Coverage?.Has(codePoint) ?? false;

    public void Want(int codePoint)
    {
        if (wanted.Add(codePoint)) stale = true;
    }

    /// <summary>Reloads the font with every code point wanted so far, when that set has grown.</summary>
    public void Refresh()
    {
        if (!stale || Coverage == null) return;
        stale = false;
        loadedSet.Clear();
        loadedSet.AddRange(wanted);
        loadedSet.Sort();
        var codePoints = loadedSet.ToArray();
        var font = Raylib.LoadFontEx(path, BaseSize, codePoints, codePoints.Length);
        if (!Raylib.IsFontValid(font)) return;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (loaded) Raylib.UnloadFont(Font);
        Font = font;
        loaded = true;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(Font);
        loaded = false;
    }
}
