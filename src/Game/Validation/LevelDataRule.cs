/*
 * Compares level descriptions held by a scene's managers with the scene's name and with the
 * descriptions stored under Resources, then checks that levels offered by the menu panels exist in
 * the build list. CheckLevel reports the first kind of problem; BuildList and InBuild serve the
 * second. Each part runs only where the scene has the matching component, so one rule serves both
 * levels and the menu.
 */
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.SceneFiles;

/// <summary>
/// A level's description is the one of its scene, and agrees with the copy under Resources that the server
/// checks uploads against; the menu's series and challenge lists name levels that are in the build.
/// </summary>
public sealed class LevelDataRule : ISceneRule
{
    public const string LevelDataMismatch = "level-data-mismatch";
    public const string LevelNotInBuild = "level-not-in-build";

    public void Check(SceneRuleContext context)
    {
        var scene = SceneCatalog.NameFromPath(context.File);
        var library = Resources.Current;
        // The stored copy is looked up by levelName. When none is found the mismatch text stays
        // null, so only the scene name is judged.
        foreach (var manager in context.FindAll<LeisureUIManager>())
            if (manager._leisureLevelData is { } data)
                CheckLevel(context, manager.GameObject, scene, data.levelName, library.LoadAll<LeisureLevelData>("Datas/LeisureLevelDatas")
                    .FirstOrDefault(d => d.levelName == data.levelName) is { } stored && stored.diffObjNum != data.diffObjNum
                    ? $"diffObjNum {data.diffObjNum} differs from {stored.diffObjNum} in the description under Resources" : null);
        // The tuple comparison reports a difference in any of the three numbers with one message.
        foreach (var manager in context.FindAll<ChallengeUIManager>())
            if (manager.challengeLevelData is { } data)
                CheckLevel(context, manager.GameObject, scene, data.levelName, library.LoadAll<ChallengeLevelData>(ResourcesPath.LEVELBUTTONDATA_PATH)
                    .FirstOrDefault(d => d.levelName == data.levelName) is { } stored
                    && (stored.diffObjNum, stored.levelScore, stored.levelTime) != (data.diffObjNum, data.levelScore, data.levelTime)
                    ? "its numbers differ from the description under Resources, which the server checks uploads against; refer to it by path" : null);

        // the build's list is read once for every level the menu names
        var build = new Lazy<SceneCatalog?>(() => BuildList(library));
        // One panel is enough to trigger the check, and it carries the problems for all the
        // descriptions.
        if (context.FindAll<ChallengePanel>().FirstOrDefault() is { } challenge)
            foreach (var data in library.LoadAll<ChallengeLevelData>(ResourcesPath.LEVELBUTTONDATA_PATH))
                if (!InBuild(build.Value, data.levelName))
                    context.Report(challenge.GameObject, LevelNotInBuild, $"the challenge description '{data.levelName}' names no scene of the build");
        // Each level name is reduced by Tools.RemoveNumber and given a '1' to form the first
        // level's name. Distinct then keeps a series with several levels from being reported more
        // than once.
        if (context.FindAll<LeisureSeriesButtons>().FirstOrDefault() is { } series)
            foreach (var first in library.LoadAll<LeisureLevelData>("Datas/LeisureLevelDatas")
                         .Select(d => Tools.RemoveNumber(d.levelName ?? "") + "1").Distinct())
                if (!InBuild(build.Value, first))
                    context.Report(series.GameObject, LevelNotInBuild, $"the series of '{first}' has leisure levels but no first level {first} in the build");
    }

    /// <summary>
    /// The caller works out mismatch beforehand; it is reported only when the name fits the scene,
    /// so a manager gets at most one problem here.
    /// </summary>
    private static void CheckLevel(SceneRuleContext context, GameObject holder, string scene, string? levelName, string? mismatch)
    {
        if (levelName != scene)
            context.Report(holder, LevelDataMismatch, $"the level description is '{levelName}', not this scene '{scene}'");
        else if (mismatch != null)
            context.Report(holder, LevelDataMismatch, mismatch);
    }

    private static SceneCatalog? BuildList(ResourceLibrary library)
    {
        // The list is looked for beside the resource root: a root of Game/Resources leads to
        // Game/Scenes/BuildScenes.json.
        var scenes = Path.Combine(Path.GetDirectoryName(library.RootPath)!, "Scenes", "BuildScenes.json");
        return File.Exists(scenes) ? SceneCatalog.Load(scenes) : null;
    }

    /// <summary>
    /// Without a build list the answer is false for every name, so each level the menu names is
    /// then reported.
    /// </summary>
    private static bool InBuild(SceneCatalog? build, string? sceneName) => sceneName != null && build != null && build.Contains(sceneName);
}
