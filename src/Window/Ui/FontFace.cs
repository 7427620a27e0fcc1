using Raylib_cs;

namespace TwinRooms.Window.Ui;

/// <summary>
/// One font file loaded with exactly the code points asked of it. Asking for a new one marks it for a
/// reload, which happens once before the next drawing, never per frame. The glyphs can be drawn ahead on
/// another thread (<see cref="DrawAhead"/>), so that the reload only uploads them.
/// </summary>
internal sealed class FontFace : IDisposable
{
    public const int BaseSize = 48;

    private readonly string path;
    private readonly List<int> loadedSet = new();
    private readonly HashSet<int> wanted = new();
    private bool stale;
    private bool loaded;
    private GlyphAtlas? ahead;

    public FontFace(string path, GlyphCoverage? coverage)
    {
        this.path = path;
        Coverage = coverage;
    }

    public GlyphCoverage? Coverage { get; }
    public Font Font { get; private set; }
    public bool IsLoaded => loaded;

    /// <summary>How many reloads took glyphs drawn ahead instead of reading the file.</summary>
    public int ReloadsDrawnAhead { get; private set; }

    public bool Covers(int codePoint) => Coverage?.Has(codePoint) ?? false;

    public void Want(int codePoint)
    {
        if (wanted.Add(codePoint)) stale = true;
    }

    /// <summary>
    /// Draws the glyphs of every code point wanted so far into memory on the calling thread (no window needed),
    /// for the next <see cref="Refresh"/> to upload while nothing new is wanted. Call before the face is used
    /// on the window's thread.
    /// </summary>
    public void DrawAhead()
    {
        if (!stale || Coverage == null) return;
        ahead?.Dispose();
        ahead = GlyphAtlas.Draw(path, BaseSize, SortedWanted());
    }

    /// <summary>Reloads the font with every code point wanted so far, when that set has grown.</summary>
    public void Refresh()
    {
        if (!stale || Coverage == null) return;
        stale = false;
        var codePoints = SortedWanted();
        var drawn = ahead;
        ahead = null;
        Font font;
        if (drawn != null && drawn.CodePoints.AsSpan().SequenceEqual(codePoints))
        {
            font = drawn.Upload();
            ReloadsDrawnAhead++;
        }
        else
        {
            drawn?.Dispose();
            font = Raylib.LoadFontEx(path, BaseSize, codePoints, codePoints.Length);
        }
        if (!Raylib.IsFontValid(font)) return;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (loaded) Raylib.UnloadFont(Font);
        Font = font;
        loaded = true;
    }

    private int[] SortedWanted()
    {
        loadedSet.Clear();
        loadedSet.AddRange(wanted);
        loadedSet.Sort();
        return loadedSet.ToArray();
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(Font);
        loaded = false;
        ahead?.Dispose();
        ahead = null;
    }
}
