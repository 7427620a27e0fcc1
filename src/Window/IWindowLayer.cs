using TwinRooms.Engine;

namespace TwinRooms.Window;

/// <summary>Something drawn over the 3D picture of a frame, in the order the layers were given (the UI).</summary>
public interface IWindowLayer : IDisposable
{
    void Draw(Stage stage);
}

/// <summary>A device the window drives once per frame after the stage's step (sound output).</summary>
public interface IFrameService : IDisposable
{
    void Update(Stage stage);
}
