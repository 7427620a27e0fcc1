/*
 * Plays level A1 in a real window with xdotool moving and clicking the X server's pointer.
 * PrivateScreen starts an Xvfb server and points DISPLAY at it before the session and window
 * exist. Play is an iterator that Script advances from the window's BeforeStep callback: it sends
 * input, yields the number of steps to wait, then checks the game's state. Masks and Picture
 * support the screenshot checks, which compare pixels between the two views, or before and after
 * the reset, outside the areas where differences lie. When the iterator ends, Script quits the
 * stage and Run returns.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Kestrune.UI;
using Raylib_cs;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Window;
using TwinRooms.Window.Ui;
using EngineCamera = TwinRooms.Engine.Rendering.Camera;

namespace TwinRooms.App.Tests;

/// <summary>
/// A level in a real window, driven through the X server's own mouse as a player (or xdotool) drives it:
/// a drag that starts on a difference only turns the view, a fast click finds it, the right button orbits,
/// the two views keep the same zoom after wheel steps over the display, and the reset gives back the start.
/// </summary>
public sealed partial class PlayFeelWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("twinrooms-play-feel-").FullName;

    [Fact]
    public async Task Clicks_drags_the_wheel_and_the_reset_behave_as_on_a_desktop()
    {
        // the X server's pointer goes to the topmost window under it: this play gets a screen to itself
        using var screen = PrivateScreen.Start();
        var options = new AppOptions { Scene = "A1", DataDir = Path.Combine(folder, "data") };
        await using var session = await GameSession.StartAsync(options);
        var stage = session.Stage;
        stage.MakeCurrent();
        stage.Scenes.LoadScene("A1");
        // A fixed seed gives the same sequence of random numbers on each run, so a failure can be
        // repeated.
        stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true)!.Random = new Random(3);
        // Host and script need each other. The script gets a function that reads this variable
        // later, which works because an iterator's body does not start before its first MoveNext,
        // and by then the host is assigned.
        WindowHost host = null!;
        var script = new Script(Play(stage, () => host), stage);
        host = new WindowHost(new WindowOptions { ContentDir = session.ContentFolder, BeforeStep = script.Step }, [new UiPainter(session.ContentFolder)], []);

        host.Run(stage, 3000);

        // Run can also return before the script is through; without this check such a run would
        // pass with its later assertions never reached.
        Assert.True(script.Finished, "the scripted play did not reach its end");
    }

    /// <summary>
    /// Code between two yields runs within one frame step, so whatever the game must notice
    /// separately needs a yield in between. An assertion that fails here throws out of Script.Step.
    /// </summary>
    private IEnumerator Play(Stage stage, Func<WindowHost> host)
    {
        yield return 10;
        var panel = BaseUIManager.Instance!._gamePanel!;
        var main = stage.Cameras.Main!;
        var other = stage.Cameras.All.Single(c => c != main);
        var startFieldOfView = main.FieldOfView;
        var startShot = Path.Combine(folder, "start.png");
        host().RequestScreenshot(startShot);
        // Mask positions depend on where the cameras point, so they are taken while the views
        // still stand as they do in the requested picture.
        var startMasks = Masks(stage);
        yield return 2;

        // a drag that starts on a difference turns the view and finds nothing
        var target = VisibleDifference(stage, out var on);
        var pose = main.Transform.Rotation;
        // The pointer move, the press and the drag steps are spread over separate frames, so the
        // game sees a press that starts on the difference and then a movement.
        Xdo("mousemove", X(stage, on), Y(stage, on));
        yield return 1;
        Xdo("mousedown", "1");
        yield return 1;
        for (var i = 0; i < 6; i++)
        {
            // The "--" ends xdotool's option parsing, so that a negative distance, as in the orbit
            // below, is not read as an option. Six steps of 12 move the pointer 72 pixels to the
            // right.
            Xdo("mousemove_relative", "--", "12", "0");
            yield return 1;
        }
        Xdo("mouseup", "1");
        yield return 3;
        // The count is still zero and the object still active, so the release did not count as a
        // click, while the changed rotation shows that the drag did arrive.
        Assert.Equal(0, panel.diffNum);
        Assert.True(target.ActiveSelf);
        Assert.NotEqual(pose, main.Transform.Rotation);

        // a fast click, down and up between two frames, finds it
        target = VisibleDifference(stage, out on);
        Xdo("mousemove", X(stage, on), Y(stage, on));
        yield return 2;
        // One xdotool command sends press and release with no yield between them, so the game has
        // to recognise a click even if the button is already up when the frame looks.
        Xdo("click", "1");
        yield return 4;
        Assert.Equal(1, panel.diffNum);
        Assert.False(target.ActiveSelf);

        // the right button orbits and presses nothing
        pose = main.Transform.Rotation;
        // Rows count up from the bottom, so this point lies 30 pixels above the lower edge of the
        // window's view, halfway across it.
        var empty = new Vector2(main.PixelRect.Width / 2, 30);
        Xdo("mousemove", X(stage, empty), Y(stage, empty));
        yield return 1;
        Xdo("mousedown", "3");
        yield return 1;
        for (var i = 0; i < 6; i++)
        {
            Xdo("mousemove_relative", "--", "-10", "2");
            yield return 1;
        }
        Xdo("mouseup", "3");
        yield return 3;
        Assert.NotEqual(pose, main.Transform.Rotation);
        // Still the one find from before: the right button has added none.
        Assert.Equal(1, panel.diffNum);

        // wheel steps over a view zoom both; over the display they change nothing and the views stay alike
        var middle = new Vector2(main.PixelRect.Width / 2, main.PixelRect.Height / 2);
        Xdo("mousemove", X(stage, middle), Y(stage, middle));
        yield return 1;
        for (var i = 0; i < 3; i++)
        {
            // X reports a wheel step up as a click of button 4.
            Xdo("click", "4");
            yield return 2;
        }
        var count = panel.diffNumText!.RectTransform.ScreenRect.Center;
        Xdo("mousemove", X(stage, count), Y(stage, count));
        yield return 1;
        // Read after the pointer has moved onto the display but before the wheel turns there, so
        // the equality below shows that those steps changed neither view.
        var zoomed = main.FieldOfView;
        for (var i = 0; i < 3; i++)
        {
            Xdo("click", "4");
            yield return 2;
        }
        Assert.True(zoomed < startFieldOfView, $"the wheel over the view did not zoom ({zoomed})");
        Assert.Equal((zoomed, zoomed), (main.FieldOfView, other.FieldOfView));
        yield return 30; // the marks of the find fade
        var halvesShot = Path.Combine(folder, "halves.png");
        host().RequestScreenshot(halvesShot);
        // Taken afresh, because turning and zooming have moved the differences on screen since the
        // first masks.
        var masks = Masks(stage);
        yield return 2;
        AssertHalvesAlike(halvesShot, main, other, masks);

        // the reset gives back the start: angle, zoom, height and target
        var reset = panel.resetButton!.GetComponent<TwinRooms.Engine.UI.Image>()!.ScreenRect.Center;
        Xdo("mousemove", X(stage, reset), Y(stage, reset));
        yield return 1;
        Xdo("click", "1");
        yield return 30;
        Assert.Equal(startFieldOfView, main.FieldOfView);
        var resetShot = Path.Combine(folder, "reset.png");
        host().RequestScreenshot(resetShot);
        yield return 2;
        // The found difference is visible in the first picture and gone from the second, so its
        // area must be left out. Masks from both moments are joined to cover the views as they
        // stood in either picture.
        AssertViewsAlike(startShot, resetShot, [main, other], [.. startMasks, .. Masks(stage)]);
    }

    /// <summary>A drawn difference that the main view shows and a press there reaches.</summary>
    private static GameObject VisibleDifference(Stage stage, out Vector2 point)
    {
        // Tries the drawn objects one after another and returns the first that a click can reach,
        // with its screen position in point. It throws when there is none, so callers need no null
        // check.
        var main = stage.Cameras.Main!;
        foreach (var container in stage.Scenes.FindObjectOfType<DiffObjManager>()!.ResObjPool)
            for (var i = 0; i < container.Transform.ChildCount; i++)
            {
                var candidate = container.Transform.GetChild(i).GameObject;
                var collider = candidate.GetComponent<Collider>();
                // A difference that has been found is inactive and is passed over here, so the
                // second call returns one that is still to be found.
                if (collider is not { IsActiveAndEnabled: true }) continue;
                var (min, max) = collider.WorldBounds;
                var p = main.WorldToScreenPoint((min + max) / 2);
                point = new Vector2(p.X, p.Y);
                // The point must be in front of the camera, inside the main view and not covered
                // by interface elements. The ray must also hit this very collider first, so an
                // object hidden behind another is skipped.
                if (p.Z > 0 && main.ContainsScreenPoint(point) && !stage.Input.IsOverUi(point)
                    && stage.Physics.Raycast(main.ScreenPointToRay(point), out var hit, main.FarClip) && hit.Collider == collider)
                    return candidate;
            }
        throw new InvalidOperationException("The main view shows no drawn difference.");
    }

    /// <summary>Where every drawn difference lies on screen, in both views, with a margin.</summary>
    private static List<(float X0, float Y0, float X1, float Y1)> Masks(Stage stage)
    {
        var masks = new List<(float, float, float, float)>();
        foreach (var container in stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true)!.ResObjPool)
            for (var i = 0; i < container.Transform.ChildCount; i++)
            {
                var collider = container.Transform.GetChild(i).GameObject.GetComponent<Collider>();
                // Inactive objects are kept here, unlike in VisibleDifference, because a found
                // difference still makes the pictures differ.
                if (collider == null) continue;
                var (min, max) = collider.WorldBounds;
                foreach (var camera in stage.Cameras.All)
                {
                    // Starting with the limits reversed lets the first projected corner set all
                    // four values.
                    var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
                    // The three low bits of c choose the minimum or maximum on each axis, which
                    // walks through the eight corners of the box. For c = 5, binary 101, that is
                    // max X, min Y, max Z. All eight are needed, since any of them may be
                    // outermost on screen.
                    for (var c = 0; c < 8; c++)
                    {
                        var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                        var p = camera.WorldToScreenPoint(corner);
                        (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
                    }
                    // Eight extra pixels on each side cover edges that spill a little past the
                    // projected box.
                    masks.Add((x0 - 8, y0 - 8, x1 + 8, y1 + 8));
                }
            }
        return masks;
    }

    private static void AssertHalvesAlike(string shot, EngineCamera left, EngineCamera right, List<(float X0, float Y0, float X1, float Y1)> masks)
    {
        var l = left.PixelRect;
        // The distance between the same spot in the two views. With views starting at 0 and 640 it
        // is 640, and a mask from 700 to 760 in the right view also blocks 60 to 120 in the left
        // one.
        var shift = right.PixelRect.X - l.X;
        // a right-view mask covers the same place of the left view too
        var both = masks.Concat(masks.Select(m => (X0: m.X0 - shift, m.Y0, X1: m.X1 - shift, m.Y1))).ToList();
        using var picture = Picture.Load(shot);
        var (compared, differing) = (0, 0);
        // Leaves out a border of 4 pixels and checks every second pixel in both directions, about
        // a quarter of the view.
        for (var y = (int)l.Y + 4; y < l.Y + l.Height - 4; y += 2)
            for (var x = (int)l.X + 4; x < l.X + l.Width - 4; x += 2)
            {
                if (both.Any(m => x >= m.X0 && x <= m.X1 && y >= m.Y0 && y <= m.Y1)) continue;
                compared++;
                if (!picture.Same(x, y, x + (int)shift, y)) differing++;
            }
        // If the masks covered nearly everything, no pixel could differ and the next check would
        // mean nothing, so a minimum number of compared points is required.
        Assert.True(compared > 10000, $"only {compared} pixels were left to compare");
        // Fewer than one in 200 may differ, which tolerates small rendering noise: with 20000
        // points compared, 99 pass and 100 fail.
        Assert.True(differing < compared / 200, $"{differing} of {compared} pixels differ between the two views outside the differences ({shot})");
    }

    private static void AssertViewsAlike(string first, string second, EngineCamera[] views, List<(float X0, float Y0, float X1, float Y1)> masks)
    {
        using var a = Picture.Load(first);
        using var b = Picture.Load(second);
        var (compared, differing) = (0, 0);
        foreach (var view in views)
        {
            var r = view.PixelRect;
            for (var y = (int)r.Y + 4; y < r.Y + r.Height - 4; y += 2)
                for (var x = (int)r.X + 4; x < r.X + r.Width - 4; x += 2)
                {
                    // Both pictures are read at the same place in the same view, so the masks
                    // apply as they are, without the shift used between the halves.
                    if (masks.Any(m => x >= m.X0 && x <= m.X1 && y >= m.Y0 && y <= m.Y1)) continue;
                    compared++;
                    if (!a.SameAs(b, x, y)) differing++;
                }
        }
        Assert.True(compared > 10000, $"only {compared} pixels were left to compare");
        Assert.True(differing < compared / 200, $"{differing} of {compared} pixels differ from the start after the reset ({first}, {second})");
    }

    /// <summary>A virtual screen of its own for this process's windows and for xdotool, while it lives.</summary>
    private sealed partial class PrivateScreen : IDisposable
    {
        private readonly Process server;
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the old display before
        /// UseDisplay replaces it.
        /// </summary>
        private readonly string? previous = Environment.GetEnvironmentVariable("DISPLAY");

        private PrivateScreen(Process server, string display)
        {
            this.server = server;
            UseDisplay(display);
        }

        // the window library reads the process's native environment, which the managed one does not change
        private static void UseDisplay(string? display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // Null means that DISPLAY was not set before, so it is removed again; an empty value
            // would not be the same state.
            _ = display == null ? UnsetEnv("DISPLAY") : SetEnv("DISPLAY", display, 1);
        }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial int SetEnv(string name, string value, int overwrite);

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial int UnsetEnv(string name);

        public static PrivateScreen Start()
        {
            // Tries displays 140 to 199 in order and takes the first free one; First throws when
            // none is left.
            var number = Enumerable.Range(140, 60).First(IsFree);
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            // Without -noreset the X server resets when its last client leaves, and each xdotool
            // call is a client that connects and leaves again.
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(arg);
            Process server;
            try
            {
                server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Assert.Fail throws by itself. The throw after it is there for the compiler,
                // which otherwise sees a path on which server has no value.
                Assert.Fail("This test needs Xvfb (a virtual screen) and xdotool; scripts/test.sh installs them.");
                throw;
            }
            var clock = Stopwatch.StartNew();
            // The socket file shows that the server has begun to listen. WaitForExit(50) serves as
            // a pause that ends early if the server dies.
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && clock.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
                server.WaitForExit(50);
            Assert.True(File.Exists($"/tmp/.X11-unix/X{number}"), "the private virtual screen did not come up");
            // The constructor switches DISPLAY, so it must come before Answers, whose xdotool
            // process inherits that value. The clock is not restarted: both waits share the ten
            // seconds.
            var screen = new PrivateScreen(server, $":{number}");
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !Answers()) server.WaitForExit(50);
            return screen;
        }

        // A server that died without cleaning up (killed, or the machine stopped) leaves its lock and socket.
        private static bool IsFree(int number)
        {
            var lockFile = $"/tmp/.X{number}-lock";
            var socket = $"/tmp/.X11-unix/X{number}";
            // Without a lock file, a socket that is still there counts as taken and the number is
            // skipped.
            if (!File.Exists(lockFile)) return !File.Exists(socket);
            // The lock file holds the process number of the server that owns the display; if that
            // process is alive, the display is in use.
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), System.Globalization.CultureInfo.InvariantCulture, out var pid) && IsAlive(pid))
                return false;
            // The owner is gone or the number is unreadable, so both leftovers are removed; a
            // remaining socket would make Start believe that the new server is already up.
            // File.Delete does not complain about a file that is missing.
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }

        private static bool IsAlive(int pid)
        {
            try
            {
                // GetProcessById throws ArgumentException when no process has this number, which
                // is caught below as "not alive".
                using var process = Process.GetProcessById(pid);
                return !process.HasExited;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }

        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
        private static partial int SendSignal(int pid, int signal);

        /// <summary>
        /// A socket file alone does not prove that the server serves clients, so a real query is
        /// made and its exit code decides.
        /// </summary>
        private static bool Answers()
        {
            using var probe = Process.Start(new ProcessStartInfo("xdotool", "getdisplaygeometry") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }

        public void Dispose()
        {
            // DISPLAY is restored before the server stops, so nothing started afterwards is
            // pointed at a screen that is going away.
            UseDisplay(previous);
            // SIGTERM lets the server remove its lock and socket; a killed one leaves them behind.
            const int sigterm = 15;
            // Kill is the last resort, used when the signal could not be sent or the server is
            // still running five seconds later.
            if (!server.HasExited && (SendSignal(server.Id, sigterm) != 0 || !server.WaitForExit(5000))) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }

    /// <summary>
    /// Waits for xdotool to end, so the input has been sent before the play goes on. An exit code
    /// other than 0 fails the test with xdotool's own error text.
    /// </summary>
    private static void Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {process.StandardError.ReadToEnd()}");
    }

    // the engine counts rows up from the bottom of the window, X down from the top of the screen
    private static string X(Stage stage, Vector2 p) => ((int)(Raylib.GetWindowPosition().X + p.X)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// With the window at the top of the screen and 720 rows high, engine row 30 becomes screen row
    /// 689 and row 0 becomes 719, the last one.
    /// </summary>
    private static string Y(Stage stage, Vector2 p) => ((int)(Raylib.GetWindowPosition().Y + stage.Screen.Height - 1 - p.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs the play one frame step at a time; each yielded number is the frames to wait.</summary>
    private sealed class Script(IEnumerator play, Stage stage)
    {
        /// <summary>
        /// Steps still to be skipped before the play goes on.
        /// </summary>
        private int wait;
        public bool Finished { get; private set; }

        public void Step(Stage _)
        {
            // A yielded 1 sets wait to 0, so the play resumes on the very next step; a yielded 10
            // skips nine steps and resumes on the tenth. Yielded values must be boxed ints, as the
            // cast below expects.
            if (Finished || wait-- > 0) return;
            if (play.MoveNext()) wait = (int)play.Current! - 1;
            else
            {
                Finished = true;
                stage.Quit();
            }
        }
    }

    /// <summary>A saved screenshot's pixels; points count rows up from the bottom, as the engine does.</summary>
    private sealed unsafe class Picture : IDisposable
    {
        private Image image;

        private Picture(Image image) => this.image = image;

        public static Picture Load(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            var image = Raylib.LoadImage(path);
            // Converting to four bytes per pixel is what makes the address calculation in At valid
            // for any saved format.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new Picture(image);
        }

        /// <summary>
        /// Image rows are stored from the top, so y is turned round. In a 1280 by 720 picture,
        /// point (0, 0) is the start of row 719, byte 3681280. Callers must pass points inside the
        /// picture, as the pointer is not checked against its size.
        /// </summary>
        private byte* At(int x, int y) => (byte*)image.Data + ((image.Height - 1 - y) * image.Width + x) * 4;

        public bool Same(int x1, int y1, int x2, int y2) => Close(At(x1, y1), At(x2, y2));

        public bool SameAs(Picture other, int x, int y) => Close(At(x, y), other.At(x, y));

        /// <summary>
        /// Each colour channel may differ by up to 24, so 100 and 124 count as the same and 100 and
        /// 125 do not. The fourth byte, alpha, is ignored.
        /// </summary>
        private static bool Close(byte* p, byte* q) =>
            Math.Abs(p[0] - q[0]) <= 24 && Math.Abs(p[1] - q[1]) <= 24 && Math.Abs(p[2] - q[2]) <= 24;

        /// <summary>
        /// The pixels live outside the garbage collector, so each Picture has to be disposed, and
        /// its pointers must not be used afterwards.
        /// </summary>
        public void Dispose() => Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        // By now the session and the private screen are disposed, as they belong to the test
        // method; only leftover pooled connections can still hold the database file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
