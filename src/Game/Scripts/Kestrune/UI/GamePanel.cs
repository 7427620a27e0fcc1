using System.Globalization;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.UI;
using TwinRooms.Sdk.Ads;

namespace Kestrune.UI;

/// <summary>
/// The in-level display: counts found differences, keeps the list of objects a hint may still outline,
/// and carries the hint and camera-reset buttons and the camera height slider.
/// </summary>
public class GamePanel : Component
{
    private const string FoundLabelSuffix = "已找到！";

    /// <summary>Differences found in this play.</summary>
    public int diffNum;

    public Text? diffNumText;

    /// <summary>Parent of the per-difference labels shown in test state.</summary>
    public GameObject? diffUI;

    /// <summary>The hint button: each press plays a rewarded video, each reward gives one hint.</summary>
    public Button? tipButton;

    public Button? resetButton;

    /// <summary>The viewing height; the camera reads it, the panel never does.</summary>
    public Slider? cameraSlider;

    /// <summary>Objects a hint may outline; the same object may stand in it more than once.</summary>
    public readonly List<GameObject> tipUIitem = new();

    /// <summary>Where hints draw their pick from; replaceable for repeatable plays.</summary>
    public Random Random { get; set; } = Random.Shared;

    private PlayAds? _playAds;
    private IRewardedVideoAds? ads;

    // Advert notifications may come from another thread; they wait here for this panel's next Update.
    private readonly AdNoticeInbox adNotices = new();
    private EventHandler<AdEventArgs>? rewardRelay;
    private EventHandler<AdEventArgs>? closedRelay;
    private EventHandler<AdEventArgs>? startedRelay;
    private EventHandler<AdEventArgs>? failedRelay;

    // an advert takes the screen as on a phone: the level stands still (time scale 0, countdown held) until it closes
    private bool pausedForAdvert;

    protected override void Awake()
    {
        if (tipButton == null)
            Stage.Logger.Warning($"GamePanel on '{Name}' has no tipButton; hints cannot be asked for.");
        else
            tipButton.OnClick.AddListener(ShowAD);
        if (resetButton == null)
            Stage.Logger.Warning($"GamePanel on '{Name}' has no resetButton; the camera view cannot be reset.");
        else
            resetButton.OnClick.AddListener(EventHandler.ResetCamera);

        ads = RewardedAds.Of(Stage);
        rewardRelay = adNotices.Relay(OnReward);
        closedRelay = adNotices.Relay(OnAdVideoClosedEvent);
        startedRelay = adNotices.Relay(OnAdVideoStarted);
        failedRelay = adNotices.Relay(OnAdVideoFailed);
        _playAds = new PlayAds(ads, Stage.Logger, BuildSettings.Current);
    }

    protected override void OnEnable()
    {
        if (ads == null || _playAds == null) return;
        ads.Rewarded += rewardRelay;
        ads.Closed += closedRelay;
        ads.VideoStarted += startedRelay;
        ads.VideoFailed += failedRelay;
        _playAds.LoadVideo();
    }

    protected override void OnDisable()
    {
        if (ads == null) return;
        ads.Rewarded -= rewardRelay;
        ads.Closed -= closedRelay;
        ads.VideoStarted -= startedRelay;
        ads.VideoFailed -= failedRelay;
        adNotices.Clear();
        pausedForAdvert = false;
    }

    protected override void Start()
    {
        // A level of 8 differences showing "3/5" would tell the player they are nearly done.
        if (diffNumText != null) diffNumText.Value = CountText();
    }

    protected override void Update()
    {
        if (!adNotices.IsEmpty) adNotices.Deliver();
    }

    private string CountText() =>
        string.Create(CultureInfo.InvariantCulture, $"{diffNum}/{BaseUIManager.Instance?.DifferencesToFind ?? BaseUIManager.DefaultDifferencesToFind}");

    public int GetDiffNum() => diffNum;

    /// <summary>Whether a hint's advert holds the level paused.</summary>
    public bool AdvertPlaying => pausedForAdvert;

    public void AddObjToTipUIItem(GameObject obj) => tipUIitem.Add(obj);

    public void RemoveObjFromTipUIItem(GameObject? obj)
    {
        if (obj != null) tipUIitem.Remove(obj);
    }

    /// <summary>Counts one found difference; the tapped object must still be active while this runs.</summary>
    public void UpdateUI(FindDifferent obj)
    {
        diffNum++;
        if (diffNumText != null) diffNumText.Value = CountText();
        RemoveObjFromTipUIItem(obj.GameObject);
        RemoveObjFromTipUIItem(obj.anotherObject);

        if (GameManager.instance is not { testState: true }) return;
        ShowFoundLabel(obj);
    }

    /// <summary>Outlines one random entry of the hint list, and its counterpart when it is a difference.</summary>
    public void ShowTipUI()
    {
        if (tipUIitem.Count == 0) return;
        var entry = tipUIitem[Random.Next(tipUIitem.Count)];
        SwitchOutlineOn(entry);
        RemoveObjFromTipUIItem(entry);

        var difference = entry.GetComponent<FindDifferent>();
        if (difference == null) return;
        SwitchOutlineOn(difference.anotherObject);
        RemoveObjFromTipUIItem(difference.anotherObject);
    }

    private void ShowAD() => _playAds?.PlayVideo();

    private void OnReward(object? sender, AdEventArgs args) => ShowTipUI();

    private void OnAdVideoClosedEvent(object? sender, AdEventArgs args)
    {
        ResumeAfterAdvert();
        _playAds?.LoadVideo();
    }

    private void OnAdVideoStarted(object? sender, AdEventArgs args)
    {
        if (pausedForAdvert) return;
        pausedForAdvert = true;
        EventHandler.PauseGame();
    }

    private void OnAdVideoFailed(object? sender, AdEventArgs args) => ResumeAfterAdvert();

    private void ResumeAfterAdvert()
    {
        if (!pausedForAdvert) return;
        pausedForAdvert = false;
        EventHandler.PlayGame();
    }

    private void ShowFoundLabel(FindDifferent obj)
    {
        var label = obj.Name.Replace("m", "").Replace("a", "");
        if (diffUI != null)
            for (var i = 0; i < diffUI.Transform.ChildCount; i++) diffUI.Transform.GetChild(i).GameObject.SetActive(false);
        if (obj.diffUI == null)
        {
            Stage.Logger.Error($"'{obj.Name}' has no diffUI label; set one for every difference of a scene in test state.");
            return;
        }
        obj.diffUI.SetActive(true);
        var text = obj.diffUI.Transform.ChildCount > 0 ? obj.diffUI.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
        if (text == null)
        {
            Stage.Logger.Error($"The diffUI label '{obj.diffUI.Name}' of '{obj.Name}' needs a first child with a Text.");
            return;
        }
        text.Value = label + FoundLabelSuffix;
    }

    private static void SwitchOutlineOn(GameObject? target)
    {
        var outline = target?.GetComponent<Outline>();
        if (outline != null) outline.Enabled = true;
    }
}
