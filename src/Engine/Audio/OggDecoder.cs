using NVorbis;

namespace TwinRooms.Engine.Audio;

/// <summary>Decodes a whole OGG Vorbis file into memory.</summary>
internal static class OggDecoder
{
    // A longer stream is decoded in parts of at least this many seconds side by side (a load waits for its music).
    private const int PartSeconds = 2;
    private const int MaxParts = 4;

    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    /// <summary>The whole stream's samples; inParts off decodes a long stream in one pass too (to compare).</summary>
    public static AudioClip Decode(byte[] bytes, string name, bool inParts = true)
    {
        if (!LooksLikeOgg(bytes)) throw new AudioFormatException($"'{name}' is not an OGG file: it does not start with OggS.");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels < 1 || reader.SampleRate < 1) throw new AudioFormatException($"'{name}': the OGG stream declares {channels} channels at {reader.SampleRate} Hz.");
            var expected = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : reader.SampleRate * channels;
            if (inParts && reader.TotalSamples * channels == expected && DecodeInParts(bytes, channels, reader.SampleRate, expected / channels) is { } whole)
                return new AudioClip(name, whole, channels, reader.SampleRate);
            var samples = new float[Math.Max(expected, channels)];
            var count = 0;
            while (true)
            {
                if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
                var want = (samples.Length - count) / channels * channels;
                var read = reader.ReadSamples(samples, count, want);
                if (read <= 0) break;
                count += read;
            }
            count -= count % channels;
            if (count != samples.Length) Array.Resize(ref samples, count);
            return new AudioClip(name, samples, channels, reader.SampleRate);
        }
        catch (AudioFormatException) { throw; }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or InvalidOperationException)
        {
            throw new AudioFormatException($"'{name}': the OGG Vorbis data is damaged or unsupported ({e.Message}).", e);
        }
    }

    /// <summary>
    /// The stream's frames decoded in parts at once, each part seeking to its first frame (a Vorbis packet decodes
    /// on its own once the one before it is read, so the samples are those of one pass). Null when the stream is
    /// short or any part does not come out exactly as long as the stream says: one pass then decides.
    /// </summary>
    internal static float[]? DecodeInParts(byte[] bytes, int channels, int sampleRate, int frames)
    {
        var parts = (int)Math.Min(MaxParts, frames / ((long)sampleRate * PartSeconds));
        if (parts < 2) return null;
        var samples = new float[frames * channels];
        var failed = 0;
        // the calling thread decodes parts too, so this never waits on the pool alone
        Parallel.For(0, parts, part =>
        {
            var first = (int)((long)frames * part / parts);
            var end = (int)((long)frames * (part + 1) / parts);
            if (!DecodePart(bytes, samples, channels, first, end, last: part == parts - 1)) Volatile.Write(ref failed, 1);
        });
        return failed == 0 ? samples : null;
    }

    private static bool DecodePart(byte[] bytes, float[] samples, int channels, int firstFrame, int endFrame, bool last)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (firstFrame > 0) reader.SeekTo(firstFrame);
            var at = firstFrame * channels;
            var end = endFrame * channels;
            while (at < end)
            {
                var read = reader.ReadSamples(samples, at, end - at);
                if (read <= 0) return false;
                at += read;
            }
            // the last part must end where the stream ends, as one pass would
            return !last || reader.ReadSamples(new float[channels], 0, channels) <= 0;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NotSupportedException or InvalidOperationException)
        {
            return false;
        }
    }
}
