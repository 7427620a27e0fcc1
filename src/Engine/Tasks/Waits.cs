namespace TwinRooms.Engine.Tasks;

/// <summary>Waits until this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IFrameWait
{
    public bool IsDone => condition();
    public void Release() { }
}

/// <summary>An answer that may arrive from any thread (an SDK callback); the task resumes on the main thread.</summary>
public sealed class FrameAnswer<T> : IFrameWait
{
    private volatile bool done;
    private T? value;

    public bool IsDone => done;
    public T? Value => value;

    public void SetResult(T result)
    {
        value = result;
        done = true;
    }

    public void Release() { }
}
