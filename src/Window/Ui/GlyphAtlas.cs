using Raylib_cs;

namespace TwinRooms.Window.Ui;

/// <summary>
/// A font's glyphs drawn into one picture in memory, the way the window library's font loader draws them, ready
/// to become the font's texture. Needs no window, so it can be made on any thread; only <see cref="Upload"/>
/// needs the window's thread.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    // the window library's own spacing around each glyph of a font loaded from a file
    private const int Padding = 4;

    private readonly int size;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image picture;

    private GlyphAtlas(int size, int[] codePoints, GlyphInfo* glyphs, Rectangle* recs, Image picture)
    {
        this.size = size;
        CodePoints = codePoints;
        this.glyphs = glyphs;
        this.recs = recs;
        this.picture = picture;
    }

    /// <summary>The code points drawn, in order.</summary>
    public int[] CodePoints { get; }

    /// <summary>Draws the glyphs of the code points from the font file at the size; null when the file cannot be read as a font.</summary>
    public static GlyphAtlas? Draw(string path, int size, int[] codePoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codePoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, points, codePoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var picture = Raylib.GenImageFontAtlas(glyphs, &recs, codePoints.Length, size, Padding, 0);
        // as the library's loader does: each glyph's own picture is cut from the atlas
        for (var i = 0; i < codePoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(picture, recs[i]);
        }
        return new GlyphAtlas(size, codePoints, glyphs, recs, picture);
    }

    /// <summary>The font with its texture made from the atlas (call with the window open); the font owns the glyphs from then on.</summary>
    public Font Upload()
    {
        if (glyphs == null) throw new InvalidOperationException("This atlas has been uploaded or released already.");
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = CodePoints.Length,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(picture),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(picture);
        glyphs = null;
        recs = null;
        picture = default;
        return font;
    }

    public void Dispose()
    {
        if (glyphs == null) return;
        Raylib.UnloadImage(picture);
        Raylib.UnloadFontData(glyphs, CodePoints.Length);
        Raylib.MemFree(recs);
        glyphs = null;
        recs = null;
    }
}
