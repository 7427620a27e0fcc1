/*
 * Draws one label of Latin and Chinese text in two separate window runs, once with the fonts
 * prepared during loading and once without, and compares the two screenshots pixel by pixel. Each
 * run builds its own stage, painter and scene through the same helper, so the call to PrepareFonts
 * is the only difference between them. A small layer placed after the painter reads the painter's
 * reload count while the window is still running.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Settings;
using TwinRooms.Engine.UI;
using TwinRooms.Window.Ui;
using Text = TwinRooms.Engine.UI.Text;

namespace TwinRooms.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiPainterFontsAheadTests
{
    [Fact]
    public void Glyphs_drawn_ahead_on_the_loading_worker_show_the_same_text_as_glyphs_loaded_in_the_first_frame()
    {
        WindowRunFixture.RequireDisplay();
        var folder = Path.Combine(Path.GetTempPath(), "twinrooms-window-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (ahead, reloadsAhead) = Run(Path.Combine(folder, "ahead.png"), prepare: true);
            var (inFrame, reloadsInFrame) = Run(Path.Combine(folder, "in-frame.png"), prepare: false);

            // both faces (the Latin and the Chinese one) came from the worker's glyphs
            Assert.Equal(2, reloadsAhead);
            // Without PrepareFonts the count must stay at zero, which shows that the second
            // picture really took the other path.
            Assert.Equal(0, reloadsInFrame);
            // A tolerance of 0 asks for equal colours, so a single pixel that differs fails the
            // test.
            var differing = 0;
            for (var y = 0; y < inFrame.Height; y++)
                for (var x = 0; x < inFrame.Width; x++)
                    if (!Screenshot.Near(ahead.At(new Vector2(x, y)), inFrame.At(new Vector2(x, y)), 0)) differing++;
            Assert.Equal(0, differing);
            // Two blank pictures would also be equal, so this makes sure that text is there: more
            // than 50 bright pixels on row 360, the middle of a 720 high picture.
            var lit = 0;
            for (var x = 0; x < inFrame.Width; x++)
                if (Screenshot.Luma(inFrame.At(new Vector2(x, 360))) > 128f) lit++;
            Assert.True(lit > 50, $"the text was not drawn across the middle row ({lit} bright pixels)");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static (Screenshot Picture, int ReloadsDrawnAhead) Run(string path, bool prepare)
    {
        var content = ContentFolder.Find();
        var stage = new Stage(new StageOptions { Logger = new Logger(new MemoryLogSink()) });
        var painter = new UiPainter(content);
        // The window host calls this through LoadWhileOpening, so the scene is filled during Run
        // and not before it.
        void Load(Stage loading)
        {
            var scene = loading.Scenes.ActiveScene;
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var label = scene.CreateObject("Label", canvas.Transform);
            var rect = RectTransform.Of(label);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            var text = label.AddComponent<Text>();
            text.Value = "Twin Rooms 双子房间 0:59";
            text.FontSize = 72f;
            // Comes last, when the stage it receives already holds the label with its text and
            // size.
            if (prepare) painter.PrepareFonts(loading);
        }
        // Starts at -1, which neither expected count (2 or 0) matches, so a probe that never drew
        // cannot pass.
        var reloadsDrawnAhead = -1;
        // Listed after the painter, so it reads the count once the painter has had its turn in the
        // frame.
        var probe = new AfterPainter(() => reloadsDrawnAhead = painter.FontReloadsDrawnAhead);
        new WindowHost(new WindowOptions { ContentDir = content, LoadWhileOpening = Load }, [painter, probe], []).Run(stage, 1, path);
        return (Screenshot.Load(path), reloadsDrawnAhead);
    }

    private sealed class AfterPainter(Action read) : IWindowLayer
    {
        public void Draw(Stage stage) => read();

        public void Dispose() { }
    }
}
