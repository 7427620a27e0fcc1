using Raylib_cs;

namespace TwinRooms.Window.Rendering;

/// <summary>An off-screen picture that follows the window's size.</summary>
internal sealed class RenderTarget : IDisposable
{
    private bool loaded;

    public RenderTexture2D Texture { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Ensure(int width, int height)
    {
        if (loaded && width == Width && height == Height) return;
        Dispose();
        Texture = Raylib.LoadRenderTexture(width, height);
        Width = width;
        Height = height;
        loaded = true;
    }

    /// <summary>Draws the whole picture at the top left; a render texture is stored bottom row first, hence the flip.</summary>
    public void DrawFlipped() =>
        Raylib.DrawTextureRec(Texture.Texture, new Rectangle(0, 0, Width, -Height), System.Numerics.Vector2.Zero, Color.White);

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadRenderTexture(Texture);
        loaded = false;
    }
}
