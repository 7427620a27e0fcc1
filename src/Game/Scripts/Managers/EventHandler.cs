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

    public static void PauseGame() => PauseEvent?.Invoke();

    public static void PlayGame() => PlayEvent?.Invoke();

    public static void WinGame() => WinGameEvent?.Invoke();

    public static void LoseGame() => LoseGameEvent?.Invoke();

    public static void ResetCamera() => resetCameraEvent?.Invoke();

    public static void UpdateCamera(Vector3 targetPos) => updateCameraEvent?.Invoke(targetPos);
}
