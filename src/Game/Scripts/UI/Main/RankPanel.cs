using TwinRooms.Engine;

/// <summary>The rank panel: downloads the rank list every time it opens; the mouse wheel over the list scrolls it.</summary>
public class RankPanel : Component
{
    /// <summary>The container whose children are the row views, in display order.</summary>
    public GameObject? content;

    public RankListService? _rankListService;

    public List<RankBar> rankBars = new();

    protected override void Awake()
    {
        _rankListService = FindObjectOfType<RankListService>();
        rankBars = new List<RankBar>();
        if (content != null)
            for (var i = 0; i < content.Transform.ChildCount; i++)
                if (content.Transform.GetChild(i).GameObject.GetComponent<RankBar>() is { } bar) rankBars.Add(bar);
        if (_rankListService == null) Stage.Logger.Error($"RankPanel on '{Name}' found no RankListService in the scene.");
    }

    protected override void OnEnable() => _rankListService?.StartService(rankBars);

    protected override void Update()
    {
        var wheel = Input.ScrollDelta.Y;
        if (wheel == 0 || _rankListService == null || content == null) return;
        if (content.GetComponent<TwinRooms.Engine.UI.RectTransform>() is { } area && !area.ScreenRect.Contains(Input.PointerPosition)) return;
        _rankListService.ShowFrom(_rankListService.FirstShown + (wheel < 0 ? 1 : -1));
    }
}
