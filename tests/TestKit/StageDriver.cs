using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.TestKit;

/// <summary>
/// Drives a stage headless the way a player would: frames of a fixed length, presses and drags at screen
/// points (origin bottom left) or on named objects, pinches, typing and keys.
/// </summary>
public sealed class StageDriver(Stage stage, float frameSeconds = 1f / 60f)
{
    public Stage Stage { get; } = stage;
    public float FrameSeconds { get; set; } = frameSeconds;

    public StageDriver Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Stage.Step(FrameSeconds);
        return this;
    }

    public StageDriver StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f)));

    public const int DefaultMaxFrames = 600;

    /// <summary>
    /// Steps frames until the condition holds, and fails naming what did not happen. Frames run back to back,
    /// at most <paramref name="maxFrames"/> of them; for work on other threads (a server answer, a scene read
    /// in the background) give <paramref name="within"/>: frames are then a millisecond apart and the limit is
    /// that much real time (and the frame count only when given).
    /// </summary>
    /// <param name="condition">Checked before each frame and after the last.</param>
    /// <param name="what">What should happen, for the failure message.</param>
    /// <param name="maxFrames">The most frames to step; <see cref="DefaultMaxFrames"/> unless waiting in real time.</param>
    /// <param name="within">The most real time to wait, when the condition waits on other threads.</param>
    public StageDriver StepUntil(Func<bool> condition, string what, int? maxFrames = null, TimeSpan? within = null)
    {
        var frameLimit = maxFrames ?? (within == null ? DefaultMaxFrames : int.MaxValue);
        var clock = within == null ? null : System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= frameLimit) throw new TimeoutException($"{what} did not happen within {frameLimit} frames.");
            if (clock != null && clock.Elapsed > within)
                throw new TimeoutException($"{what} did not happen within {within.Value.TotalSeconds:0.#} s ({frame} frames).");
            Step();
            if (clock != null) Thread.Sleep(1);
        }
        return this;
    }

    /// <summary>A tap: the primary button goes down at the point for one frame, then up.</summary>
    public StageDriver Press(Vector2 point)
    {
        Stage.Input.SetPointer(point);
        Stage.Input.SetButton(0, true);
        Step();
        Stage.Input.SetButton(0, false);
        Step();
        return this;
    }

    public StageDriver Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Taps where a camera shows the named object's centre.</summary>
    public StageDriver PressObject(string name, Camera? camera = null) => Press(ScreenPointOf(name, camera));

    public Vector2 ScreenPointOf(string name, Camera? camera = null)
    {
        var go = Stage.Scenes.Find(name) ?? throw new ArgumentException($"No active object named '{name}'.");
        var world = go.Transform.Position;
        foreach (var c in camera == null ? Stage.Cameras.All : [camera])
        {
            var p = c.WorldToScreenPoint(world);
            if (p.Z > 0 && c.ContainsScreenPoint(new Vector2(p.X, p.Y))) return new Vector2(p.X, p.Y);
        }
        throw new ArgumentException($"No camera shows '{name}'.");
    }

    /// <summary>Holds the primary button and moves the pointer from one point to another over some frames.</summary>
    public StageDriver Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Stage.Input.SetPointer(from);
        Stage.Input.SetButton(0, true);
        Stage.Input.SetTouch(0, from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Stage.Input.SetPointer(p);
            Stage.Input.SetTouch(0, p);
            Step();
        }
        Stage.Input.SetButton(0, false);
        Stage.Input.ReleaseTouch(0);
        Step();
        return this;
    }

    /// <summary>Two fingers about a centre, their distance going from one value to another.</summary>
    public StageDriver Pinch(Vector2 center, float startDistance, float endDistance, int frames = 10)
    {
        for (var i = 0; i <= frames; i++)
        {
            var half = (startDistance + (endDistance - startDistance) * i / frames) / 2f;
            Stage.Input.SetTouch(0, center - new Vector2(half, 0));
            Stage.Input.SetTouch(1, center + new Vector2(half, 0));
            Step();
        }
        Stage.Input.ReleaseTouch(0);
        Stage.Input.ReleaseTouch(1);
        Step();
        return this;
    }

    public StageDriver Type(string text)
    {
        foreach (var c in text) Stage.Input.AddChar(c);
        Step();
        return this;
    }

    public StageDriver Key(Key key)
    {
        Stage.Input.SetKey(key, true);
        Step();
        Stage.Input.SetKey(key, false);
        Step();
        return this;
    }

    public GameObject Find(string name) => Stage.Scenes.Find(name) ?? throw new ArgumentException($"No active object named '{name}'.");

    public T Get<T>(string objectName) where T : class =>
        (Stage.Scenes.Find(objectName, includeInactive: true) ?? throw new ArgumentException($"No object named '{objectName}'."))
        .GetComponent<T>() ?? throw new ArgumentException($"'{objectName}' has no {typeof(T).Name}.");
}
