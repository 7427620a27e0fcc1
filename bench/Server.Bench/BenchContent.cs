namespace TwinRooms.Bench;

/// <summary>The level descriptions the bench's server reads: three challenge levels and one leisure series.</summary>
public static class BenchContent
{
    /// <returns>The content folder written under <paramref name="root"/>.</returns>
    public static string Write(string root)
    {
        var content = Path.Combine(root, "content");
        var challenge = Path.Combine(content, "Resources", "Datas", "ChallengeLevelDatas");
        var leisure = Path.Combine(content, "Resources", "Datas", "LeisureLevelDatas");
        Directory.CreateDirectory(challenge);
        Directory.CreateDirectory(leisure);
        foreach (var (level, score) in new[] { ("K1", 300), ("K2", 500), ("K3", 200) })
            File.WriteAllText(Path.Combine(challenge, level + ".json"),
                $$"""{"$type":"ChallengeLevelData","levelCover":"","levelName":"{{level}}","diffObjNum":5,"levelScore":{{score}},"levelTime":180}""");
        for (var n = 1; n <= 3; n++)
            File.WriteAllText(Path.Combine(leisure, $"A{n}.json"), $$"""{"$type":"LeisureLevelData","levelName":"A{{n}}","diffObjNum":5}""");
        return content;
    }
}
