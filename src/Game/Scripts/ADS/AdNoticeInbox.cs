using System.Collections.Concurrent;
using TwinRooms.Sdk.Ads;

/// <summary>
/// Hands advert notifications, which may arrive on any thread, to the main thread: relays queue them and
/// Deliver runs the queued reactions in arrival order from a component's frame step.
/// </summary>
public sealed class AdNoticeInbox
{
    private readonly ConcurrentQueue<(EventHandler<AdEventArgs> Reaction, object? Sender, AdEventArgs Args)> queue = new();

    public bool IsEmpty => queue.IsEmpty;

    /// <summary>A handler to subscribe in place of the reaction; it only queues.</summary>
    public EventHandler<AdEventArgs> Relay(EventHandler<AdEventArgs> reaction) =>
        (sender, args) => queue.Enqueue((reaction, sender, args));

    /// <summary>Runs every queued reaction; call on the main thread.</summary>
    public void Deliver()
    {
        while (queue.TryDequeue(out var notice)) notice.Reaction(notice.Sender, notice.Args);
    }

    public void Clear() => queue.Clear();
}
