using Kestrune.UI;
using TwinRooms.Engine;

namespace TwinRooms.Level.Bench;

/// <summary>
/// Shows one hint as soon as the level's display has candidates, so frames are measured with an outline on.
/// The pick is seeded: an outlined bookcase costs more than an outlined cup, and runs should compare.
/// </summary>
public sealed class HintShower
{
    public const int Seed = 16;

    public bool Shown { get; private set; }

    public void BeforeFrame(Stage stage)
    {
        if (Shown || BaseUIManager.Instance?._gamePanel is not { } panel || panel.tipUIitem.Count == 0) return;
        panel.Random = new Random(Seed);
        panel.ShowTipUI();
        Shown = true;
    }
}
