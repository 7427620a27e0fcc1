namespace TwinRooms.Engine.Audio;

/// <summary>Decoded sound: interleaved float samples in -1..1 with their channel count and sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip needs a positive sample rate.");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    /// <summary>Reads a WAV or OGG file, recognised by its header; throws <see cref="AudioFormatException"/> when it cannot.</summary>
    public static AudioClip Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioFormatException($"Cannot read sound file '{path}': {e.Message}", e);
        }
        var name = Path.GetFileNameWithoutExtension(path);
        if (WavDecoder.LooksLikeWav(bytes)) return WavDecoder.Decode(bytes, name);
        if (OggDecoder.LooksLikeOgg(bytes)) return OggDecoder.Decode(bytes, name);
        throw new AudioFormatException($"'{path}' is neither a WAV nor an OGG file; save it as WAV (PCM or float) or OGG Vorbis.");
    }

    public static AudioClip FromWav(byte[] bytes, string name) => WavDecoder.Decode(bytes, name);

    public static AudioClip FromOgg(byte[] bytes, string name) => OggDecoder.Decode(bytes, name);

    /// <summary>A mono clip whose samples come from a function of the time in seconds.</summary>
    public static AudioClip Generate(string name, float seconds, Func<float, float> wave, int sampleRate = 44100)
    {
        var frames = Math.Max(0, (int)MathF.Round(seconds * sampleRate));
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = Math.Clamp(wave((float)i / sampleRate), -1f, 1f);
        return new AudioClip(name, data, 1, sampleRate);
    }

    /// <summary>A sine tone that fades in and out over a few milliseconds so it starts and ends without a pop.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float amplitude = 0.5f, int sampleRate = 44100)
    {
        const float fade = 0.005f;
        return Generate(name, seconds, t =>
        {
            var envelope = Math.Min(1f, Math.Min(t, seconds - t) / fade);
            return amplitude * Math.Max(0f, envelope) * MathF.Sin(2f * MathF.PI * frequency * t);
        }, sampleRate);
    }

    public override string ToString() => Name;
}
