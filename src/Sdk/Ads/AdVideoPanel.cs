using TwinRooms.Engine;
using TwinRooms.Engine.UI;

namespace TwinRooms.Sdk.Ads;

/// <summary>
/// The stand-in's "video": counts real seconds down on its text, pays out when the count ends and shows the
/// close button; taps anywhere else count as a click on the advert. Closing, or losing the panel with its
/// scene, ends the advert.
/// </summary>
public sealed class AdVideoPanel : Component
{
    public const string PlayingPrefix = "广告播放中… ";
    public const string WatchedText = "已获得奖励";

    private StandInRewardedAds? owner;
    private string placementId = "";
    private Text? countdown;
    private Button? closeButton;
    private float remaining;
    private int shownSeconds = -1;

    public bool Watched { get; private set; }
    public Button? CloseButton => closeButton;
    public Text? Countdown => countdown;

    internal void Set(StandInRewardedAds ads, string placement, float seconds, Text text, Button close, Button backdrop)
    {
        owner = ads;
        placementId = placement;
        remaining = Math.Max(0f, seconds);
        countdown = text;
        closeButton = close;
        close.OnClick.AddListener(Close);
        backdrop.OnClick.AddListener(ClickThrough);
        ShowSeconds();
    }

    protected override void Update()
    {
        if (Watched) return;
        remaining -= Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            ShowSeconds();
            return;
        }
        Watched = true;
        if (countdown != null) countdown.Value = WatchedText;
        closeButton?.GameObject.SetActive(true);
        owner?.Watched(placementId);
    }

    protected override void OnDestroy() => owner?.Dismissed(this, placementId);

    private void Close() => Destroy(GameObject);

    private void ClickThrough()
    {
        if (!Watched) owner?.ClickedThrough(placementId);
    }

    private void ShowSeconds()
    {
        var seconds = (int)MathF.Ceiling(remaining);
        if (seconds == shownSeconds || countdown == null) return;
        shownSeconds = seconds;
        countdown.Value = PlayingPrefix + seconds;
    }
}
