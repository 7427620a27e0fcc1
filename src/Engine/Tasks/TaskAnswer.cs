namespace TwinRooms.Engine.Tasks;

/// <summary>
/// The outcome of an asynchronous call (an SDK's), for a frame task to wait on: yield it, then read
/// <see cref="Value"/> or <see cref="Error"/> on the main thread without blocking.
/// </summary>
public sealed class TaskAnswer<T> : IFrameWait
{
    private volatile bool done;
    private T? value;
    private Exception? error;

    public TaskAnswer(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _ = CaptureAsync(task);
    }

    public bool IsDone => done;

    /// <summary>The result once done; default when the call failed.</summary>
    public T? Value => done ? value : default;

    /// <summary>Why the call failed (its own exception, not the aggregate); null when it succeeded or is not done.</summary>
    public Exception? Error => done ? error : null;

    public bool Succeeded => done && error == null;

    public void Release() { }

    private async Task CaptureAsync(Task<T> task)
    {
        try
        {
            value = await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e;
        }
        done = true;
    }
}
