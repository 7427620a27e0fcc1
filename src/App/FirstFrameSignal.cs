using TwinRooms.Engine;
using TwinRooms.Window;

namespace TwinRooms.App;

/// <summary>Tells the session once the first frame is on the screen, so the embedded server it held back starts.</summary>
internal sealed class FirstFrameSignal(GameSession session) : IFrameService
{
    public void Update(Stage stage) => session.FirstFrameShown();

    public void Dispose()
    {
    }
}
