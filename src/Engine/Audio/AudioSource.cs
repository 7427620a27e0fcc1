namespace TwinRooms.Engine.Audio;

/// <summary>
/// Plays one clip at a volume. Its playback time runs on unscaled frame time, so a paused game (time scale 0)
/// keeps the music going and a headless run sees a clip end. A disabled source goes quiet; a paused one stays
/// paused until <see cref="UnPause"/> or <see cref="Play"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private double playbackTime;
    private bool playing;
    private bool paused;
    private long heldFrame = -1;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            Stop();
        }
    }

    /// <summary>0 (silent) to 1 (as recorded); values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip whenever the source becomes active and enabled (unless it is paused).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;

    /// <summary>Seconds into the clip; setting it jumps there.</summary>
    public float PlaybackTime
    {
        get => (float)playbackTime;
        set
        {
            var length = clip?.Length ?? 0f;
            playbackTime = float.IsFinite(value) ? Math.Clamp(value, 0f, length) : 0f;
            PlaybackVersion++;
        }
    }

    /// <summary>Changes on every jump of the playback time (play, stop, seek) so the mixer can follow.</summary>
    internal int PlaybackVersion { get; private set; }

    internal double MixFrame { get; set; }
    internal int MixedVersion { get; set; } = -1;
    internal AudioClip? MixedClip { get; set; }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (clip == null)
        {
            Stage.Logger.Warning($"AudioSource on '{GameObject.Name}' has no clip to play; set its Clip first.");
            return;
        }
        playing = true;
        paused = false;
        playbackTime = 0;
        PlaybackVersion++;
        HoldThisFrame();
    }

    /// <summary>Holds the clip where it is.</summary>
    public void Pause()
    {
        if (playing) paused = true;
    }

    /// <summary>Plays on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        HoldThisFrame();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        playbackTime = 0;
        PlaybackVersion++;
    }

    protected internal override void OnEnable()
    {
        AudioMixer.Of(Stage).Add(this);
        if (PlayOnAwake && !paused && !playing && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        AudioMixer.Of(Stage).Remove(this);
        if (playing && !paused) Stop();
    }

    protected internal override void Update()
    {
        if (!playing || paused || clip == null) return;
        // The frame that started playback does not count towards it.
        if (heldFrame == Time.FrameCount) return;
        playbackTime += Time.UnscaledDeltaTime;
        var length = clip.Length;
        if (playbackTime < length) return;
        if (Loop && length > 0) playbackTime %= length;
        else
        {
            playing = false;
            playbackTime = 0;
            PlaybackVersion++;
        }
    }

    private void HoldThisFrame() => heldFrame = Stage.Time.FrameCount;
}
