using TwinRooms.Engine.Logging;

namespace TwinRooms.Sdk.Ads;

/// <summary>
/// Raises notifications one after another on a thread-pool thread, in the order they were posted, and
/// without the caller's context, as a platform SDK does. Subscribers are read when the notification is
/// raised, so one that left in between is not called. A failing subscriber is logged, the rest still run.
/// </summary>
internal sealed class AdNotifier(object sender, Func<AdNotice, EventHandler<AdEventArgs>?> subscribers, Logger log)
{
    private readonly object gate = new();
    private readonly Queue<(AdNotice Notice, AdEventArgs Args)> pending = new();
    private bool draining;

    public void Post(AdNotice notice, AdEventArgs args)
    {
        lock (gate)
        {
            pending.Enqueue((notice, args));
            if (draining) return;
            draining = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static notifier => notifier.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            (AdNotice Notice, AdEventArgs Args) next;
            lock (gate)
            {
                if (!pending.TryDequeue(out next))
                {
                    draining = false;
                    return;
                }
            }
            var handlers = subscribers(next.Notice);
            if (handlers == null) continue;
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((EventHandler<AdEventArgs>)handler)(sender, next.Args);
                }
                catch (Exception e)
                {
                    log.Error($"Advert notification {next.Notice} failed in {handler.Method.DeclaringType?.Name}.{handler.Method.Name}", e);
                }
            }
        }
    }
}
