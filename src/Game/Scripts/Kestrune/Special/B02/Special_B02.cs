using System.Numerics;
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;

/// <summary>
/// The rolling ball: a body tagged "Interactive" touching it sends it along the world forward axis; where
/// it comes to rest, the level's two difference objects take its place, one in each copy of the room.
/// </summary>
public class Special_B02 : Component
{
    private const string PusherTag = "Interactive";
    private const float RestSpeedSquared = 1e-10f;

    public float floPower = 1f;
    public GameObject? mainBall;
    public GameObject? anotherBall;
    public GameObject? ballPush;
    public Rigidbody? rb;
    public bool isBallStop = true;
    private BaseUIManager? _uiManager;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null) Stage.Logger.Error($"The ball '{Name}' has no Rigidbody; it cannot roll. Give it one with a Drag above 0.");
        isBallStop = true;
        Highlight.Set(ballPush, false);
        _uiManager = BaseUIManager.Instance;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (rb == null || !other.GameObject.CompareTag(PusherTag)) return;
        rb.Velocity = new Vector3(0f, 0f, floPower);
        isBallStop = false;
    }

    protected override void Update()
    {
        if (isBallStop || rb == null || rb.Velocity.LengthSquared() >= RestSpeedSquared) return;
        mainBall?.SetActive(true);
        anotherBall?.SetActive(true);
        var hinted = Highlight.IsOn(ballPush);
        if (hinted)
        {
            Highlight.Set(mainBall, true);
            Highlight.Set(anotherBall, true);
        }
        var panel = (_uiManager ??= BaseUIManager.Instance)?._gamePanel;
        if (panel == null) Stage.Logger.Error($"The ball '{Name}' found no level display for its hint list; the scene needs an outcome manager with a GamePanel.");
        else
        {
            // Objects that already show the hint's highlight would make a later paid hint outline nothing new.
            if (!hinted)
            {
                if (mainBall != null) panel.AddObjToTipUIItem(mainBall);
                if (anotherBall != null) panel.AddObjToTipUIItem(anotherBall);
            }
            panel.RemoveObjFromTipUIItem(ballPush);
        }
        // Each copy of the room gets its object at the place the ball stopped in its own copy.
        var rest = Transform.Position;
        if (mainBall != null) mainBall.Transform.Position = TwinCopy.Map(rest, GameObject, mainBall);
        if (anotherBall != null) anotherBall.Transform.Position = TwinCopy.Map(rest, GameObject, anotherBall);
        isBallStop = true;
        Destroy(GameObject);
    }
}
