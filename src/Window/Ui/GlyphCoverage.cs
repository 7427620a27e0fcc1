/*
 * Reads a font's big-endian character map into a set of code points, so that a caller can ask
 * whether the font has a glyph for a character. ReadFile goes from the header to the table
 * directory to the map, each through ReadAt's bounds check. FromCharacterMap picks the best
 * subtable and passes it to the format 4 or format 12 reader. The reader fills the set before the
 * object is handed out; after that it is only looked up.
 */
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace TwinRooms.Window.Ui;

/// <summary>Which code points a TrueType font draws, read from its character map.</summary>
internal sealed class GlyphCoverage
{
    private readonly HashSet<int> codePoints = new();

    private GlyphCoverage() { }

    public int Count => codePoints.Count;

    public bool Has(int codePoint) => codePoints.Contains(codePoint);

    /// <summary>
    /// Reads a .ttf file's table directory and character map only (a large font's glyphs are not read); throws
    /// InvalidDataException when it has no usable Unicode map.
    /// </summary>
    public static GlyphCoverage ReadFile(string path)
    {
        using var file = File.OpenHandle(path);
        var header = ReadAt(file, 0, 12);
        // Byte 4 holds the number of tables, each with a 16-byte record: 10 tables make 12 + 160 =
        // 172 bytes.
        var directory = ReadAt(file, 0, 12 + U16(header, 4) * 16);
        var (offset, length) = FindTable(directory, "cmap");
        return FromCharacterMap(ReadAt(file, offset, length));
    }

    // the offsets of a character map count from its start
    private static GlyphCoverage FromCharacterMap(ReadOnlySpan<byte> data)
    {
        var coverage = new GlyphCoverage();
        int? best = null;
        var bestRank = 0;
        var tables = U16(data, 2);
        for (var i = 0; i < tables; i++)
        {
            var record = 4 + i * 8;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = (int)U32(data, record + 4);
            var format = U16(data, offset);
            // Format 12 can reach code points above 0xFFFF, so it beats format 4; rank 0 is never
            // chosen. The strict comparison below keeps the first of two equal subtables.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best == null) throw new InvalidDataException("The font has no Unicode character map (format 4 or 12).");
        if (U16(data, best.Value) == 12) coverage.ReadFormat12(data, best.Value);
        else coverage.ReadFormat4(data, best.Value);
        return coverage;
    }

    private static byte[] ReadAt(SafeFileHandle file, long offset, int length)
    {
        // The sum is a long, so it cannot overflow, and a wrong length is refused before a buffer
        // is allocated for it.
        if (offset < 0 || length < 0 || offset + length > RandomAccess.GetLength(file))
            throw new InvalidDataException("The font file is shorter than its table directory says.");
        var buffer = new byte[length];
        var read = 0;
        // One read may return fewer bytes than asked, so it repeats until the buffer is full.
        while (read < length)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(read), offset + read);
            if (n == 0) throw new InvalidDataException("The font file ends inside its table directory or character map.");
            read += n;
        }
        return buffer;
    }

    private void ReadFormat4(ReadOnlySpan<byte> data, int at)
    {
        // The segment count is stored doubled. Four parallel arrays follow, with 2 spare bytes
        // after the ends: 3 segments at 0 put ends at 14, starts at 22, deltas at 28 and range
        // offsets at 34.
        var segments = U16(data, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var start = U16(data, starts + s * 2);
            var end = U16(data, ends + s * 2);
            var delta = U16(data, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(data, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, so a large delta works as a negative one: 65 + 65506
                // gives glyph 35.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A range offset counts from its own place in the array, with 2 bytes for each
                    // character after the segment's start.
                    var glyphAt = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    if (glyphAt + 2 > data.Length) break;
                    glyph = U16(data, glyphAt);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) codePoints.Add(c);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> data, int at)
    {
        var groups = U32(data, at + 12);
        for (var g = 0L; g < groups; g++)
        {
            var group = at + 16 + (int)g * 12;
            var start = U32(data, group);
            // Capping at the last Unicode code point keeps a wrong end value from running the loop
            // through billions of steps.
            var end = Math.Min(U32(data, group + 4), 0x10FFFF);
            var firstGlyph = U32(data, group + 8);
            for (var c = start; c <= end; c++)
                if (firstGlyph + (c - start) != 0) codePoints.Add((int)c);
        }
    }

    private static (int Offset, int Length) FindTable(ReadOnlySpan<byte> data, string tag)
    {
        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return ((int)U32(data, record + 8), (int)U32(data, record + 12));
        }
        throw new InvalidDataException($"The font has no '{tag}' table; use a TrueType (.ttf) file.");
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
