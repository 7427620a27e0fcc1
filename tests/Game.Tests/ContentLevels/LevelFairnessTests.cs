/*
 * Runs the fairness check over a fixture level built to break each rule at a known object, beside
 * fair objects that must stay unreported. The constructor lays out a temporary content folder with
 * that level as its only scene, which the stage then loads. A separate theory pins the lightness
 * calculation to known colour values.
 */
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.ContentLevels;

[Collection(EventBusCollection.Name)]
public sealed class LevelFairnessTests : IDisposable
{
    private readonly string folder = ContentStage.CopyOfTemplates();

    public LevelFairnessTests()
    {
        File.Copy(Path.Combine(ContentStage.Fixtures, "Unfair.scene.json"), Path.Combine(folder, "Scenes", "Unfair.scene.json"));
        // Replaces the copied catalogue, so the build consists of this scene alone.
        File.WriteAllText(Path.Combine(folder, "Scenes", "BuildScenes.json"), """["Scenes/Unfair.scene.json"]""");
    }

    [Fact]
    public void Each_unfair_candidate_opener_and_the_differing_room_are_named_with_their_rule_and_the_fair_ones_pass()
    {
        using var level = new ContentStage("Unfair", contentFolder: folder);
        var problems = LevelFairness.Check(level.Stage, "Scenes/Unfair.scene.json");
        // Matches by prefix, so problems on descendants count too, as would those of a sibling
        // whose name begins the same way. Repeated rules collapse into one, whereas RulesAt wants
        // the exact path and keeps repeats.
        string[] RulesOf(string path) => problems.Where(p => p.ObjectPath.StartsWith(path, StringComparison.Ordinal)).Select(p => p.Rule).Distinct().ToArray();
        string[] RulesAt(string path) => problems.Where(p => p.ObjectPath == path).Select(p => p.Rule).ToArray();

        Assert.True(RulesOf("Differences/Fair").Length == 0, string.Join("\n", problems));
        Assert.True(RulesOf("Differences/Hidden/HiddenR").SequenceEqual([LevelFairness.Covered]), string.Join("\n", problems));
        Assert.Equal([LevelFairness.ColourOnly], RulesAt("Differences/Pale"));
        Assert.Equal([LevelFairness.Unchanged], RulesAt("Differences/Same"));
        Assert.Equal([LevelFairness.TooSmall], RulesOf("Differences/Tiny"));
        // the crate stands between the camera and the box tucked behind it; the cover lies over the middle of the left view
        Assert.Equal([LevelFairness.Covered], RulesOf("Differences/Tucked/TuckedR"));
        Assert.Equal([LevelFairness.UnderHud], RulesOf("Differences/Corner/CornerL"));
        // The difference between the rooms may be reported on either side's crate, so both sides
        // are joined before comparing.
        Assert.Equal([LevelFairness.CopiesDiffer], RulesOf("Right/Crate").Concat(RulesOf("Left/Crate")).Distinct());
        // openers of hidden differences: the chest takes its press on its lid; the hatch stands behind the wall
        Assert.Empty(RulesOf("Left/Chest"));
        Assert.Equal([LevelFairness.Covered], RulesAt("Right/Hatch"));
        Assert.All(problems, p => Assert.Equal("Scenes/Unfair.scene.json", p.File));
    }

    [Theory]
    [InlineData("#000000", 0f)]
    [InlineData("#FFFFFF", 100f)]
    [InlineData("#808080", 53.6f)]
    [InlineData("#FF0000", 53.2f)]
    [InlineData("#00FF00", 87.7f)]
    public void Lightness_is_the_cie_l_star_of_the_colour(string hex, float expected)
    {
        // Lightness is not proportional to the channel value: #808080 is about 0.502 per channel,
        // 0.216 in linear light, and so 116 × 0.216^(1/3) − 16 ≈ 53.6.
        Assert.Equal(expected, LevelFairness.Lightness(TwinRooms.Engine.Rendering.Color.FromHex(hex)), 0.2f);
    }

    /// <summary>
    /// The stage in the test is a using local, so it is disposed before its folder is deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}
