using Raylib_cs;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Turns on depth comparison for a depth texture, so one shadow lookup filters four comparisons. The window
/// library has no call for it, so it goes through the system's OpenGL library.
/// </summary>
internal static class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C;
    private const int CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    /// <summary>False when the system's OpenGL library cannot be reached; the texture is then left as it was.</summary>
    public static bool TryEnable(uint textureId)
    {
        if (!SystemGl.Available) return false;
        Rlgl.EnableTexture(textureId);
        SystemGl.TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        SystemGl.TexParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }
}
