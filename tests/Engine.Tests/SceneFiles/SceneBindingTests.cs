/*
 * Covers the values in scene files that point elsewhere: event bindings that call methods on
 * components, and paths that name sounds, profiles, data assets, pictures, templates and
 * materials. Tests write their files into a temporary content folder, then load the scene and look
 * at the result, or validate it and check the rule, file and object of the problem. BindingProbe
 * records the calls it receives, and ContentProbe has a member for each kind of path it tests.
 * Some broken scenes go both ways, since validation returns problems while loading throws
 * SceneLoadException.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.Animation;
using TwinRooms.Engine.Assets;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Engine.Tests.SceneFiles;

/// <summary>Records the calls that scene bindings make.</summary>
public sealed class BindingProbe : Component
{
    /// <summary>
    /// One list for all the methods, so a test can compare the order of calls as well as their
    /// arguments.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Hit() => Calls.Add("Hit");
    public void TakeBool(bool value) => Calls.Add($"bool {value}");
    public void TakeFloat(float value) => Calls.Add($"float {value}");
    public void Named(string name) => Calls.Add($"named {name}");
    public void Point(GameObject target) => Calls.Add($"object {target.Name}");
    public void Fail() => throw new InvalidOperationException("boom");
}

/// <summary>A component with members that name content files.</summary>
public sealed class ContentProbe : Component
{
    /// <summary>
    /// A clip is named with its extension, while the other two leave theirs out: "Profiles/Warm"
    /// reads Profiles/Warm.profile.json, and "Datas/Probe/One" reads
    /// Resources/Datas/Probe/One.json.
    /// </summary>
    public TwinRooms.Engine.Audio.AudioClip? Clip;
    public PostProcessProfile? Profile;
    public ContentProbeAsset? Asset;

    /// <summary>
    /// The member stays a plain string; the attribute is what makes validation check that the file
    /// exists.
    /// </summary>
    [ContentPath]
    public string? Picture;
}

public sealed class ContentProbeAsset
{
    public string? title;

    /// <summary>
    /// The suffix is added to the value before the file is looked up, so "Templates/Gone" is
    /// reported as Templates/Gone.template.json.
    /// </summary>
    [ContentPath(".template.json")]
    public string? model;
}

public sealed class SceneBindingTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, as xUnit builds a new instance of the class every time.
    /// </summary>
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Three controls whose rectangles do not overlap, so a press lands on one of them. The label
    /// does not take raycasts, which leaves the press to its button. The bindings show the forms
    /// allowed: one call or a list, with or without "component", and an argument that is missing, a
    /// text or a reference to an object.
    /// </summary>
    private const string Canvas = """
        {"name": "Ui", "components": [{"type": "Canvas"}], "children": [
          {"name": "Go", "components": [
            {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [100, 100], "OffsetMax": [300, 160]},
            {"type": "Image"}, {"type": "Button", "OnClick": [{"ref": "Target", "method": "Hit"}, {"ref": "Target", "method": "Named", "arg": "go"},
                                                          {"ref": "Target", "component": "BindingProbe", "method": "Point", "arg": {"ref": "Ui/Go"}}]}],
           "children": [{"name": "Label", "components": [{"type": "Text", "Value": "开始", "RaycastTarget": false}]}]},
          {"name": "Check", "components": [
            {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [400, 100], "OffsetMax": [460, 160]},
            {"type": "Image"}, {"type": "Toggle", "OnValueChanged": {"ref": "Target", "method": "TakeBool"}}]},
          {"name": "Volume", "components": [
            {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [500, 100], "OffsetMax": [700, 160]},
            {"type": "Image"}, {"type": "Slider", "OnValueChanged": [{"ref": "Target", "method": "TakeFloat"}, {"ref": "Target", "method": "Hit"}]}]}
        ]}
        """;

    [Fact]
    public void Control_events_call_the_bound_methods_with_fixed_arguments_or_their_own_value()
    {
        var stage = content.Scene($$"""{"objects": [{"name": "Target", "components": [{"type": "BindingProbe"}]}, {{Canvas}}]}""").Load();
        var probe = stage.At("Target").GetComponent<BindingProbe>()!;
        var driver = new StageDriver(stage);

        // The first press finds the button by the text on it; the toggle has no text and is found
        // by its object name.
        driver.Step().PressLabel("开始").PressLabel("Check");
        // Setting the value from code raises the slider's event too, so no drag is needed.
        stage.At("Ui/Volume").GetComponent<Slider>()!.Value = 0.5f;

        // The button's three calls come in file order. A binding without "arg" passes on the
        // control's own value, as in True and 0.5, but Hit has no parameter and is called without
        // it.
        Assert.Equal(["Hit", "named go", "object Go", "bool True", "float 0.5", "Hit"], probe.Calls);
    }

    [Fact]
    public void A_binding_inside_a_template_calls_its_own_copy_also_when_the_copy_is_instantiated()
    {
        // An empty "ref" means the object the template is made into, so each instance should call
        // its own probe.
        content.Write("Templates/Panel.template.json", """
            {"name": "Panel", "components": [{"type": "BindingProbe"}, {"type": "Button", "OnClick": {"ref": "", "method": "Hit"}}]}
            """);
        var stage = content.Scene("""{"objects": [{"template": "Templates/Panel", "name": "One"}, {"template": "Templates/Panel", "name": "Two"}]}""").Load();
        var one = stage.At("One");
        // Copies an object that is already loaded, so its binding has to be pointed at the copy's
        // probe instead of the one it was read with.
        var copy = Component.Instantiate(one, null, stage.Scenes.ActiveScene);

        copy.GetComponent<Button>()!.OnClick.Invoke();
        stage.At("Two").GetComponent<Button>()!.OnClick.Invoke();

        // An entry here would mean that the copy still calls the object it was made from.
        Assert.Empty(one.GetComponent<BindingProbe>()!.Calls);
        Assert.Equal(["Hit"], copy.GetComponent<BindingProbe>()!.Calls);
        Assert.Equal(["Hit"], stage.At("Two").GetComponent<BindingProbe>()!.Calls);
    }

    [Fact]
    public void An_animation_event_calls_the_method_bound_on_another_object_without_an_error()
    {
        // The event lies halfway through a clip of 0.1 seconds, so the steps below have to run
        // past 0.05 for it to fire.
        content.Write("Animations/Blink.controller.json", """
            {"parameters": [{"name": "open", "default": true}], "states": [{"name": "On", "clip": {"duration": 0.1, "events": [{"time": 0.05, "function": "Done"}]}}]}
            """);
        var stage = content.Scene("""
            {"objects": [
              {"name": "Target", "components": [{"type": "BindingProbe"}]},
              {"name": "Door", "components": [{"type": "Animator", "ControllerPath": "Animations/Blink.controller.json",
                "EventCalls": [{"Function": "Done", "Call": {"ref": "Target", "method": "Hit"}}]}]}
            ]}
            """).Load();
        // The controller path is relative to the content root, so the animator needs a library for
        // the temporary folder before the first step.
        stage.At("Door").GetComponent<Animator>()!.Library = AnimationLibrary.For(content.Root);

        new StageDriver(stage).Step(10);

        // Only the first call is compared, so the test also holds if the event fires again within
        // the ten steps.
        Assert.True(stage.At("Target").GetComponent<BindingProbe>()!.Calls.FirstOrDefault() == "Hit", string.Join("\n", content.Log.Lines));
        // Door has no component with a Done method of its own. A log line with that name would
        // mean that the bound call was not accepted as the event's handler.
        Assert.DoesNotContain(content.Log.Lines, line => line.Contains("Done"));
    }

    /// <summary>
    /// TakeBool does exist, but a click brings no value and the binding gives no argument, so a
    /// TakeBool() without parameters is looked for and not found. The last case leaves out the
    /// method, so it is no call at all.
    /// </summary>
    [Theory]
    [InlineData("""{"ref": "Target", "method": "Missing"}""", "missing-method", "'Target' has no public method Missing()")]
    [InlineData("""{"ref": "Target", "component": "BindingProbe", "method": "TakeBool"}""", "missing-method", "TakeBool()")]
    [InlineData("""{"ref": "Nowhere", "method": "Hit"}""", "broken-reference", "Nowhere")]
    [InlineData("""{"ref": "Target", "method": "Hit", "extra": 1}""", "unknown-key", "extra")]
    [InlineData("""{"ref": "Target"}""", "bad-value", "a call")]
    public void A_broken_binding_names_the_file_the_object_the_method_and_the_rule(string call, string rule, string text)
    {
        content.Scene($$"""{"objects": [{"name": "Target", "components": [{"type": "BindingProbe"}]}, {"name": "Holder", "components": [{"type": "Button", "OnClick": {{call}}}]}]}""");

        // One mistake has to give exactly one problem, placed at Holder, which carries the
        // binding, and not at the Target it names.
        var problem = Assert.Single(content.Validate());

        Assert.Equal((TempContent.ScenePath, "Holder", rule), (problem.File, problem.ObjectPath, problem.Rule));
        Assert.Contains(text, problem.Message);
        // The same scene must also fail to load, so a broken binding does not wait for the first
        // click to show.
        Assert.Throws<SceneLoadException>(() => content.NewStage().Scenes.LoadScene("Test"));
    }

    [Fact]
    public void Sounds_profiles_and_data_assets_are_read_by_content_path()
    {
        // Write takes text, so the sound is first made as an empty file, which also creates its
        // folder; the real bytes replace it on the next line.
        content.Write("Sounds/beep.wav", "")
            .Write("Profiles/Warm.profile.json", """{"exposure": 0.5, "tint": "#FF8000"}""")
            .Write("Resources/Datas/Probe/One.json", """{"$type": "ContentProbeAsset", "title": "one"}""")
            .Write("Textures/a.png", "");
        File.WriteAllBytes(Path.Combine(content.Root, "Sounds/beep.wav"), Wav());
        var stage = content.Scene("""
            {"objects": [{"name": "P", "components": [{"type": "ContentProbe", "Clip": "Sounds/beep.wav", "Profile": "Profiles/Warm",
              "Asset": "Datas/Probe/One", "Picture": "Textures/a.png"}]}]}
            """).Load();

        var probe = stage.At("P").GetComponent<ContentProbe>()!;
        // Wav() holds 16 bytes of samples at 2 bytes per mono frame, which makes 8 frames.
        Assert.Equal(8, probe.Clip!.FrameCount);
        // The middle channel is hex 80, which is 128, so it becomes 128/255 and not exactly one
        // half.
        Assert.Equal((0.5f, new Color(1, 128 / 255f, 0)), (probe.Profile!.Exposure, probe.Profile.Tint));
        Assert.Equal("one", probe.Asset!.title);
    }

    [Fact]
    public void Sounds_decode_beside_the_read_once_each_and_one_that_is_no_sound_is_reported_where_it_is_named()
    {
        content.Write("Sounds/beep.wav", "").Write("Sounds/noise.wav", "not a sound at all");
        File.WriteAllBytes(Path.Combine(content.Root, "Sounds/beep.wav"), Wav());
        var good = content.Scene("""
            {"objects": [{"name": "A", "components": [{"type": "ContentProbe", "Clip": "Sounds/beep.wav"}]},
                         {"name": "B", "components": [{"type": "ContentProbe", "Clip": "Sounds/beep.wav"}]}]}
            """).Load();
        // Two objects that name one file share one clip, which shows that the file is decoded once
        // and not per use.
        Assert.Same(good.At("A").GetComponent<ContentProbe>()!.Clip, good.At("B").GetComponent<ContentProbe>()!.Clip);
        Assert.Equal(8, good.At("B").GetComponent<ContentProbe>()!.Clip!.FrameCount);

        content.Scene("""
            {"objects": [{"name": "A", "components": [{"type": "ContentProbe", "Clip": "Sounds/beep.wav"}]},
                         {"name": "B", "children": [{"name": "C", "components": [{"type": "ContentProbe", "Clip": "Sounds/noise.wav"}]}]}]}
            """);
        var problem = Assert.Single(content.Validate());
        // The problem is placed at the nested object that names the bad sound, with its full path
        // B/C, and not at the sound file.
        Assert.Equal((TempContent.ScenePath, "B/C", SceneRules.BadValue), (problem.File, problem.ObjectPath, problem.Rule));
        Assert.Contains("neither a WAV nor an OGG", problem.Message);
        Assert.Throws<SceneLoadException>(() => content.NewStage().Scenes.LoadScene("Test"));
    }

    [Fact]
    public void A_template_sound_that_the_scene_replaces_is_not_waited_for_by_a_load_but_still_checked_by_validation()
    {
        content.Write("Sounds/beep.wav", "").Write("Sounds/noise.wav", "not a sound at all")
            .Write("Templates/Radio.template.json", """{"name": "Radio", "components": [{"type": "ContentProbe", "Clip": "Sounds/noise.wav"}]}""");
        File.WriteAllBytes(Path.Combine(content.Root, "Sounds/beep.wav"), Wav());
        // The empty override path means the template's root, whose broken clip is replaced by a
        // good one.
        content.Scene("""
            {"objects": [{"template": "Templates/Radio", "overrides": [{"path": "", "set": {"ContentProbe": {"Clip": "Sounds/beep.wav"}}}]}]}
            """);

        // The load must succeed: the template's own sound is no longer used by any object, so its
        // failure to decode must not stop the scene.
        var loaded = content.NewStage();
        loaded.Scenes.LoadScene("Test");
        Assert.Equal(8, loaded.At("Radio").GetComponent<ContentProbe>()!.Clip!.FrameCount);

        // Validation still reports the bad sound, and names the template file, since the scene's
        // own value is fine.
        var problem = Assert.Single(content.Validate());
        Assert.Equal(("Templates/Radio.template.json", SceneRules.BadValue), (problem.File, problem.Rule));
        Assert.Contains("neither a WAV nor an OGG", problem.Message);
    }

    [Fact]
    public void The_sounds_a_scene_file_names_start_decoding_as_it_is_read_and_a_sound_file_in_another_value_is_no_problem()
    {
        content.Write("Sounds/beep.wav", "").Write("Sounds/noise.wav", "not a sound at all");
        File.WriteAllBytes(Path.Combine(content.Root, "Sounds/beep.wav"), Wav());
        // Empty serializer options will do, because this test reads no data asset.
        var assets = new ContentAssets(new ContentFiles(content.Root), new Lazy<System.Text.Json.JsonSerializerOptions>(() => new()));
        // The names under "more" belong to no component: the search goes through the whole JSON
        // tree and takes any text that looks like a sound path.
        using var json = System.Text.Json.JsonDocument.Parse("""
            {"objects": [{"name": "P", "components": [{"type": "ContentProbe", "Clip": "Sounds/beep.wav"}]}],
             "more": ["Sounds/none.ogg", "../Sounds/beep.wav", {"deep": "Sounds/noise.wav"}]}
            """);

        assets.StartSoundsNamedIn(json.RootElement);

        Assert.True(assets.IsDecoding("Sounds/beep.wav"));
        Assert.True(assets.IsDecoding("Sounds/noise.wav"));
        // A file that is not there and a path that climbs out of the content root are passed over
        // without an exception; reporting them is not the job of this early start.
        Assert.False(assets.IsDecoding("Sounds/none.ogg"));
        Assert.False(assets.IsDecoding("../Sounds/beep.wav"));
        // a sound file that no sound value takes is read ahead for nothing, and reported by nobody
        content.Scene("""{"objects": [{"name": "P", "components": [{"type": "ContentProbe", "Clip": "Sounds/beep.wav", "Picture": "Sounds/noise.wav"}]}]}""");
        Assert.Empty(content.Validate());
        Assert.Equal(8, content.Load().At("P").GetComponent<ContentProbe>()!.Clip!.FrameCount);
    }

    /// <summary>
    /// One case for each kind of member. All four must end in the same rule, whether the value is
    /// loaded as an object or kept as a text.
    /// </summary>
    [Theory]
    [InlineData("Clip", "Sounds/none.wav")]
    [InlineData("Profile", "Profiles/None")]
    [InlineData("Asset", "Datas/Probe/None")]
    [InlineData("Picture", "Textures/none.png")]
    public void A_content_path_that_names_no_file_is_reported(string member, string path)
    {
        content.Scene($$"""{"objects": [{"name": "P", "components": [{"type": "ContentProbe", "{{member}}": "{{path}}"}]}]}""");

        var problem = Assert.Single(content.Validate());

        Assert.Equal(("P", SceneRules.MissingFile), (problem.ObjectPath, problem.Rule));
        Assert.Contains(path, problem.Message);
    }

    [Fact]
    public void Validation_checks_the_content_paths_inside_data_assets()
    {
        // The scene is empty and uses none of the assets, so their problems can come only from
        // ValidateAll going through the data folder itself.
        content.Scene("""{"objects": []}""")
            .Write("Templates/Here.template.json", """{"name": "Here"}""")
            .Write("Resources/Datas/Probe/Good.json", """{"$type": "ContentProbeAsset", "model": "Templates/Here"}""")
            .Write("Resources/Datas/Probe/Bad.json", """{"$type": "ContentProbeAsset", "model": "Templates/Gone"}""")
            .Write("Resources/Datas/Probe/Odd.json", """{"$type": "NoSuchAsset"}""");

        var problems = new SceneValidator(content.Root).ValidateAll(new SceneCatalog([TempContent.ScenePath]));

        // Good.json is absent because its template exists. The comparison depends on order, so Bad
        // has to come before Odd, and problems[0] below relies on that as well.
        Assert.Equal(
            [("Resources/Datas/Probe/Bad.json", SceneRules.MissingFile), ("Resources/Datas/Probe/Odd.json", "unknown-asset-type")],
            problems.Select(p => (p.File, p.Rule)).ToArray());
        Assert.Contains("Templates/Gone.template.json", problems[0].Message);
    }

    [Fact]
    public void A_template_is_created_by_path_at_run_time_with_its_own_placement_and_bindings()
    {
        content.Write("Templates/Model.template.json", """
            {"name": "Model", "transform": {"position": [0, -1, 0], "rotation": [0, 30, 0]},
             "components": [{"type": "BindingProbe"}, {"type": "Button", "OnClick": {"ref": "", "method": "Hit"}}]}
            """);
        var stage = content.Scene("""{"objects": [{"name": "Holder", "transform": {"position": [5, 0, 0]}}]}""").Load();
        var holder = stage.At("Holder");

        // The template's position is taken as local to the parent: the holder at (5, 0, 0) plus
        // the template's (0, -1, 0) gives a world position of (5, -1, 0).
        var model = stage.Scenes.InstantiateTemplate("Templates/Model", holder.Transform);
        model.GetComponent<Button>()!.OnClick.Invoke();

        Assert.Same(holder.Transform, model.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(5, -1, 0), model.Transform.Position);
        Assert.Equal(30f, model.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(["Hit"], model.GetComponent<BindingProbe>()!.Calls);
        // A template that is missing at run time throws the same exception as a scene that cannot
        // be loaded.
        Assert.Throws<SceneLoadException>(() => stage.Scenes.InstantiateTemplate("Templates/Missing"));
    }

    [Fact]
    public void A_shared_material_changed_in_one_load_starts_plain_in_the_next()
    {
        content.Write("Materials/Glow.material.json", """{"color": "#FFFFFF"}""");
        var stage = content.Scene("""{"objects": [{"name": "A", "mesh": "box", "material": "Materials/Glow"}, {"name": "B", "mesh": "box", "material": "Materials/Glow"}]}""").Load();
        var first = stage.At("A").GetComponent<MeshRenderer>()!.Material!;
        // Changed through A and read through B: within one load, both objects hold the same
        // material, so a change to one shows on the other.
        first.EnableKeyword(Material.EmissionKeyword);
        Assert.True(stage.At("B").GetComponent<MeshRenderer>()!.Material!.IsEmissive);

        // Loading the scene again has to build the material anew from its file; if the changed one
        // were kept, A would still glow.
        stage.Scenes.LoadScene("Test");

        Assert.False(stage.At("A").GetComponent<MeshRenderer>()!.Material!.IsEmissive);
    }

    /// <summary>
    /// Builds a small valid sound: 16-bit PCM, mono, 8000 frames a second, holding 8 silent frames.
    /// BinaryWriter writes little-endian numbers, as WAV requires.
    /// </summary>
    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size leaves out the first 8 bytes: 36 for the rest of the headers plus 16 for
        // the samples gives 52, in a file of 60 bytes. If the number of samples changes, this 16,
        // the data size and the loop must change together.
        w.Write("RIFF"u8); w.Write(36 + 16); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(16);
        for (var i = 0; i < 8; i++) w.Write((short)0);
        w.Flush();
        return stream.ToArray();
    }
}
