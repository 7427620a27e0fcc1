/*
 * Links two sliders to the audio sources on the MusicManager's first two children. Awake finds the
 * sources, and Start loads the stored volumes into them and then into the sliders. From then on
 * Update copies slider to source each frame, and OnDisable writes the sources' volumes to the
 * settings file.
 */
using System.ComponentModel.DataAnnotations;
using TwinRooms.Engine;
using TwinRooms.Engine.Audio;
using TwinRooms.Engine.UI;

/// <summary>
/// The volume view of the settings panel: two sliders drive the music and click sources live, and the
/// volumes are stored whenever the view closes.
/// </summary>
public class SetVolume : Component
{
    public AudioSource? musicVolume;

    public AudioSource? soundFX;

    [Display(Name = "音乐音量调节滑块")]
    public Slider? musicVolumeSlider;

    [Display(Name = "音效音量调节滑块")]
    public Slider? soundFXSlider;

    public Data_Volume volumeData;

    public string volumeDataPath = "";

    protected override void Awake()
    {
        // A destroyed instance is passed over in favour of a search of the scene.
        var manager = MusicManager.instance is { IsDestroyed: false } claimed ? claimed : FindObjectOfType<MusicManager>();
        if (manager != null && manager.Transform.ChildCount >= 2)
        {
            musicVolume = manager.Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
            soundFX = manager.Transform.GetChild(1).GameObject.GetComponent<AudioSource>();
        }
        if (musicVolume == null || soundFX == null)
            Stage.Logger.Error($"SetVolume on '{Name}' found no MusicManager with audio sources on its first two children; the sliders change nothing.");
        volumeData = new Data_Volume { musicVolume = 0, soundFX = 0 };
        volumeDataPath = Tools.CombinePath(DATA.VOLUME);
    }

    protected override void Start() => ReadData();

    /// <summary>
    /// The sliders have the last word: a volume set on a source elsewhere is overwritten at the
    /// next update while its slider exists.
    /// </summary>
    protected override void Update()
    {
        if (musicVolume != null && musicVolumeSlider != null) musicVolume.Volume = musicVolumeSlider.Value;
        if (soundFX != null && soundFXSlider != null) soundFX.Volume = soundFXSlider.Value;
    }

    protected override void OnDisable()
    {
        // With either source missing nothing is written, so the stored volumes stay as they were.
        if (musicVolume == null || soundFX == null) return;
        volumeData.musicVolume = musicVolume.Volume;
        volumeData.soundFX = soundFX.Volume;
        SettingsFile.Write(volumeDataPath, volumeData);
    }

    /// <summary>Applies the stored volumes to the sources, then shows them on the sliders.</summary>
    public void ReadData()
    {
        var stored = SettingsFile.ReadOr(volumeDataPath, MusicManager.DefaultVolume);
        if (musicVolume != null) musicVolume.Volume = stored.musicVolume;
        if (soundFX != null) soundFX.Volume = stored.soundFX;
        // The sliders must follow the sources here, or the next Update would put the sliders' old
        // values over the stored volumes.
        if (musicVolumeSlider != null && musicVolume != null) musicVolumeSlider.Value = musicVolume.Volume;
        if (soundFXSlider != null && soundFX != null) soundFXSlider.Value = soundFX.Volume;
    }
}
