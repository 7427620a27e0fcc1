/*
 * Loads a picture from the content folder the first time its path is asked for and keeps the
 * outcome, failure included, until Dispose. TryGet answers from the dictionary and goes through
 * Load only for a new path. Loading and unloading are raylib calls, so the window must be open for
 * both.
 */
using Raylib_cs;
using TwinRooms.Engine.Logging;

namespace TwinRooms.Window.Ui;

/// <summary>The UI's pictures, loaded once per content-relative path; a missing one is reported once.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string contentDir;
    /// <summary>
    /// A null value marks a path that failed to load, so later frames neither go to the disk nor
    /// log it again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public TextureCache(string contentDir) => this.contentDir = contentDir;

    public bool TryGet(string path, Logger logger, out Texture2D texture)
    {
        if (!textures.TryGetValue(path, out var cached))
        {
            cached = Load(path, logger);
            textures[path] = cached;
        }
        // On false the caller gets an empty default texture, which must not be drawn.
        texture = cached ?? default;
        return cached != null;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        textures.Clear();
    }

    private Texture2D? Load(string path, Logger logger)
    {
        var full = Path.Combine(contentDir, path);
        if (!File.Exists(full))
        {
            logger.Error($"UI picture '{path}' not found under the content folder; the element is drawn as a plain rectangle.");
            return null;
        }
        var texture = Raylib.LoadTexture(full);
        if (!Raylib.IsTextureValid(texture))
        {
            logger.Error($"UI picture '{path}' could not be read; save it as a PNG.");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
