using TwinRooms.Engine.SceneFiles;

/// <summary>The game's checks on top of the scene loader's: the data the difference objects rely on.</summary>
public static class GameSceneRules
{
    public static IReadOnlyList<ISceneRule> All { get; } =
        [new DifferencePoolRule(), new CounterpartRule(), new TestLabelRule(), new AnimationEventRule(), new ChainOutlineRule(), new PropSetupRule(), new LevelDataRule()];
}
