using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>Plays the interface click sound when its button is clicked.</summary>
public class ButtonFX : Component
{
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(() => MusicManager.instance?.PlaySoundFX());
        else Stage.Logger.Error($"ButtonFX on '{Name}' needs a Button on its object.");
    }
}
