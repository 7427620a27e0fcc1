using System.Runtime.InteropServices;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// The few GL 1.0 calls the window library has no wrapper for, from the system's OpenGL library, which
/// exports them on every desktop platform.
/// </summary>
internal static unsafe class SystemGl
{
    private static readonly string[] Libraries =
        ["libGL.so.1", "libOpenGL.so.0", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<void> flush;
    private static bool looked;

    /// <summary>False when the system's OpenGL library cannot be reached.</summary>
    public static bool Available
    {
        get
        {
            if (!looked) Look();
            return texParameteri != null && flush != null;
        }
    }

    public static void TexParameteri(int target, int name, int value)
    {
        if (Available) texParameteri(target, name, value);
    }

    /// <summary>Hands what is drawn so far to the renderer without waiting for it.</summary>
    public static void Flush()
    {
        if (Available) flush();
    }

    private static void Look()
    {
        looked = true;
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var library)
                && NativeLibrary.TryGetExport(library, "glTexParameteri", out var parameter)
                && NativeLibrary.TryGetExport(library, "glFlush", out var flushEntry))
            {
                texParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
                flush = (delegate* unmanaged<void>)flushEntry;
                return;
            }
    }
}
