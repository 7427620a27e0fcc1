namespace TwinRooms.Engine;

/// <summary>Work of the input phase that runs before presses reach collision shapes (the UI's pointer events).</summary>
public interface IInputStep
{
    void ProcessInput(Stage stage);
}
