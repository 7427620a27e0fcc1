using TwinRooms.Engine;

/// <summary>The watermark: shown in a normal build, hidden in test state.</summary>
public class WaterMask : Component
{
    protected override void Start()
    {
        if (GameManager.instance == null)
        {
            Stage.Logger.Error($"WaterMask on '{Name}' needs a GameManager in the scene to know the test state.");
            return;
        }
        GameObject.SetActive(!GameManager.instance.testState);
    }
}
