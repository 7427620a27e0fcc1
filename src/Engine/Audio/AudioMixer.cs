using System.Runtime.CompilerServices;

namespace TwinRooms.Engine.Audio;

/// <summary>
/// The active audio sources of one stage and the mix of those playing, which the sound output pulls from.
/// Each source keeps its own read position in the mix; it follows the source's playback time whenever that
/// jumps (play, stop, seek) or drifts far (a long frame that starved the device).
/// </summary>
public sealed class AudioMixer
{
    private const double ResyncSeconds = 0.5;
    private static readonly ConditionalWeakTable<Stage, AudioMixer> Mixers = new();
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1f;

    /// <summary>The mixer of a stage, made on first use.</summary>
    public static AudioMixer Of(Stage stage) => Mixers.GetValue(stage, static _ => new AudioMixer());

    /// <summary>Sources that are active and enabled, playing or not, in the order they became so.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Applied on top of every source's volume; 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    /// <summary>Fills an interleaved buffer with the next stretch of every playing source, volume applied, clipped to -1..1.</summary>
    public void Mix(Span<float> output, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mix into at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Mix at a positive sample rate.");
        output.Clear();
        var frames = output.Length / channels;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var clip = source.Clip;
            if (!source.IsPlaying || clip == null || clip.FrameCount == 0) continue;
            Follow(source, clip);
            var gain = source.Volume * masterVolume;
            if (gain > 0) MixSource(source, clip, output, frames, channels, sampleRate, gain);
            else source.MixFrame += frames * ((double)clip.SampleRate / sampleRate);
            if (source.Loop) source.MixFrame %= clip.FrameCount;
        }
        for (var i = 0; i < frames * channels; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private static void Follow(AudioSource source, AudioClip clip)
    {
        var expected = source.PlaybackTime * (double)clip.SampleRate;
        if (source.MixedVersion == source.PlaybackVersion && ReferenceEquals(source.MixedClip, clip))
        {
            var drift = source.MixFrame - expected;
            if (source.Loop)
            {
                var half = clip.FrameCount / 2.0;
                drift = ((drift % clip.FrameCount) + clip.FrameCount + half) % clip.FrameCount - half;
            }
            if (Math.Abs(drift) <= ResyncSeconds * clip.SampleRate) return;
        }
        source.MixFrame = expected;
        source.MixedVersion = source.PlaybackVersion;
        source.MixedClip = clip;
    }

    private static void MixSource(AudioSource source, AudioClip clip, Span<float> output, int frames, int channels, int sampleRate, float gain)
    {
        var data = clip.Data;
        var clipChannels = clip.Channels;
        var clipFrames = clip.FrameCount;
        var step = (double)clip.SampleRate / sampleRate;
        var position = source.MixFrame;
        var loop = source.Loop;
        for (var f = 0; f < frames; f++)
        {
            if (position >= clipFrames)
            {
                if (!loop) break;
                position %= clipFrames;
            }
            var i0 = (int)position;
            var i1 = i0 + 1 < clipFrames ? i0 + 1 : loop ? 0 : i0;
            var frac = (float)(position - i0);
            var a = i0 * clipChannels;
            var b = i1 * clipChannels;
            for (var c = 0; c < channels; c++)
            {
                float sample;
                if (channels == 1 && clipChannels > 1)
                {
                    sample = 0;
                    for (var k = 0; k < clipChannels; k++) sample += Lerp(data[a + k], data[b + k], frac);
                    sample /= clipChannels;
                }
                else
                {
                    var k = c < clipChannels ? c : clipChannels - 1;
                    sample = Lerp(data[a + k], data[b + k], frac);
                }
                output[f * channels + c] += sample * gain;
            }
            position += step;
        }
        source.MixFrame = position;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
