/*
 * Builds a content folder for one server start: it finds the repository by walking up from the
 * test binaries, copies the JSON files of both level folders, then writes the extra levels beside
 * them. The target must not hold those copies yet, because File.Copy refuses to overwrite.
 */
using System.Text.Json;

namespace TwinRooms.Server.Tests.Support;

/// <summary>A temporary content folder: the repository's level descriptions plus any the test adds.</summary>
public static class RepoContent
{
    private const string Datas = "Resources/Datas";

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TwinRooms.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("No TwinRooms.slnx above the test folder.");
    }

    public static string CopyWithLevels(string targetDir, (string Name, int Score)[] challengeLevels, string[] leisureLevels)
    {
        var challenge = CopyFolder(targetDir, "ChallengeLevelDatas");
        var leisure = CopyFolder(targetDir, "LeisureLevelDatas");
        foreach (var (name, score) in challengeLevels)
        {
            // The name goes unescaped into both the file name and the JSON, so it must be plain
            // text such as K2.
            File.WriteAllText(Path.Combine(challenge, name + ".json"),
                $$"""{"$type":"ChallengeLevelData","levelCover":"","levelName":"{{name}}","diffObjNum":5,"levelScore":{{score}},"levelTime":120}""");
        }
        for (var i = 0; i < leisureLevels.Length; i++)
        {
            // Names here may hold quotes, backslashes or slashes: the serializer supplies the
            // quotes and escapes, and the file is named by index instead.
            File.WriteAllText(Path.Combine(leisure, $"extra-{i}.json"),
                $$"""{"$type":"LeisureLevelData","levelName":{{JsonSerializer.Serialize(leisureLevels[i])}},"diffObjNum":5}""");
        }
        // Deliberately unparsable, so whatever reads this folder also meets a damaged level file.
        File.WriteAllText(Path.Combine(challenge, "broken.json"), "{ not json");
        return targetDir;
    }

    private static string CopyFolder(string targetDir, string folder)
    {
        var source = Path.Combine(RepoRoot(), "content", Datas, folder);
        var target = Path.Combine(targetDir, Datas, folder);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*.json"))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        return target;
    }
}
