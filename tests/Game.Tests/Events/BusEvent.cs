/*
 * Wraps an event of the static bus in three delegates, for subscribing, unsubscribing and raising,
 * because C# does not let code outside the declaring class pass an event around as a value.
 */
namespace TwinRooms.Game.Tests.Events;

/// <summary>One argument-free event of the bus, so a test can run the same steps on each.</summary>
public sealed record BusEvent(Action<Action> Subscribe, Action<Action> Unsubscribe, Action Raise)
{
    /// <summary>
    /// Each lambda applies += or -= to the real event, so the bus's own accessors are what the
    /// tests exercise. An unknown name throws, so a mistyped theory row cannot pass unnoticed.
    /// </summary>
    public static BusEvent Named(string name) => name switch
    {
        "Pause" => new(h => EventHandler.PauseEvent += h, h => EventHandler.PauseEvent -= h, EventHandler.PauseGame),
        "Play" => new(h => EventHandler.PlayEvent += h, h => EventHandler.PlayEvent -= h, EventHandler.PlayGame),
        "Win" => new(h => EventHandler.WinGameEvent += h, h => EventHandler.WinGameEvent -= h, EventHandler.WinGame),
        "Lose" => new(h => EventHandler.LoseGameEvent += h, h => EventHandler.LoseGameEvent -= h, EventHandler.LoseGame),
        "ResetCamera" => new(h => EventHandler.resetCameraEvent += h, h => EventHandler.resetCameraEvent -= h, EventHandler.ResetCamera),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not an argument-free bus event"),
    };
}
