using Raylib_cs;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Ui;

/// <summary>
/// The UI's two fonts: a Latin one and a Chinese one, each character drawn from the font that has it.
/// Glyphs are loaded for printable ASCII and for every character met in a text so far.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string LatinFile = "Fonts/DejaVuSans.ttf";
    public const string ChineseFile = "Fonts/DroidSansFallbackFull.ttf";

    private readonly FontFace latin;
    private readonly FontFace chinese;

    public FontSet(string contentDir, Logger logger)
    {
        latin = Open(Path.Combine(contentDir, LatinFile), logger);
        chinese = Open(Path.Combine(contentDir, ChineseFile), logger);
        for (var c = 32; c < 127; c++) Require(c);
        Require('?');
    }

    /// <summary>Makes sure the character can be drawn from the next refresh on. Cheap when it is known.</summary>
    public void Require(int codePoint)
    {
        if (codePoint < 32) return;
        FaceFor(codePoint).Want(codePoint);
    }

    /// <summary>How many of the faces' reloads took glyphs drawn ahead.</summary>
    public int ReloadsDrawnAhead => latin.ReloadsDrawnAhead + chinese.ReloadsDrawnAhead;

    /// <summary>Draws the glyphs wanted so far into memory on the calling thread, so the next refresh only uploads them.</summary>
    public void DrawAhead()
    {
        latin.DrawAhead();
        chinese.DrawAhead();
    }

    public void Refresh()
    {
        latin.Refresh();
        chinese.Refresh();
    }

    /// <summary>The loaded font to draw a character with; raylib's own when neither file could be read.</summary>
    public Font FontFor(int codePoint)
    {
        var face = FaceFor(codePoint);
        if (face.IsLoaded) return face.Font;
        var other = face == latin ? chinese : latin;
        return other.IsLoaded ? other.Font : Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        latin.Dispose();
        chinese.Dispose();
    }

    private FontFace FaceFor(int codePoint) =>
        latin.Covers(codePoint) || (!chinese.Covers(codePoint) && codePoint < 0x2E80) ? latin : chinese;

    private static FontFace Open(string path, Logger logger)
    {
        GlyphCoverage? coverage = null;
        try
        {
            coverage = GlyphCoverage.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            logger.Error($"UI font '{path}' could not be read ({e.Message}); put the .ttf file from the game's content there.");
        }
        return new FontFace(path, coverage);
    }
}
