/*
 * Carries the figures FrameRecord.Summarise works out from its arrays and formats them as one line
 * of text.
 */
namespace TwinRooms.Level.Bench;

/// <summary>One run's figures; FirstAllocatingFrame counts from the first frame, warm-up included (-1: none).</summary>
public readonly record struct FrameStats(
    int Frames, double MeanMs, double P50Ms, double P99Ms, double MeanBytes, long MaxBytes, int AllocatingFrames, int FirstAllocatingFrame)
{
    /// <summary>
    /// Zero frames get their own wording, because the zeros in the other figures would read as
    /// measurements.
    /// </summary>
    public string Describe(string label) => Frames == 0
        ? $"{label}: no frames"
        : $"{label}: {Frames} frames, mean {MeanMs:F3} ms, p50 {P50Ms:F3} ms, p99 {P99Ms:F3} ms, managed bytes/frame mean {MeanBytes:F1} max {MaxBytes}" +
          (AllocatingFrames == 0 ? ", no frame allocated" : $", {AllocatingFrames} frame(s) allocated, first at frame {FirstAllocatingFrame}");
}
