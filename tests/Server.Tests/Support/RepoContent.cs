namespace TwinRooms.Server.Tests.Support;

/// <summary>A temporary content folder: the repository's challenge levels plus any the test adds.</summary>
public static class RepoContent
{
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TwinRooms.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("No TwinRooms.slnx above the test folder.");
    }

    public static string CopyWithLevels(string targetDir, params (string Name, int Score)[] extraLevels)
    {
        var source = Path.Combine(RepoRoot(), "content", "Resources", "Datas", "ChallengeLevelDatas");
        var levels = Path.Combine(targetDir, "Resources", "Datas", "ChallengeLevelDatas");
        Directory.CreateDirectory(levels);
        foreach (var file in Directory.EnumerateFiles(source, "*.json"))
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        foreach (var (name, score) in extraLevels)
        {
            File.WriteAllText(Path.Combine(levels, name + ".json"),
                $$"""{"$type":"ChallengeLevelData","levelCover":"","levelName":"{{name}}","diffObjNum":5,"levelScore":{{score}},"levelTime":120}""");
        }
        File.WriteAllText(Path.Combine(levels, "broken.json"), "{ not json");
        return targetDir;
    }
}
