using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Timing;
using TwinRooms.Engine.UI;

/// <summary>
/// The frame-rate view of the settings panel: three toggles on its first three children choose a cap of 30,
/// 60 or none, applied at once and stored whenever the view closes. The stored choice is also applied when
/// the game starts, so it holds before the view is ever opened.
/// </summary>
public class SetTargetFrame : Component
{
    public static readonly Data_SetTargetFrame DefaultFrame = new() { is60Frame = true };

    public Toggle? toggle_30Frame;

    public Toggle? toggle_60Frame;

    public Toggle? toggle_noLimitedFrame;

    public Data_SetTargetFrame stfData;

    public string frameDataPath = "";

    protected override void Awake()
    {
        toggle_30Frame = ToggleOfChild(0);
        toggle_60Frame = ToggleOfChild(1);
        toggle_noLimitedFrame = ToggleOfChild(2);
        if (toggle_30Frame == null || toggle_60Frame == null || toggle_noLimitedFrame == null)
            Stage.Logger.Error($"SetTargetFrame on '{Name}' needs toggles on its first three children (30, 60, no cap).");
        stfData = default;
        frameDataPath = Tools.CombinePath(DATA.FRAME);
        if (!File.Exists(frameDataPath))
        {
            stfData = DefaultFrame;
            SettingsFile.Write(frameDataPath, stfData);
        }
    }

    protected override void Start()
    {
        toggle_30Frame?.OnValueChanged.AddListener(Set30Frame);
        toggle_60Frame?.OnValueChanged.AddListener(Set60Frame);
        toggle_noLimitedFrame?.OnValueChanged.AddListener(SetNoLimitedFrame);
        if (toggle_30Frame != null) toggle_30Frame.IsOn = ReadData(toggle_30Frame);
        if (toggle_60Frame != null) toggle_60Frame.IsOn = ReadData(toggle_60Frame);
        if (toggle_noLimitedFrame != null) toggle_noLimitedFrame.IsOn = ReadData(toggle_noLimitedFrame);
        // A toggle authored on that stays on reports no change; its rate must hold all the same.
        if (RateOf(Shown()) is { } rate) Apply(Time, rate);
    }

    protected override void OnDisable() => SaveData();

    public void Set30Frame(bool isOn)
    {
        if (isOn) Apply(Time, 30);
    }

    public void Set60Frame(bool isOn)
    {
        if (isOn) Apply(Time, 60);
    }

    public void SetNoLimitedFrame(bool isOn)
    {
        if (isOn) Apply(Time, -1);
    }

    /// <summary>Stores the three toggle states as they are shown.</summary>
    public void SaveData()
    {
        stfData = Shown();
        SettingsFile.Write(frameDataPath, stfData);
    }

    /// <summary>The stored state of one of the three toggles; false for any other.</summary>
    public bool ReadData(Toggle toggle)
    {
        var stored = SettingsFile.ReadOr(frameDataPath, DefaultFrame);
        if (toggle == toggle_30Frame) return stored.is30Frame;
        if (toggle == toggle_60Frame) return stored.is60Frame;
        if (toggle == toggle_noLimitedFrame) return stored.isNoLimitedFrame;
        return false;
    }

    /// <summary>At the game's start: the stored choice (60 when none is stored yet) becomes the target frame rate.</summary>
    public static void ApplyStoredChoice(FrameTime time, string frameFilePath)
    {
        var stored = File.Exists(frameFilePath) ? SettingsFile.ReadOr(frameFilePath, DefaultFrame) : DefaultFrame;
        if (RateOf(stored) is { } rate) Apply(time, rate);
    }

    /// <summary>30, 60 or -1 (no cap) for the first flag set, or null when none is.</summary>
    public static int? RateOf(Data_SetTargetFrame data) =>
        data.is30Frame ? 30 : data.is60Frame ? 60 : data.isNoLimitedFrame ? -1 : null;

    private static void Apply(FrameTime time, int rate)
    {
        if (time.TargetFrameRate == rate) return;
        time.TargetFrameRate = rate;
        Log.Info(rate > 0 ? $"Target frame rate {rate}" : "Target frame rate not capped");
    }

    private Data_SetTargetFrame Shown() => new()
    {
        is30Frame = toggle_30Frame?.IsOn ?? false,
        is60Frame = toggle_60Frame?.IsOn ?? false,
        isNoLimitedFrame = toggle_noLimitedFrame?.IsOn ?? false,
    };

    private Toggle? ToggleOfChild(int index) =>
        Transform.ChildCount > index ? Transform.GetChild(index).GameObject.GetComponent<Toggle>() : null;
}
