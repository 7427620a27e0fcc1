using System.Numerics;

/// <summary>
/// The game's static event bus. A raise calls every handler synchronously in subscription order. Delegate
/// lists are immutable, so subscribing or unsubscribing inside a handler only affects later raises, and
/// <c>-=</c> removes the most recently added equal handler.
/// </summary>
public static class EventHandler
{
    public static event Action? PauseEvent;
    public static event Action? PlayEvent;
    public static event Action? WinGameEvent;
    public static event Action? LoseGameEvent;
    public static event Action? resetCameraEvent;
    public static event Action<Vector3>? updateCameraEvent;

    public static void PauseGame() => Raise(PauseEvent, nameof(PauseEvent));

    public static void PlayGame() => Raise(PlayEvent, nameof(PlayEvent));

    public static void WinGame() => Raise(WinGameEvent, nameof(WinGameEvent));

    public static void LoseGame() => Raise(LoseGameEvent, nameof(LoseGameEvent));

    public static void ResetCamera() => Raise(resetCameraEvent, nameof(resetCameraEvent));

    public static void UpdateCamera(Vector3 targetPos)
    {
        if (updateCameraEvent is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Vector3>)handler)(targetPos); }
            catch (Exception e) { Failed(nameof(updateCameraEvent), handler, e); }
        }
    }

    // A failing handler must not keep the later ones (the countdown's stop, the result upload) from running.
    private static void Raise(Action? handlers, string eventName)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Failed(eventName, handler, e); }
        }
    }

    private static void Failed(string eventName, Delegate handler, Exception e) =>
        TwinRooms.Engine.Logging.Log.Error($"A {eventName} handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) failed", e);
}
