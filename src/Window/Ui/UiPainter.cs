using System.Numerics;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.UI;
using EngineColor = TwinRooms.Engine.Rendering.Color;
using Image = TwinRooms.Engine.UI.Image;
using Text = TwinRooms.Engine.UI.Text;

namespace TwinRooms.Window.Ui;

/// <summary>
/// Draws every enabled canvas over the 3D picture, lowest sort order first: images (tint and picture),
/// texts, and the caret of the focused input field. Controls are drawn through their own graphics.
/// </summary>
public sealed class UiPainter : IWindowLayer
{
    private const float CaretWidth = 2f;
    private readonly string contentDir;
    private FontSet? fonts;
    private TextPainter? text;
    private TextureCache? textures;
    private Lazy<FontSet>? fontsAhead;

    public UiPainter(string contentDir) => this.contentDir = contentDir;

    /// <summary>How many font reloads took glyphs drawn ahead by <see cref="PrepareFonts"/>.</summary>
    internal int FontReloadsDrawnAhead => fonts?.ReloadsDrawnAhead ?? 0;

    /// <summary>
    /// Reads the fonts and draws the glyphs of the stage's texts into memory on a worker thread, so that the first
    /// frame only uploads them (characters that appear later load as before). Call once the scene is loaded and
    /// before the first <see cref="Draw"/>, on the thread that has the stage.
    /// </summary>
    public void PrepareFonts(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (fonts != null || fontsAhead != null) return;
        var texts = new List<string>();
        var graphics = stage.Ui.DrawOrder;
        for (var i = 0; i < graphics.Count; i++)
            if (graphics[i] is Text t) texts.Add(t.Value);
        var logger = stage.Logger;
        var ahead = new Lazy<FontSet>(() =>
        {
            var set = new FontSet(contentDir, logger);
            var painter = new TextPainter(set);
            foreach (var value in texts) painter.Prepare(value);
            set.DrawAhead();
            return set;
        });
        fontsAhead = ahead;
        // whoever needs it first draws it: a worker now, or the first frame if no worker has taken it up yet
        ThreadPool.UnsafeQueueUserWorkItem(TakeUp, ahead, preferLocal: false);
    }

    private static void TakeUp(Lazy<FontSet> ahead)
    {
        try
        {
            _ = ahead.Value;
        }
        catch (Exception)
        {
            // kept by the lazy value: the first frame then makes the fonts itself
        }
    }

    private FontSet MakeFonts(Stage stage)
    {
        if (fontsAhead is { } ahead)
        {
            fontsAhead = null;
            try
            {
                return ahead.Value;
            }
            catch (Exception e)
            {
                stage.Logger.Warning($"The UI fonts could not be prepared ahead ({e.Message}); loading them now.");
            }
        }
        return new FontSet(contentDir, stage.Logger);
    }

    public void Draw(Stage stage)
    {
        // raylib needs its window before fonts and pictures can be loaded, so they load on the first frame
        fonts ??= MakeFonts(stage);
        text ??= new TextPainter(fonts);
        textures ??= new TextureCache(contentDir);

        var graphics = stage.Ui.DrawOrder;
        for (var i = 0; i < graphics.Count; i++)
            if (graphics[i] is Text t) text.Prepare(t.Value);
        fonts.Refresh();

        var screenHeight = stage.Screen.Height;
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (!graphic.IsActiveAndEnabled) continue;
            var rect = graphic.RectTransform.GetScreenRect(out var scale);
            var box = ToRaylib(rect, screenHeight);
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, box, stage);
                    break;
                case Text t:
                    text.Draw(t.Value, box, t.FontSize * scale.Y, t.Alignment, t.WordWrap, ToRaylib(t.DrawColor));
                    break;
            }
        }
        DrawCaret(stage, screenHeight);
    }

    public void Dispose()
    {
        if (fonts == null && fontsAhead is { IsValueCreated: true } ahead) ahead.Value.Dispose();
        fontsAhead = null;
        fonts?.Dispose();
        textures?.Dispose();
        fonts = null;
        textures = null;
        text = null;
    }

    private void DrawImage(Image image, Rectangle box, Stage stage)
    {
        var tint = ToRaylib(image.DrawColor);
        if (tint.A == 0) return;
        if (image.TexturePath is { Length: > 0 } path && textures!.TryGet(path, stage.Logger, out var texture))
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, box, Vector2.Zero, 0f, tint);
            return;
        }
        Raylib.DrawRectangleRec(box, tint);
    }

    private void DrawCaret(Stage stage, int screenHeight)
    {
        if (stage.Ui.Selected is not InputField { IsFocused: true, TextComponent: { IsActiveAndEnabled: true } shown } field) return;
        if ((int)(Raylib.GetTime() * 2.0) % 2 == 1) return;
        var rect = shown.RectTransform.GetScreenRect(out var scale);
        var box = ToRaylib(rect, screenHeight);
        var top = text!.CaretPoint(shown.Value, field.CaretPosition, box, shown.FontSize * scale.Y, shown.Alignment, shown.WordWrap, out var height);
        Raylib.DrawRectangleRec(new Rectangle(top.X, top.Y, CaretWidth, height), ToRaylib(shown.DrawColor));
    }

    private static Rectangle ToRaylib(UiRect rect, int screenHeight) =>
        new(rect.X, screenHeight - rect.YMax, rect.Width, rect.Height);

    private static Color ToRaylib(EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
