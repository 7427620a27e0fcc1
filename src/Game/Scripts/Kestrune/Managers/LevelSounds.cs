using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Audio;

/// <summary>
/// The level's sound effects: a chime when a difference is found, a low blip when a click in a view finds
/// nothing (the same clicks that leave a mark, see <see cref="ClickFeedback"/>), and a tune when the level is
/// won or lost. They play at the stored sound-effect volume.
/// </summary>
public class LevelSounds : Component
{
    public AudioSource? found;
    public AudioSource? miss;
    public AudioSource? win;
    public AudioSource? loss;

    private int lastFound;
    private Action<ShapeClick>? onClick;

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
        onClick ??= OnClick;
        Stage.ShapeClicked += onClick;
    }

    protected override void OnDisable()
    {
        EventHandler.WinGameEvent -= PlayWin;
        EventHandler.LoseGameEvent -= PlayLoss;
        Stage.ShapeClicked -= onClick;
    }

    // A click (the engine's: no drag) that nothing in the view answers; a find or a prop answers its own.
    private void OnClick(ShapeClick click)
    {
        if (!click.OverUi && !click.Answered) miss?.Play();
    }

    protected override void Update()
    {
        var count = BaseUIManager.Instance?._gamePanel?.diffNum ?? 0;
        if (count > lastFound) found?.Play();
        lastFound = count;
    }

    private void PlayWin() => win?.Play();

    private void PlayLoss() => loss?.Play();
}
