/*
 * Feeds faulty scenes to the validator or to a stage and checks how each fault is reported: its
 * rule, its object path and a telling part of its message. Most tests write one scene through
 * TempContent and expect exactly one problem from Validate. The remaining ones load through a
 * stage, where broken JSON throws SceneLoadException, while a failing setter or a game rule lets
 * LoadScene return with no objects added. CountAtMostRule serves as the sample game rule.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.SceneFiles;

namespace TwinRooms.Engine.Tests.SceneFiles;

public sealed class SceneProblemTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Each component is placed on Room/Holder in the scene below, so the references rely on its
    /// layout: Room exists but has no Outline, Room/Twin matches two siblings, and Nowhere matches
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "Sofa"}""", SceneRules.UnknownType, "'Sofa'")]
    [InlineData("""{"type": "LoaderProbe", "Colour": 1}""", SceneRules.UnknownMember, "LoaderProbe has no settable public field or property 'Colour'")]
    [InlineData("""{"type": "LoaderProbe", "Count": 1.5}""", SceneRules.BadValue, "LoaderProbe.Count expects a whole number")]
    [InlineData("""{"type": "LoaderProbe", "Mode": "Asleep"}""", SceneRules.BadValue, "one of Idle, Busy")]
    [InlineData("""{"type": "LoaderProbe", "Offset": [1, 2]}""", SceneRules.BadValue, "LoaderProbe.Offset expects a Vector3")]
    [InlineData("""{"type": "LoaderProbe", "Other": {"ref": "Nowhere"}}""", SceneRules.BrokenReference, "finds no object 'Nowhere'")]
    [InlineData("""{"type": "LoaderProbe", "OtherOutline": {"ref": "Room"}}""", SceneRules.BrokenReference, "has no Outline")]
    [InlineData("""{"type": "LoaderProbe", "Other": {"ref": "Room/Twin"}}""", SceneRules.AmbiguousPath, "several objects named 'Twin'")]
    [InlineData("""{"type": "LoaderProbe", "Surface": "Materials/Gold"}""", SceneRules.MissingMaterial, "Materials/Gold.material.json")]
    public void A_bad_component_names_file_object_and_rule(string component, string rule, string expected)
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stay as text.
        var problems = content.Scene($$"""
        {"objects": [{"name": "Room", "children": [{"name": "Twin"}, {"name": "Twin"},
          {"name": "Holder", "components": [{{component}}]}]}]}
        """).Validate();

        // Exactly one problem also proves that the fault causes no follow-up reports and that the
        // rest of the scene is valid.
        var problem = Assert.Single(problems);
        Assert.Equal(rule, problem.Rule);
        Assert.Equal("Room/Holder", problem.ObjectPath);
        Assert.Contains(expected, problem.Message);
        // For a missing material the file is left unchecked; its expected message text already
        // contains the material's path.
        if (rule != SceneRules.MissingMaterial) Assert.Equal(TempContent.ScenePath, problem.File);
    }

    /// <summary>
    /// 1e39 is valid JSON but lies above the largest float, about 3.4e38, so a plain conversion
    /// would give infinity. 1e400 is too large even for a double. The texture sizes cover zero, one
    /// negative side, three numbers and a string.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "A", "transform": {"position": [1e39, 0, 0]}}""", SceneRules.BadValue, "transform \"position\" must be [x, y, z]")]
    [InlineData("""{"name": "A", "transform": {"scale": -1e39}}""", SceneRules.BadValue, "transform \"scale\" must be")]
    [InlineData("""{"name": "A", "components": [{"type": "LoaderProbe", "Speed": 1e400}]}""", SceneRules.BadValue, "LoaderProbe.Speed expects a number that fits a Single")]
    [InlineData("""{"name": "A", "components": [{"type": "LoaderProbe", "Offset": [0, 1e39, 0]}]}""", SceneRules.BadValue, "LoaderProbe.Offset expects a Vector3")]
    [InlineData("""{"name": "A", "components": [{"type": "LoaderProbe", "Tint": [1, 1, 1e39]}]}""", SceneRules.BadValue, "LoaderProbe.Tint expects a colour")]
    [InlineData("""{"name": "A", "mesh": "box", "material": {"texture": "T.png", "textureSize": 0}}""", SceneRules.BadValue, "\"textureSize\" must be the metres one repeat of the texture covers, a number or [width, height] above 0, not 0")]
    [InlineData("""{"name": "A", "mesh": "box", "material": {"texture": "T.png", "textureSize": [1.5, -2]}}""", SceneRules.BadValue, "\"textureSize\" must be")]
    [InlineData("""{"name": "A", "mesh": "box", "material": {"texture": "T.png", "textureSize": [1, 2, 3]}}""", SceneRules.BadValue, "\"textureSize\" must be")]
    [InlineData("""{"name": "A", "mesh": "box", "material": {"texture": "T.png", "textureSize": "1m"}}""", SceneRules.BadValue, "\"textureSize\" must be")]
    public void A_value_out_of_range_or_of_the_wrong_kind_is_a_problem_not_a_silent_load(string entry, string rule, string expected)
    {
        var problem = Assert.Single(content.Scene($$"""{"objects": [{{entry}}]}""").Validate());

        Assert.Equal((rule, "A"), (problem.Rule, problem.ObjectPath));
        Assert.Contains(expected, problem.Message);
    }

    /// <summary>
    /// If repeated keys were accepted, one of the two values would be lost without notice, so the
    /// whole file counts as broken, at the object level and inside a nested transform alike.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "A", "name": "B"}]}""", "name")]
    [InlineData("""{"objects": [{"name": "A", "transform": {"position": [1, 0, 0], "position": [2, 0, 0]}}]}""", "position")]
    public void A_key_written_twice_is_a_broken_file(string scene, string key)
    {
        var problem = Assert.Single(content.Scene(scene).Validate());

        Assert.Equal(SceneRules.BrokenFile, problem.Rule);
        Assert.Contains($"'{key}'", problem.Message);
    }

    [Fact]
    public void A_broken_json_file_fails_to_load_with_its_line_and_keeps_the_stage_running()
    {
        content.Scene("{\"objects\": [\n  {\"name\": \"A\",,}\n]}");
        var stage = content.NewStage();

        var error = Assert.Throws<SceneLoadException>(() => stage.Scenes.LoadScene("Test"));

        var problem = Assert.Single(error.Problems);
        Assert.Equal((TempContent.ScenePath, SceneRules.BrokenFile), (problem.File, problem.Rule));
        Assert.StartsWith("line 2", problem.Message);
        Assert.Contains(TempContent.ScenePath, error.Message);
        // There is no assertion after this step; the test passes if the stage can still be stepped
        // after the failed load without throwing.
        stage.Step(0.016f);
    }

    [Fact]
    public void A_throwing_setter_fails_the_load_without_adding_objects()
    {
        var stage = content.Scene("""{"objects": [{"name": "A", "components": [{"type": "LoaderFailingSetter", "Value": 1}]}]}""").NewStage();

        // This call must return normally, unlike the load of broken JSON, because the setter's
        // failure goes to the log instead of reaching the caller.
        stage.Scenes.LoadScene("Test");

        Assert.Empty(stage.Scenes.ActiveScene.RootObjects);
        // Log is the sink behind the stage's logger, so one line there has to carry the level, the
        // member with its exception text, and the rule.
        Assert.Contains(content.Log.Lines, l => l.Contains("ERROR") && l.Contains("LoaderFailingSetter.Value failed: must stay below zero") && l.Contains(SceneRules.SetterFailed));
    }

    [Fact]
    public void Unknown_keys_are_reported_so_typos_do_not_pass_silently()
    {
        // The misspelt "postion" is the point of the test and must stay as it is.
        var problem = Assert.Single(content.Scene("""{"objects": [{"name": "A", "transform": {"postion": [1, 2, 3]}}]}""").Validate());

        Assert.Equal((SceneRules.UnknownKey, "A"), (problem.Rule, problem.ObjectPath));
        Assert.Contains("\"postion\"", problem.Message);
    }

    [Fact]
    public void A_game_rule_sees_the_built_objects_and_its_problem_blocks_the_load()
    {
        content.Scene("""{"objects": [{"name": "A", "components": [{"type": "LoaderProbe", "Count": 5}]}]}""");
        var rule = new CountAtMostRule(4);
        // TempContent.Validate passes no game rules, so the validator is created here with a
        // source that holds the rule.
        var validator = new SceneValidator(new FileSceneSource(content.Root, [rule]));

        var problem = Assert.Single(validator.Validate(TempContent.ScenePath));
        // One comparison covers file, object path, rule id and message, so a change to the text in
        // CountAtMostRule must be repeated here.
        Assert.Equal(new SceneProblem(TempContent.ScenePath, "A", "count-limit", "Count 5 is above 4"), problem);

        // The same rule now goes to a stage: the load does not throw, but the scene must end up
        // without root objects.
        var stage = content.NewStage(rule);
        stage.Scenes.LoadScene("Test");
        Assert.Empty(stage.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Reports each probe whose Count is above the limit. The limit itself is allowed: with 4, a
    /// Count of 4 passes and 5 is reported.
    /// </summary>
    private sealed class CountAtMostRule(int limit) : ISceneRule
    {
        public void Check(SceneRuleContext context)
        {
            // The rule reads Count from built components rather than from JSON, so it sees values
            // after conversion.
            foreach (var probe in context.FindAll<LoaderProbe>())
                if (probe.Count > limit) context.Report(probe.GameObject, "count-limit", $"Count {probe.Count} is above {limit}");
        }
    }
}
