using Raylib_cs;
using TwinRooms.Engine;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// Reads and shrinks (for the mipmaps) the loaded scene's texture files on worker threads while the window
/// opens, so the first frame only uploads them. Decoding needs no GL context; uploading does.
/// </summary>
internal sealed class TexturePreload : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, Image> ready = new(StringComparer.Ordinal);
    private bool disposed;

    /// <summary>Starts reading the texture files of the stage's renderers (once its scene is loaded).</summary>
    public void Begin(Stage stage, string contentDir)
    {
        var started = new HashSet<string>(StringComparer.Ordinal);
        var renderers = stage.Rendering.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Material.TexturePath is not { } path || !started.Add(path)) continue;
            var file = Path.Combine(contentDir, path);
            if (File.Exists(file)) _ = Task.Run(() => Keep(path, Decode(file)));
        }
    }

    /// <summary>The image with its mipmaps, read from the file; its size is 0 when the file is not an image.</summary>
    public static Image Decode(string file)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width > 0 && image.Height > 0) Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>Hands over a finished image (the caller unloads it); false when none was read or it is still being read.</summary>
    public bool TryTake(string contentPath, out Image image)
    {
        lock (gate) return ready.Remove(contentPath, out image);
    }

    private void Keep(string path, Image image)
    {
        lock (gate)
        {
            if (!disposed && ready.TryAdd(path, image)) return;
        }
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            foreach (var image in ready.Values) Raylib.UnloadImage(image);
            ready.Clear();
        }
    }
}
