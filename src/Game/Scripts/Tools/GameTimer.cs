using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>
/// The countdown of a challenge level: counts play time in scaled seconds, shows the time left, raises the
/// loss when the limit is passed and stops for good at the first win or loss.
/// </summary>
public class GameTimer : Component
{
    public static GameTimer? instance;

    private static readonly string[] ClockTexts = BuildClockTexts();

    /// <summary>The time limit in seconds, taken from the level description.</summary>
    public float gameTime;

    public Text? timelineText;

    public float currentTime;

    public bool isRunning;

    public bool isPasued;

    private bool claimed;
    private bool limitTaken;
    private int shownMinutes = int.MinValue;
    private int shownSeconds = int.MinValue;

    public string GameLeftTime => FormatTime(gameTime - currentTime);

    protected override void Awake()
    {
        claimed = SingleInstance.Claim(ref instance, this);
        if (!claimed) return;
        timelineText = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
        TakeLimitFromLevel();
    }

    protected override void OnEnable()
    {
        if (!claimed) return;
        EventHandler.WinGameEvent += end;
        EventHandler.LoseGameEvent += end;
    }

    protected override void OnDisable()
    {
        EventHandler.WinGameEvent -= end;
        EventHandler.LoseGameEvent -= end;
    }

    protected override void Start()
    {
        if (!claimed) return;
        // The manager may have been added to the scene after this timer.
        if (!limitTaken && !TakeLimitFromLevel())
            Stage.Logger.Error($"GameTimer on '{Name}' found no ChallengeUIManager with a challengeLevelData; the limit stays {gameTime} seconds.");
        if (timelineText == null)
            Stage.Logger.Warning($"GameTimer on '{Name}' has no Text on its first child; the time left is not shown.");
        isPasued = false;
        isRunning = true;
    }

    protected override void Update()
    {
        if (!claimed) return;
        if (isRunning)
        {
            currentTime += Time.DeltaTime;
            ShowTimeLeft();
        }
        if (currentTime > gameTime)
        {
            EventHandler.LoseGame();
            currentTime = 0f;
            Stage.Logger.Info("1");
        }
    }

    public void StartTimer()
    {
        isPasued = false;
        isRunning = true;
    }

    public void PauseTimer()
    {
        isRunning = false;
        isPasued = true;
    }

    /// <summary>The time used so far, in spite of the name.</summary>
    public string GetLeftTime() => FormatTime(currentTime);

    public void SetGameTime(float time) => gameTime = time;

    private void end()
    {
        isPasued = true;
        isRunning = false;
        EventHandler.PauseGame();
    }

    private bool TakeLimitFromLevel()
    {
        var data = FindObjectOfType<ChallengeUIManager>(includeInactive: true)?.GetLevelData();
        if (data == null) return false;
        gameTime = data.levelTime;
        limitTaken = true;
        return true;
    }

    // The text changes once a second, so it is only rebuilt then.
    private void ShowTimeLeft()
    {
        if (timelineText == null) return;
        SplitTime(gameTime - currentTime, out var minutes, out var seconds);
        if (minutes == shownMinutes && seconds == shownSeconds) return;
        shownMinutes = minutes;
        shownSeconds = seconds;
        timelineText.Value = Format(minutes, seconds);
    }

    private static string FormatTime(float timeInSeconds)
    {
        SplitTime(timeInSeconds, out var minutes, out var seconds);
        return Format(minutes, seconds);
    }

    /// <summary>Whole milliseconds rounded half away from zero; then minutes within the hour and seconds, truncated.</summary>
    private static void SplitTime(float timeInSeconds, out int minutes, out int seconds)
    {
        var milliseconds = (long)Math.Round((double)timeInSeconds * 1000.0, MidpointRounding.AwayFromZero);
        minutes = (int)(milliseconds / 60000 % 60);
        seconds = (int)(milliseconds / 1000 % 60);
    }

    private static string Format(int minutes, int seconds) =>
        (uint)minutes < 60 && (uint)seconds < 60 ? ClockTexts[minutes * 60 + seconds] : $"{minutes:D2}:{seconds:D2}";

    // Every "mm:ss" of an hour, built once, so the running clock never allocates.
    private static string[] BuildClockTexts()
    {
        var texts = new string[3600];
        for (var i = 0; i < texts.Length; i++) texts[i] = $"{i / 60:D2}:{i % 60:D2}";
        return texts;
    }
}
