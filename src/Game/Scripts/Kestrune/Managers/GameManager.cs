using TwinRooms.Engine;

/// <summary>The scene's single game manager: turns pause and play into the time scale and carries the test switch.</summary>
public class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>Shows the per-difference labels when a difference is found, for level designers.</summary>
    public bool testState;

    private bool claimed;

    protected override void Awake() => claimed = SingleInstance.Claim(ref instance, this);

    protected override void OnEnable()
    {
        // A duplicate waits for its destruction at the end of the frame and must not react meanwhile.
        if (!claimed) return;
        EventHandler.PauseEvent += TimePause;
        EventHandler.PlayEvent += TimePlay;
    }

    protected override void OnDisable()
    {
        EventHandler.PauseEvent -= TimePause;
        EventHandler.PlayEvent -= TimePlay;
    }

    public void TimePause() => Time.TimeScale = 0f;

    public void TimePlay() => Time.TimeScale = 1f;
}
