using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.App;

/// <summary>
/// Turns a level into its cover: the main view takes the whole window, closer in so its copy of the room
/// fills the wider picture, and the other view is switched off. The display is left undrawn by the caller,
/// and the views no longer make room for its bar.
/// </summary>
public sealed class CoverFraming
{
    public const int Width = 256;
    public const int Height = 160;

    // The views of a level are half as wide as the window; a whole-window view needs a narrower field.
    private const float ZoomIn = 0.63f;

    private Camera? framed;

    public void BeforeFrame(Stage stage)
    {
        var main = stage.Cameras.Main;
        if (main == null || main == framed) return;
        framed = main;
        // the display is not drawn, so the views need not keep clear of its bar
        foreach (var area in stage.Scenes.FindObjectsOfType<Kestrune.UI.ViewArea>()) area.Enabled = false;
        main.Viewport = ViewportRect.Full;
        main.FieldOfView *= ZoomIn;
        foreach (var other in stage.Cameras.All.ToList())
            if (other != main) other.Enabled = false;
    }
}
