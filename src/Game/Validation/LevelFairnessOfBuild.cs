using TwinRooms.Engine;
using TwinRooms.Engine.SceneFiles;

/// <summary>Plays the first frame of every level of the build headless and judges its fairness.</summary>
public static class LevelFairnessOfBuild
{
    public static IReadOnlyList<SceneProblem> Check(Stage stage, SceneCatalog catalog)
    {
        stage.MakeCurrent();
        var problems = new List<SceneProblem>();
        foreach (var path in catalog.Paths)
        {
            var name = SceneCatalog.NameFromPath(path);
            if (name == SCENE_NAME.MAIN) continue;
            problems.AddRange(LevelFairness.CheckScene(stage, name, path));
        }
        return problems;
    }
}
