using NVorbis;

namespace TwinRooms.Engine.Audio;

/// <summary>Decodes a whole OGG Vorbis file into memory.</summary>
internal static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(byte[] bytes, string name)
    {
        if (!LooksLikeOgg(bytes)) throw new AudioFormatException($"'{name}' is not an OGG file: it does not start with OggS.");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels < 1 || reader.SampleRate < 1) throw new AudioFormatException($"'{name}': the OGG stream declares {channels} channels at {reader.SampleRate} Hz.");
            var expected = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : reader.SampleRate * channels;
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
}
