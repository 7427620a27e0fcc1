using Kestrune.UI;
using TwinRooms.Engine;

/// <summary>Draws this play's differences from the scene's candidates and registers what a hint may outline.</summary>
public class DiffObjManager : Component
{
    /// <summary>How many candidates this play draws.</summary>
    public int rangeNum = 4;

    /// <summary>Objects in every play that a hint may outline; their active state is left alone.</summary>
    public List<GameObject> HiddenObjPool = new();

    /// <summary>The candidates, authored inactive; the first child of each is what a hint outlines.</summary>
    public GameObject[] DiffObjPool = [];

    /// <summary>The candidates drawn for this play, in the order of drawing.</summary>
    public List<GameObject> ResObjPool = new();

    private BaseUIManager? _uiManager;

    /// <summary>Where the draw takes its numbers from; replaceable for repeatable plays.</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void Awake() => ResObjPool = new List<GameObject>();

    protected override void Start()
    {
        _uiManager = BaseUIManager.Instance;
        var panel = _uiManager?._gamePanel;
        if (panel == null)
        {
            Stage.Logger.Error($"DiffObjManager on '{Name}' found no outcome manager with a GamePanel; no differences are drawn.");
            return;
        }
        Draw();
        foreach (var hidden in HiddenObjPool) panel.AddObjToTipUIItem(hidden);
        foreach (var drawn in ResObjPool)
        {
            drawn.SetActive(true);
            if (drawn.Transform.ChildCount == 0)
            {
                Stage.Logger.Error($"Candidate '{drawn.Name}' has no child for a hint to outline; give every candidate its object as first child.");
                continue;
            }
            panel.AddObjToTipUIItem(drawn.Transform.GetChild(0).GameObject);
        }
    }

    /// <summary>A partial shuffle in place: each draw is uniform among the candidates not yet drawn.</summary>
    private void Draw()
    {
        var count = rangeNum;
        if (count > DiffObjPool.Length)
        {
            Stage.Logger.Error($"DiffObjManager on '{Name}' draws {rangeNum} of only {DiffObjPool.Length} candidates; drawing all of them. Lower rangeNum or add candidates.");
            count = DiffObjPool.Length;
        }
        var last = DiffObjPool.Length - 1;
        for (var i = 0; i < count; i++)
        {
            var r = Random.Next(last + 1);
            ResObjPool.Add(DiffObjPool[r]);
            DiffObjPool[r] = DiffObjPool[last];
            last--;
        }
    }
}
