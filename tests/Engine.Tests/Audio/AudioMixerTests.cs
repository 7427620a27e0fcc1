/*
 * Checks the sample values that AudioMixer.Mix writes to an output buffer. Spawn adds a silent
 * source with a generated clip to the stage's active scene, the test starts, pauses or stops it,
 * and then calls Mix by hand without stepping the stage. Each Mix moves the playing sources on, so
 * the order of calls decides the expected numbers.
 */
using TwinRooms.Engine.Audio;

namespace TwinRooms.Engine.Tests.Audio;

public class AudioMixerTests
{
    private readonly Stage stage = new();
    private AudioMixer Mixer => AudioMixer.Of(stage);

    private AudioSource Spawn(AudioClip clip, float volume)
    {
        var go = new GameObject(clip.Name);
        var source = go.AddComponent<AudioSource>();
        // Turned off before the source joins the scene, so it is heard only after a call to Play.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        stage.Scenes.ActiveScene.Add(go);
        return source;
    }

    [Fact]
    public void Playing_sources_are_summed_with_their_volumes_and_a_mono_clip_fills_both_sides()
    {
        var loud = Spawn(AudioClip.Generate("a", 1f, _ => 0.5f, 100), volume: 1f);
        var soft = Spawn(AudioClip.Generate("b", 1f, _ => 0.4f, 100), volume: 0.5f);
        var idle = Spawn(AudioClip.Generate("c", 1f, _ => 0.9f, 100), volume: 1f);
        loud.Play();
        soft.Play();

        // Eight floats are four stereo frames. Each side gets 0.5 * 1 + 0.4 * 0.5 = 0.7, and the
        // source never played adds nothing.
        var buffer = new float[8];
        Mixer.Mix(buffer, channels: 2, sampleRate: 100);

        Assert.All(buffer, s => Assert.Equal(0.7f, s, 5));
        Assert.False(idle.IsPlaying);
    }

    [Fact]
    public void The_mix_is_clipped_and_resumes_where_a_pause_held_it()
    {
        var ramp = Spawn(AudioClip.Generate("ramp", 1f, t => t, 100), volume: 1f);
        var loud = Spawn(AudioClip.Generate("loud", 1f, _ => 1f, 100), volume: 1f);
        ramp.Play();
        loud.Play();
        // Sample n of the ramp is n / 100. The first mix uses samples 0 to 3 and is clipped to 1
        // by the loud source; the paused mix uses none, so the last one goes on at sample 4, which
        // is 0.04.
        var buffer = new float[4];

        Mixer.Mix(buffer, 1, 100);
        Assert.All(buffer, s => Assert.Equal(1f, s));

        loud.Stop();
        ramp.Pause();
        Mixer.Mix(buffer, 1, 100);
        Assert.All(buffer, s => Assert.Equal(0f, s));

        ramp.UnPause();
        Mixer.Mix(buffer, 1, 100);
        Assert.Equal([0.04f, 0.05f, 0.06f, 0.07f], buffer.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void A_clip_of_another_rate_is_resampled_to_the_output()
    {
        // The clip's samples are 0, 0.02, 0.04 and so on at 50 Hz. Output at 100 Hz falls halfway
        // between them every second time, which gives 0.01 and 0.03.
        var ramp = Spawn(AudioClip.Generate("ramp", 1f, t => t, 50), volume: 1f);
        ramp.Play();
        var buffer = new float[4];
        Mixer.Mix(buffer, 1, 100);
        Assert.Equal([0f, 0.01f, 0.02f, 0.03f], buffer.Select(s => MathF.Round(s, 4)));
    }
}
