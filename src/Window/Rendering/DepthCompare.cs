using System.Runtime.InteropServices;
using Raylib_cs;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Turns on depth comparison for a depth texture, so one shadow lookup filters four comparisons. The window
/// library has no call for it, so it comes from the system's OpenGL library, which exports the GL 1.0
/// entry point on every desktop platform.
/// </summary>
internal static unsafe class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C;
    private const int CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;

    private static readonly string[] Libraries =
        ["libGL.so.1", "libOpenGL.so.0", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static bool looked;

    /// <summary>False when the system's OpenGL library cannot be reached; the texture is then left as it was.</summary>
    public static bool TryEnable(uint textureId)
    {
        if (!looked)
        {
            looked = true;
            foreach (var name in Libraries)
                if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var entry))
                {
                    texParameteri = (delegate* unmanaged<int, int, int, void>)entry;
                    break;
                }
        }
        if (texParameteri == null) return false;
        Rlgl.EnableTexture(textureId);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }
}
