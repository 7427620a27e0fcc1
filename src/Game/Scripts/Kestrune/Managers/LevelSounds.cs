using System.Numerics;
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Audio;

/// <summary>
/// The level's sound effects: a chime when a difference is found, a low blip when a tap in a view hits
/// nothing, and a tune when the level is won or lost. They play at the stored sound-effect volume.
/// </summary>
public class LevelSounds : Component
{
    /// <summary>A press that moves further than this before it lifts is a drag of the camera, not a tap.</summary>
    private const float TapSlop = 10f;

    public AudioSource? found;
    public AudioSource? miss;
    public AudioSource? win;
    public AudioSource? loss;

    private int lastFound;
    private Vector2 pressedAt;
    private bool pressHitNothing;

    protected override void Start()
    {
        var volume = MusicManager.instance?.soundFX?.Volume ?? 1f;
        foreach (var source in (ReadOnlySpan<AudioSource?>)[found, miss, win, loss])
            if (source != null) source.Volume = volume;
    }

    protected override void OnEnable()
    {
        EventHandler.WinGameEvent += PlayWin;
        EventHandler.LoseGameEvent += PlayLoss;
    }

    protected override void OnDisable()
    {
        EventHandler.WinGameEvent -= PlayWin;
        EventHandler.LoseGameEvent -= PlayLoss;
    }

    protected override void Update()
    {
        var count = BaseUIManager.Instance?._gamePanel?.diffNum ?? 0;
        if (count > lastFound) found?.Play();
        lastFound = count;

        if (Input.GetMouseButtonDown(0))
        {
            pressedAt = Input.PointerPosition;
            pressHitNothing = !Input.IsPointerOverUi && HitsNothing(pressedAt);
        }
        else if (Input.GetMouseButtonUp(0) && pressHitNothing)
        {
            pressHitNothing = false;
            if (Vector2.Distance(pressedAt, Input.PointerPosition) <= TapSlop) miss?.Play();
        }
    }

    private bool HitsNothing(Vector2 point)
    {
        var cameras = Stage.Cameras.All;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.ContainsScreenPoint(point)) continue;
            return !Stage.Physics.Raycast(camera.ScreenPointToRay(point), out _, camera.FarClip);
        }
        return false;
    }

    private void PlayWin() => win?.Play();

    private void PlayLoss() => loss?.Play();
}
