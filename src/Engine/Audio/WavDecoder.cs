/*
 * Turns the bytes of a RIFF/WAVE file into interleaved float samples. Decode checks the signature,
 * walks the chunk list once to pick up the format fields and the data span, and validates them
 * only after the walk, so the two chunks may come in either order. It then converts sample by
 * sample. A failed check throws AudioFormatException with the clip's name in the message.
 */
using System.Buffers.Binary;

namespace TwinRooms.Engine.Audio;

/// <summary>Reads RIFF/WAVE files holding 8, 16, 24 or 32-bit integer PCM, or 32/64-bit float samples.</summary>
internal static class WavDecoder
{
    private const int PcmFormat = 1, FloatFormat = 3, ExtensibleFormat = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (!LooksLikeWav(bytes)) throw new AudioFormatException($"'{name}' is not a WAV file: it does not start with RIFF....WAVE.");
        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var pos = 12;
        // A chunk header takes 8 bytes, so a shorter tail ends the walk without an error.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var bodyStart = pos + 8;
            // Writers that stream often leave the size too large; take what the file holds.
            var bodyLength = (int)Math.Min(size, (uint)(bytes.Length - bodyStart));
            var body = bytes.Slice(bodyStart, bodyLength);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new AudioFormatException($"'{name}': the WAV format chunk is too short ({body.Length} bytes).");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // A rate above int.MaxValue is capped, as the cast alone would make it negative.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // An extensible header keeps its real format tag in the two bytes at offset 24,
                // hence the 26-byte minimum. A shorter one stays 0xFFFE and is refused as
                // unsupported.
                if (format == ExtensibleFormat && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // Chunk bodies are padded to an even length: a 5-byte body starting at 20 puts the
            // next header at 26.
            pos = (int)Math.Min((long)bodyStart + size + (size & 1), int.MaxValue);
        }

        if (!haveFormat) throw new AudioFormatException($"'{name}': the WAV file has no format chunk.");
        if (!haveData) throw new AudioFormatException($"'{name}': the WAV file has no data chunk.");
        if (channels < 1 || sampleRate < 1) throw new AudioFormatException($"'{name}': the WAV file declares {channels} channels at {sampleRate} Hz.");
        var supported = format == PcmFormat ? bits is 8 or 16 or 24 or 32 : format == FloatFormat && bits is 32 or 64;
        if (!supported)
            throw new AudioFormatException($"'{name}': WAV format {format} with {bits}-bit samples is not supported; save it as 8/16/24/32-bit PCM or 32-bit float.");

        var bytesPerSample = bits / 8;
        // The division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 = 2
        // frames, so 4 samples.
        var frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by the size of their most negative value, so that value becomes
            // exactly -1. 8-bit samples are unsigned around 128: 0 gives -1 and 128 gives 0. The
            // 24-bit shifts, up 8 and back, carry the sign bit down: FF FF FF becomes -1, not
            // 16777215.
            samples[i] = (format, bits) switch
            {
                (PcmFormat, 8) => (s[0] - 128) / 128f,
                (PcmFormat, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (PcmFormat, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (PcmFormat, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>
    /// NaN and infinities become silence, including a double too large for a float; other values
    /// are held to [-1, 1], so 1.5 gives 1.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
