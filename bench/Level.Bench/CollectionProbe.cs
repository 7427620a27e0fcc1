/*
 * Update reads the baselines on its first call, and OnWin turns them into differences when the
 * static win event fires. Both branch on Gen0, which stays null until the win.
 */
using TwinRooms.Engine;
using TwinRooms.Window;

namespace TwinRooms.Level.Bench;

/// <summary>Counts garbage collections from a level's first frame to its win, then ends the run.</summary>
public sealed class CollectionProbe : IFrameService
{
    private const int FramesAfterWin = 30;
    private int gen0AtStart = -1;
    private int gen1AtStart;
    private int framesAfterWin = -1;

    public CollectionProbe() => EventHandler.WinGameEvent += OnWin;

    public int Frames { get; private set; }
    public int? Gen0 { get; private set; }
    public int? Gen1 { get; private set; }

    public void Update(Stage stage)
    {
        if (gen0AtStart < 0)
        {
            gen0AtStart = GC.CollectionCount(0);
            gen1AtStart = GC.CollectionCount(1);
        }
        // Counting up from -1, the 31st update after the win is the one that quits.
        if (Gen0 == null) Frames++;
        else if (++framesAfterWin >= FramesAfterWin) stage.Quit();
    }

    private void OnWin()
    {
        // Keeps the first win's figures if the event fires again.
        if (Gen0 != null) return;
        Gen0 = GC.CollectionCount(0) - gen0AtStart;
        Gen1 = GC.CollectionCount(1) - gen1AtStart;
    }

    public void Dispose() => EventHandler.WinGameEvent -= OnWin;
}
