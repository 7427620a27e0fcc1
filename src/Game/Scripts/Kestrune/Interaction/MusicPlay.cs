using TwinRooms.Engine;
using TwinRooms.Engine.Audio;

/// <summary>A radio: a press starts its clip from the beginning unless it is already playing.</summary>
public class MusicPlay : Component
{
    public AudioSource? audioSource;

    protected override void Start()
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
