/*
 * Turns a string into placed glyphs in a box, and finds where a caret sits among them. Draw and
 * CaretPoint both call Layout, which has BreakLines refill the shared line list, so equal
 * arguments give both the same breaks. The list holds only the latest layout, so one painter
 * serves one call at a time. Widths come from the loaded glyphs, so a text needs Prepare and then
 * a refresh of the fonts before it is measured or drawn.
 */
using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine.UI;

namespace TwinRooms.Window.Ui;

/// <summary>
/// Lays out and draws a text in its rectangle: lines broken at "\n" and, with word wrap, at spaces or
/// between Chinese characters; aligned as asked. Works on raylib's top-down pixels.
/// </summary>
internal sealed class TextPainter
{
    private const float LineSpacing = 1.2f;

    // Chinese punctuation that must not begin a line, so a break never goes just before it.
    private const string ClosingPunctuation = "。，、！？：；）」』》〉…";
    private readonly FontSet fonts;
    private readonly List<TextLine> lines = new();

    public TextPainter(FontSet fonts) => this.fonts = fonts;

    /// <summary>Makes every character of the text drawable (loading glyphs once when a new one appears).</summary>
    public void Prepare(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // Require only records the character; its glyph is there after the font set's next
            // Refresh.
            fonts.Require(CodePointAt(text, i, out var units));
            i += units - 1;
        }
    }

    /// <summary>Draws the text; the box is in raylib pixels (top-left origin).</summary>
    public void Draw(string text, Rectangle box, float pixelSize, TextAlignment alignment, bool wrap, Color color)
    {
        if (pixelSize <= 0f || text.Length == 0) return;
        var top = Layout(text, box, pixelSize, alignment, wrap);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = LineStart(box, line.Width, alignment);
            var y = top + l * pixelSize * LineSpacing;
            for (var i = line.Start; i < line.End; i++)
            {
                var codePoint = CodePointAt(text, i, out var units);
                i += units - 1;
                if (codePoint == ' ' || codePoint == '\n') { x += Advance(codePoint, pixelSize); continue; }
                Raylib.DrawTextCodepoint(fonts.FontFor(codePoint), codePoint, new Vector2(x, y), pixelSize, color);
                x += Advance(codePoint, pixelSize);
            }
        }
    }

    /// <summary>Where the caret before the given character sits: its top in raylib pixels, and its height.</summary>
    public Vector2 CaretPoint(string text, int index, Rectangle box, float pixelSize, TextAlignment alignment, bool wrap, out float height)
    {
        height = pixelSize;
        var top = Layout(text, box, pixelSize, alignment, wrap);
        var lineIndex = 0;
        // The last line starting at or before the index wins, so a caret at a wrap point sits at
        // the start of the lower line. BreakLines leaves at least one line, so the lookup below
        // works for an empty text too.
        for (var l = 0; l < lines.Count; l++)
            if (index >= lines[l].Start) lineIndex = l;
        var line = lines[lineIndex];
        var x = LineStart(box, line.Width, alignment) + Measure(text, line.Start, Math.Min(index, line.End), pixelSize);
        return new Vector2(x, top + lineIndex * pixelSize * LineSpacing);
    }

    private float Layout(string text, Rectangle box, float pixelSize, TextAlignment alignment, bool wrap)
    {
        BreakLines(text, wrap ? box.Width : float.PositiveInfinity, pixelSize);
        // The last line has no gap under it: 3 lines at 20 pixels take 3 * 24 - 4 = 68.
        var height = lines.Count * pixelSize * LineSpacing - (LineSpacing - 1f) * pixelSize;
        return alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => box.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => box.Y + box.Height - height,
            _ => box.Y + (box.Height - height) * 0.5f,
        };
    }

    private static float LineStart(Rectangle box, float width, TextAlignment alignment) => alignment switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => box.X,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => box.X + box.Width - width,
        _ => box.X + (box.Width - width) * 0.5f,
    };

    private void BreakLines(string text, float maxWidth, float pixelSize)
    {
        lines.Clear();
        var start = 0;
        var width = 0f;
        // Index where the next line could start, or -1 for none; widthAtBreak is the line's width
        // up to there, without a space just passed.
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < text.Length;)
        {
            var codePoint = CodePointAt(text, i, out var units);
            if (codePoint == '\n')
            {
                lines.Add(new TextLine(start, i, width));
                i += units;
                start = i;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            var advance = Advance(codePoint, pixelSize);
            // A break may fall before such a character without a space, but not at the line's
            // start, which would leave an empty line.
            if (codePoint >= 0x2E80 && i > start && !ClosingPunctuation.Contains((char)codePoint)) { lastBreak = i; widthAtBreak = width; }
            // A space may hang over the edge and does not force a wrap. Requiring i > start puts
            // at least one character on each wrapped line, even in a box narrower than a glyph.
            if (width + advance > maxWidth && i > start && codePoint != ' ')
            {
                // With 10-pixel advances and a 50-pixel box, "abc def" overflows at "e": the break
                // after the space gives a line of width 30, and "d" is measured again as the new
                // line's first 10 pixels. A word with no break before it is cut at i.
                var breakAt = lastBreak > start ? lastBreak : i;
                var lineWidth = lastBreak > start ? widthAtBreak : width;
                lines.Add(new TextLine(start, breakAt, lineWidth));
                start = breakAt;
                while (start < text.Length && text[start] == ' ') start++;
                width = Measure(text, start, i, pixelSize);
                lastBreak = -1;
            }
            width += advance;
            i += units;
            if (codePoint == ' ') { lastBreak = i; widthAtBreak = width - advance; }
        }
        // Added even when empty, so "" gives one line and "a\n" two, and the caret has a line to
        // sit on.
        lines.Add(new TextLine(start, text.Length, width));
    }

    private float Measure(string text, int from, int to, float pixelSize)
    {
        var width = 0f;
        for (var i = from; i < to; i++)
        {
            width += Advance(CodePointAt(text, i, out var units), pixelSize);
            i += units - 1;
        }
        return width;
    }

    private unsafe float Advance(int codePoint, float pixelSize)
    {
        var font = fonts.FontFor(codePoint);
        if (font.GlyphCount == 0 || font.BaseSize == 0) return pixelSize * 0.5f;
        var index = Raylib.GetGlyphIndex(font, codePoint);
        var advance = font.Glyphs[index].AdvanceX;
        // Glyph metrics are in pixels at the font's base size: an advance of 30 at base 48 becomes
        // 15 at 24 pixels.
        var scale = pixelSize / font.BaseSize;
        return (advance == 0 ? font.Recs[index].Width : advance) * scale;
    }

    private static int CodePointAt(string text, int index, out int units)
    {
        // An unpaired surrogate falls through as a single unit, so a scan moves on by at least
        // one.
        if (char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(text[index], text[index + 1]);
        }
        units = 1;
        return text[index];
    }
}
