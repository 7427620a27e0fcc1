using TwinRooms.Engine;
using TwinRooms.Engine.Audio;

/// <summary>A radio: a press starts its clip from the beginning unless it is already playing.</summary>
public class MusicPlay : Component
{
    public AudioSource? audioSource;

    // On creation, so a press in the level's first frame finds the source (see AnimPlay).
    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) Stage.Logger.Error($"MusicPlay on '{Name}' needs an AudioSource with a clip on the same object.");
    }

    protected override void OnPress()
    {
        if (Input.IsPointerOverUi) return;
        if (audioSource is { IsPlaying: false }) audioSource.Play();
    }
}
