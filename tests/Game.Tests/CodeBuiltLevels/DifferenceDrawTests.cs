/*
 * Tests how a level start picks its differences from the candidates and what it registers for
 * hints. Each test builds a level from a LevelScene, loads it, steps one frame and inspects the
 * active objects. The draw depends on the scene's Seed, so a run with given seeds is repeatable.
 */
using TwinRooms.Game.Tests.Events;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

[Collection(EventBusCollection.Name)]
public class DifferenceDrawTests
{
    [Fact]
    public void Each_candidate_is_drawn_about_equally_often_the_last_one_included()
    {
        const int candidates = 5, starts = 2000;
        var counts = new int[candidates];
        for (var start = 0; start < starts; start++)
        {
            // A different seed for each start varies the draw, yet a failure comes back the same
            // on the next run.
            using var level = new LevelStage(("A1", new LevelScene { Candidates = candidates, RangeNum = 1, Seed = start }.Build));
            level.Load("A1").Driver.Step();
            for (var i = 0; i < candidates; i++)
                if (level.Active($"Candidate{i + 1}")) counts[i]++;
        }

        Assert.Equal(starts, counts.Sum());
        var expected = starts / (double)candidates;
        // Each candidate is expected 400 times. Counts of 440 and four times 390 give 4 + 1 = 5
        // and pass; a last candidate that is never drawn gives 500 and fails.
        var chiSquare = counts.Sum(c => (c - expected) * (c - expected) / expected);
        // 18.47 is the 0.1% tail of chi-square with 4 degrees of freedom.
        Assert.True(chiSquare < 18.47, $"draw counts {string.Join(", ", counts)} are not uniform (chi-square {chiSquare:F1})");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(7, 5)]
    public void A_start_activates_the_drawn_candidates_and_registers_hidden_objects_first(int rangeNum, int drawn)
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 5, RangeNum = rangeNum, Hidden = 2, Seed = 7 }.Build));
        level.Load("A1").Driver.Step();

        var manager = level.Get<DiffObjManager>("DiffObjManager");
        Assert.Equal(drawn, manager.ResObjPool.Distinct().Count());
        Assert.Equal(drawn, Enumerable.Range(1, 5).Count(i => level.Active($"Candidate{i}")));
        // The order matters: hidden objects first, then the first child of each drawn candidate in
        // pool order.
        var expectedHints = new[] { "Hidden1", "Hidden2" }.Concat(manager.ResObjPool.Select(c => c.Transform.GetChild(0).GameObject.Name));
        Assert.Equal(expectedHints, level.Panel.tipUIitem.Select(o => o.Name));
        // Asking for exactly 5 of 5 logs nothing.
        Assert.Equal(rangeNum > 5, level.Log.Contains("draws 7 of only 5 candidates"));
    }

    [Fact]
    public void Differences_show_no_outline_until_a_hint_asks_for_one()
    {
        using var level = new LevelStage(("A1", new LevelScene { Candidates = 2, RangeNum = 2 }.Build));
        level.Load("A1").Driver.Step();

        // The outline components exist from the start but are disabled.
        Assert.False(level.Get<TwinRooms.Engine.Rendering.Outline>("m1").Enabled);
        Assert.False(level.Get<TwinRooms.Engine.Rendering.Outline>("twin2").Enabled);
        Assert.Empty(level.Stage.Rendering.Outlines);
    }
}
