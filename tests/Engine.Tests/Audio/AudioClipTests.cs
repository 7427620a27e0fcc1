/*
 * Checks that WAV, OGG and generated sounds become clips of float samples, and that files which
 * are not sound are refused with a fitting message. Wav builds small files in memory and can leave
 * out a chunk, so the decoding and refusal cases share one builder, with Floats supplying the
 * payload for float formats. The music test reads shipped files, damages some of them in memory,
 * and uses Outcome to compare decoding in parts with decoding in one pass.
 */
using System.Buffers.Binary;
using System.Text;
using TwinRooms.Engine.Audio;
using TwinRooms.Engine.Settings;

namespace TwinRooms.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>A WAV file with a padded odd-sized chunk before the format, as some editors write.</summary>
    private static byte[] Wav(int format, int bits, int channels, byte[] data, int sampleRate = 22050, bool withFormat = true, bool withData = true)
    {
        using var stream = new MemoryStream();
        // Writes the id, the body length as a little-endian number and the body, then a zero byte
        // if the length is odd. The size leaves that byte out: a body of 3 is stored as size 3 but
        // takes 4 bytes.
        void Chunk(string id, byte[] body)
        {
            stream.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, body.Length);
            stream.Write(size);
            stream.Write(body);
            if (body.Length % 2 == 1) stream.WriteByte(0);
        }
        // The four zero bytes hold the place of the RIFF size, which is known only once all chunks
        // are written.
        stream.Write("RIFF\0\0\0\0WAVE"u8);
        // Three bytes force a padding byte. A reader that did not skip it would look for the next
        // chunk id one byte too early.
        Chunk("LIST", [1, 2, 3]);
        if (withFormat)
        {
            // The fields are format (1 for integer PCM, 3 for float), channels, sample rate, bytes
            // per second, bytes per frame and bits per sample. Mono 16-bit at 22050 Hz gives 44100
            // bytes per second and 2 per frame.
            var fmt = new byte[16];
            BinaryPrimitives.WriteInt16LittleEndian(fmt, (short)format);
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(2), (short)channels);
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), sampleRate * channels * bits / 8);
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(12), (short)(channels * bits / 8));
            BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(14), (short)bits);
            Chunk("fmt ", fmt);
        }
        if (withData) Chunk("data", data);
        var bytes = stream.ToArray();
        // The RIFF size does not count the id and the size field themselves, hence the 8 bytes
        // less.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Writes little-endian whatever the machine's own byte order, as WAV requires.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    /// <summary>
    /// Integer samples are divided by half their range, so -1 can be reached but +1 cannot: 16-bit
    /// 0x7FFF gives 32767 / 32768. 8-bit data is unsigned with silence at 128, so 0xC0 gives (192 -
    /// 128) / 128 = 0.5. In 24-bit, FF FF FF is -1 and gives -1 / 8388608, which shows that the
    /// sign is carried.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit unsigned", Wav(1, 8, 1, [0x80, 0xFF, 0x00, 0xC0]), [0f, 127 / 128f, -1f, 0.5f] },
        { "16-bit", Wav(1, 16, 1, [0x00, 0x80, 0xFF, 0x7F, 0x00, 0x40, 0x00, 0x00]), [-1f, 32767 / 32768f, 0.5f, 0f] },
        { "24-bit", Wav(1, 24, 1, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0x00]), [-1f, 0.5f, -1 / 8388608f, 0f] },
        { "32-bit", Wav(1, 32, 1, [0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xC0]), [-1f, 0.5f, 0f, -0.5f] },
        { "32-bit float", Wav(3, 32, 1, Floats(0.25f, -0.5f, 1f, 0f)), [0.25f, -0.5f, 1f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_wav_file_decodes_to_the_same_samples(string label, byte[] file, float[] expected)
    {
        var clip = AudioClip.FromWav(file, label);
        Assert.Equal(expected, clip.Samples.ToArray());
        Assert.Equal(22050, clip.SampleRate);
    }

    [Fact]
    public void A_stereo_wav_keeps_its_frames_interleaved()
    {
        // Four values in two channels make 2 frames, which last 0.5 s at 4 Hz. Sample 3 is the
        // second channel of the second frame.
        var clip = AudioClip.FromWav(Wav(3, 32, 2, Floats(0.1f, -0.1f, 0.2f, -0.2f), sampleRate: 4), "stereo");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(-0.2f, clip.Samples[3]);
    }

    [Theory]
    [InlineData("no header", "is not a WAV file")]
    [InlineData("no format", "has no format chunk")]
    [InlineData("no data", "has no data chunk")]
    [InlineData("12-bit", "not supported")]
    [InlineData("64-bit int", "not supported")]
    public void A_broken_wav_is_refused_with_its_fault(string fault, string expected)
    {
        // The last arm serves the "64-bit int" case, so a new InlineData fault needs an arm of its
        // own above it.
        var file = fault switch
        {
            "no header" => "JUNKJUNKJUNKJUNK"u8.ToArray(),
            "no format" => Wav(1, 16, 1, [0, 0], withFormat: false),
            "no data" => Wav(1, 16, 1, [], withData: false),
            "12-bit" => Wav(1, 12, 1, [0, 0, 0]),
            _ => Wav(1, 64, 1, new byte[8]),
        };
        var error = Assert.Throws<AudioFormatException>(() => AudioClip.FromWav(file, "sound"));
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("Sounds/click.wav", 1, 0.05f)]
    [InlineData("Sounds/music_loop.ogg", 2, 4f)]
    public void The_shipped_sounds_load(string path, int channels, float seconds)
    {
        var clip = AudioClip.Load(Path.Combine(ContentFolder.Find(), path));
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(seconds, clip.Length, 2);
        // Looks for one audible sample, since a decoder that gave only zeros would pass the checks
        // on channels and length.
        Assert.Contains(clip.Samples.ToArray(), s => MathF.Abs(s) > 0.01f);
    }

    /// <summary>
    /// The first content starts with the OggS signature, so it is taken for OGG and fails in
    /// decoding. The second matches neither signature. The file is saved without an extension, so
    /// only its bytes can decide.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 1, 2, 3 }, "OGG Vorbis data is damaged")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "neither a WAV nor an OGG file")]
    public void A_file_that_is_not_sound_is_refused(byte[] content, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), "twinrooms-sound-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, content);
        // The finally block removes the file even when an assertion fails.
        try
        {
            var error = Assert.Throws<AudioFormatException>(() => AudioClip.Load(path));
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_generated_tone_has_its_length_and_stays_within_its_amplitude()
    {
        // 0.1 s at 8000 Hz is 800 frames. The lower bound of 0.35 on the peak makes sure the tone
        // comes close to its amplitude and is not merely below it.
        var clip = AudioClip.Tone("click", 1000, 0.1f, amplitude: 0.4f, sampleRate: 8000);
        Assert.Equal(800, clip.FrameCount);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.InRange(clip.Samples.ToArray().Max(), 0.35f, 0.4f);
    }

    public static TheoryData<string, string> MusicFiles => new()
    {
        { "Sounds/Music/K.ogg", "whole" },
        { "Sounds/Music/menu.ogg", "whole" },
        { "Sounds/music_loop.ogg", "whole" },
        { "Sounds/Music/K.ogg", "cut short" },
        { "Sounds/Music/menu.ogg", "scrambled middle" },
    };

    [Theory]
    [MemberData(nameof(MusicFiles))]
    public void Music_decoded_in_parts_comes_out_as_one_pass_does(string path, string damage)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentFolder.Find(), path));
        // Keeps the first three fifths of the file, so the stream stops before its end.
        if (damage == "cut short") bytes = bytes[..(bytes.Length * 3 / 5)];
        // Overwrites 2000 bytes from the middle on with a fixed pattern, so each run and both
        // decoders meet the same damage.
        if (damage == "scrambled middle")
            for (var i = bytes.Length / 2; i < bytes.Length / 2 + 2000; i++) bytes[i] = (byte)(i * 7);

        // Damaged files may fail or still give samples; either is accepted as long as both ways
        // agree on the message and on each sample.
        var onePass = Outcome(() => OggDecoder.Decode(bytes, path, inParts: false));
        var inParts = Outcome(() => OggDecoder.Decode(bytes, path));

        Assert.Equal(onePass.Error, inParts.Error);
        Assert.Equal(onePass.Samples, inParts.Samples);
        if (damage != "whole") return;
        // a file in one piece really is decoded in parts, not by the one pass they fall back to
        var clip = OggDecoder.Decode(bytes, path, inParts: false);
        // DecodeInParts has to be told the channels, rate and frame count, so a full pass supplies
        // them first.
        Assert.Equal(onePass.Samples, OggDecoder.DecodeInParts(bytes, clip.Channels, clip.SampleRate, clip.FrameCount));
    }

    /// <summary>
    /// One side of the pair is null and the other set. Only AudioFormatException counts as an
    /// outcome; any other exception fails the test.
    /// </summary>
    private static (float[]? Samples, string? Error) Outcome(Func<AudioClip> decode)
    {
        try
        {
            return (decode().Samples.ToArray(), null);
        }
        catch (AudioFormatException e)
        {
            return (null, e.Message);
        }
    }
}
