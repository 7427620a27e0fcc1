namespace TwinRooms.Engine.Timing;

/// <summary>The clock of a stage: scaled and unscaled frame deltas, the time scale and the frame-rate cap.</summary>
public sealed class FrameTime
{
    private float timeScale = 1f;

    /// <summary>Seconds of the last frame times the time scale.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeSinceStart { get; private set; }
    public float UnscaledTimeSinceStart { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Multiplies scaled time; 0 freezes it. Never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Frames per second the host aims at; -1 means no cap.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTimeSinceStart += unscaledDelta;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
