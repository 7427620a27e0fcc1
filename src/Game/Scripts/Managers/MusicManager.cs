using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine;
using TwinRooms.Engine.Audio;

/// <summary>
/// The scene's background music and interface click sound. It applies the stored volumes when created and
/// holds the music while the game is paused. The music source sits on the object's first child and the
/// click source on its second, where the volume view finds them.
/// </summary>
public class MusicManager : Component
{
    public static MusicManager? instance;

    public static readonly Data_Volume DefaultVolume = new() { musicVolume = 1, soundFX = 1 };

    [Display(Name = "音乐")]
    public AudioSource? musicVolume;

    [Display(Name = "音效")]
    public AudioSource? soundFX;

    private bool claimed;

    protected override void Awake()
    {
        claimed = SingleInstance.Claim(ref instance, this);
        if (!claimed) return;
        var path = Tools.CombinePath(DATA.VOLUME);
        if (!File.Exists(path)) SettingsFile.Write(path, DefaultVolume);
        var stored = SettingsFile.ReadOr(path, DefaultVolume);
        if (musicVolume != null) musicVolume.Volume = stored.musicVolume;
        if (soundFX != null) soundFX.Volume = stored.soundFX;
        if (musicVolume == null || soundFX == null)
            Stage.Logger.Error($"MusicManager on '{Name}' needs musicVolume and soundFX, the audio sources on its first and second child.");
    }

    protected override void OnEnable()
    {
        if (!claimed) return;
        EventHandler.PauseEvent += PauseMusicVolume;
        EventHandler.PlayEvent += ContinueMusicVolume;
    }

    protected override void OnDisable()
    {
        EventHandler.PauseEvent -= PauseMusicVolume;
        EventHandler.PlayEvent -= ContinueMusicVolume;
    }

    /// <summary>Plays the click sound from its start.</summary>
    public void PlaySoundFX() => soundFX?.Play();

    public void PauseMusicVolume() => musicVolume?.Pause();

    /// <summary>Plays the music on from where the pause held it.</summary>
    public void ContinueMusicVolume()
    {
        if (musicVolume == null) return;
        if (musicVolume.IsPaused) musicVolume.UnPause();
        else if (!musicVolume.IsPlaying) musicVolume.Play();
    }
}
