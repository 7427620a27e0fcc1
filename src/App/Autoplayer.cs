using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;

namespace TwinRooms.App;

/// <summary>
/// Plays a level by itself through the real input path: it presses the pointer on a difference that a view
/// shows, a few times a second, alternating the views; with none in sight it presses, once each, the props
/// that open or reveal something (drawers, lids, covers, the ball's pusher), and orbits the camera when
/// nothing of either kind is in sight. Started in the menu, it goes through the menu's own buttons: it agrees
/// to the privacy notice when asked, opens the leisure mode and starts the first series. After the level ends
/// it lets the result panel show for a moment and the result upload finish, then asks the stage to quit
/// unless a frame budget was given.
/// </summary>
public sealed class Autoplayer : IDisposable
{
    private const float PressInterval = 0.35f;
    private const float LingerAfterEnd = 1.5f;
    private const int DragFrames = 12;

    private readonly List<FindDifferent> candidates = new();
    private readonly List<Component> openers = new();
    private readonly HashSet<Component> opened = new();
    private readonly bool quitWhenDone;

    /// <summary>The menu's buttons, by label or object name, that lead from the menu into the first leisure level.</summary>
    private static readonly string[] MenuRoute = ["同意", "休闲模式", "A"];
    private int routeAt;
    private float nextPressAt = 1f;
    private bool buttonHeld;
    private Vector2 pressedAt;
    private int dragFramesLeft;
    private Vector2 dragAt;
    private int viewTurn;
    private float? endedAt;
    private System.Diagnostics.Stopwatch? settleClock;
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(15);

    public Autoplayer(bool quitWhenDone)
    {
        this.quitWhenDone = quitWhenDone;
        EventHandler.WinGameEvent += OnWin;
        EventHandler.LoseGameEvent += OnLose;
    }

    public int Presses { get; private set; }

    public void BeforeFrame(Stage stage)
    {
        var input = stage.Input;
        var now = stage.Time.UnscaledTimeSinceStart;
        if (dragFramesLeft > 0)
        {
            dragFramesLeft--;
            dragAt += new Vector2(18f, 0);
            input.SetPointer(dragAt);
            input.SetButton(0, dragFramesLeft > 0);
            return;
        }
        if (buttonHeld)
        {
            // a window moves the pointer back to the real mouse each frame; a click comes up where it went down
            input.SetPointer(pressedAt);
            input.SetButton(0, false);
            buttonHeld = false;
            return;
        }
        if (endedAt is { } ended)
        {
            if (quitWhenDone && now - ended >= LingerAfterEnd && !stage.QuitRequested) QuitWhenSettled(stage);
            return;
        }
        if (now < nextPressAt) return;
        nextPressAt = now + PressInterval;

        if (stage.Scenes.ActiveScene.Name == "Main")
        {
            if (TryFindMenuButton(stage, out var button)) Press(input, button);
            return;
        }

        if (TryFindTarget(stage, out var point) || TryFindOpener(stage, out point))
        {
            input.SetPointer(point);
            input.SetButton(0, true);
            pressedAt = point;
            buttonHeld = true;
            Presses++;
        }
        else if ((candidates.Count > 0 || openers.Count > 0) && stage.Cameras.Main is { } main)
        {
            // nothing in sight: orbit a little and look again
            var rect = main.PixelRect;
            dragAt = new Vector2(rect.X + rect.Width * 0.3f, rect.Y + rect.Height * 0.15f);
            input.SetPointer(dragAt);
            input.SetButton(0, true);
            dragFramesLeft = DragFrames;
        }
    }

    // Buttons the route has passed, or that do not show (the notice agreed to in an earlier run), are skipped.
    private bool TryFindMenuButton(Stage stage, out Vector2 point)
    {
        for (var i = routeAt; i < MenuRoute.Length; i++)
        {
            if (TwinRooms.Engine.UI.ControlFinder.FindPressable(stage, MenuRoute[i], out point) == null) continue;
            stage.Logger.Info($"Autoplay: pressing '{MenuRoute[i]}' in the menu");
            routeAt = i + 1;
            return true;
        }
        point = default;
        return false;
    }

    private void Press(TwinRooms.Engine.Input.InputState input, Vector2 point)
    {
        input.SetPointer(point);
        input.SetButton(0, true);
        pressedAt = point;
        buttonHeld = true;
        Presses++;
    }

    // The result upload runs as a task; a headless run outpaces the network, so wait for it in real time.
    private void QuitWhenSettled(Stage stage)
    {
        settleClock ??= System.Diagnostics.Stopwatch.StartNew();
        if (stage.Tasks.Count == 0)
        {
            stage.Quit();
        }
        else if (settleClock.Elapsed > SettleLimit)
        {
            stage.Logger.Warning($"Autoplay: {stage.Tasks.Count} task(s) still running after {SettleLimit.TotalSeconds:0} s; quitting anyway");
            stage.Quit();
        }
    }

    private bool TryFindTarget(Stage stage, out Vector2 point)
    {
        candidates.Clear();
        var scenes = stage.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++) scenes[i].FindObjectsOfType(candidates);
        viewTurn++;
        return TryFindInSight(stage, candidates, out point, out _);
    }

    // Props the level hides its differences behind (a lid, a drawer, the ball's pusher): each is pressed once.
    private bool TryFindOpener(Stage stage, out Vector2 point)
    {
        point = default;
        openers.Clear();
        var scenes = stage.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++) scenes[i].FindObjectsOfType(openers);
        openers.RemoveAll(c => c is not (AnimPlay or OnMouseAppear or OnMouseAnim) || opened.Contains(c));
        if (!TryFindInSight(stage, openers, out point, out var opener)) return false;
        opened.Add(opener!);
        return true;
    }

    private bool TryFindInSight<T>(Stage stage, List<T> targets, out Vector2 point, out T? found) where T : Component
    {
        point = default;
        found = null;
        var cameras = stage.Cameras.All;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[(c + viewTurn) % cameras.Count];
            for (var i = 0; i < targets.Count; i++)
            {
                var collider = targets[i].GetComponent<Collider>();
                if (collider == null || !collider.IsActiveAndEnabled) continue;
                var (min, max) = collider.WorldBounds;
                var screen = camera.WorldToScreenPoint((min + max) * 0.5f);
                var p = new Vector2(screen.X, screen.Y);
                if (screen.Z <= 0 || !camera.ContainsScreenPoint(p) || stage.Input.IsOverUi(p)) continue;
                if (!stage.Physics.Raycast(camera.ScreenPointToRay(p), out var hit, camera.FarClip) || hit.Collider != collider) continue;
                point = p;
                found = targets[i];
                return true;
            }
        }
        return false;
    }

    private void OnWin() => End("won");
    private void OnLose() => End("lost");

    private void End(string outcome)
    {
        if (endedAt != null) return;
        endedAt = Stage.Current?.Time.UnscaledTimeSinceStart ?? 0f;
        Stage.Current?.Logger.Info($"Autoplay: level {outcome} after {Presses} presses");
    }

    public void Dispose()
    {
        EventHandler.WinGameEvent -= OnWin;
        EventHandler.LoseGameEvent -= OnLose;
    }
}
