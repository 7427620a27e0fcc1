using Raylib_cs;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Rendering;

/// <summary>Textures read once from the content folder; a missing one draws as plain white.</summary>
internal sealed class TextureLibrary : IDisposable
{
    private readonly string contentDir;
    private readonly Logger logger;
    private readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    private readonly TexturePreload? preload;

    public TextureLibrary(string contentDir, Logger logger, TexturePreload? preload = null)
    {
        this.contentDir = contentDir;
        this.logger = logger;
        this.preload = preload;
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's own 1x1 white texture.</summary>
    public Texture2D White { get; }

    public Texture2D Get(string? contentPath)
    {
        if (contentPath == null) return White;
        if (loaded.TryGetValue(contentPath, out var texture)) return texture;
        texture = Load(contentPath);
        loaded[contentPath] = texture;
        return texture;
    }

    private Texture2D Load(string contentPath)
    {
        var file = Path.Combine(contentDir, contentPath);
        if (!File.Exists(file))
        {
            logger.Error($"Texture '{contentPath}' is not in the content folder '{contentDir}'; drawing untextured.");
            return White;
        }
        // mipmaps are made on the CPU with the image: the software renderer's own mipmap pass costs a shader build
        var image = preload != null && preload.TryTake(contentPath, out var decoded) ? decoded : TexturePreload.Decode(file);
        try
        {
            var texture = image.Width > 0 ? Raylib.LoadTextureFromImage(image) : default;
            if (texture.Id == 0)
            {
                logger.Error($"Texture '{contentPath}' could not be read; save it as PNG.");
                return White;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            // a material's texture size repeats the texture across a face
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var texture in loaded.Values)
            if (texture.Id != White.Id) Raylib.UnloadTexture(texture);
        loaded.Clear();
    }
}
