/*
 * Checks the volume, playing state and position of an AudioSource while the stage runs. Spawn adds
 * a source with a generated clip to the active scene, and stage.Step then moves its position. The
 * steps are multiples of 0.25 s, which floats hold exactly, so most positions are compared without
 * a tolerance.
 */
using TwinRooms.Engine.Audio;

namespace TwinRooms.Engine.Tests.Audio;

public class AudioSourceTests
{
    private readonly Stage stage = new();

    private AudioSource Spawn(float seconds = 1f, bool playOnAwake = false, bool loop = false)
    {
        var go = new GameObject("Radio");
        var source = go.AddComponent<AudioSource>();
        // Everything is set before the object joins the scene, because joining wakes the source,
        // and with PlayOnAwake it starts there and then.
        source.PlayOnAwake = playOnAwake;
        source.Loop = loop;
        source.Clip = AudioClip.Generate("hum", seconds, _ => 0.5f, sampleRate: 100);
        stage.Scenes.ActiveScene.Add(go);
        return source;
    }

    /// <summary>
    /// NaN needs its own case, since it fails every ordinary comparison and could slip through a
    /// simple range check.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_0_and_1(float given, float kept)
    {
        var source = Spawn();
        source.Volume = given;
        Assert.Equal(kept, source.Volume);
    }

    [Fact]
    public void Play_pause_unpause_and_stop_move_the_position_on_unscaled_time()
    {
        // With a scale of 0, scaled time stands still, so a position that moves must come from
        // unscaled time.
        stage.Time.TimeScale = 0;
        var source = Spawn();
        source.Play();
        stage.Step(0.25f);
        Assert.Equal(0.25f, source.PlaybackTime);

        source.Pause();
        stage.Step(0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.25f, source.PlaybackTime);

        source.UnPause();
        stage.Step(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.PlaybackTime);

        // Play on a source that is already playing starts it again from 0.
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        stage.Step(0.25f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0.25f)]
    public void At_the_end_of_the_clip_it_stops_or_loops(bool loop, bool playingAfter, float positionAfter)
    {
        var source = Spawn(loop: loop);
        source.Play();
        // Five steps make 1.25 s over a clip of 1 s, so a looping source wraps to 0.25 and the
        // other ends stopped at 0.
        for (var i = 0; i < 5; i++) stage.Step(0.25f);
        Assert.Equal(playingAfter, source.IsPlaying);
        Assert.Equal(positionAfter, source.PlaybackTime, 4);
    }

    [Fact]
    public void Play_on_awake_starts_it_and_a_paused_source_stays_paused_through_a_deactivation()
    {
        var source = Spawn(playOnAwake: true);
        Assert.True(source.IsPlaying);
        stage.Step(0.25f);
        source.Pause();

        source.GameObject.SetActive(false);
        Assert.DoesNotContain(source, AudioMixer.Of(stage).Sources);
        // PlayOnAwake is still set here, yet becoming active again must neither restart the source
        // nor lose its position.
        source.GameObject.SetActive(true);

        Assert.True(source.IsPaused);
        Assert.Equal(0.25f, source.PlaybackTime);
        Assert.Contains(source, AudioMixer.Of(stage).Sources);
    }
}
