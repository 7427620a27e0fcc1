/*
 * Checks how animation controllers are read from JSON files and what an Animator does with a good
 * and a broken one. The loader tests call LoadController directly and look at the controller or
 * the exception it gives; the animator tests go through a Stage, with the library and path set
 * before the object joins the scene. Shipped files come from ContentFolder.Find, the others are
 * put by Write in a temporary folder. xUnit builds a new instance for each case, so the
 * constructor and Dispose make and delete that folder around every one.
 */
using TwinRooms.Engine.Animation;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Settings;

namespace TwinRooms.Engine.Tests.Animation;

public sealed class ControllerFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart when several runs share the same temp directory.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "twinrooms-anim-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// CreateDirectory makes the missing parent as well, so Write can assume that Animations
    /// exists.
    /// </summary>
    public ControllerFileTests() => Directory.CreateDirectory(Path.Combine(folder, "Animations"));

    /// <summary>
    /// The delete has to be recursive, since a plain one throws on a folder that still holds
    /// Animations.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the path relative to the library's folder, with a forward slash, because that is the
    /// form LoadController and ControllerPath take.
    /// </summary>
    private string Write(string name, string json)
    {
        File.WriteAllText(Path.Combine(folder, "Animations", name), json);
        return "Animations/" + name;
    }

    [Theory]
    [InlineData("Drawer.controller.json")]
    [InlineData("Door.controller.json")]
    [InlineData("Reveal.controller.json")]
    public void The_shipped_controllers_load(string file)
    {
        var controller = new AnimationLibrary(ContentFolder.Find()).LoadController("Animations/" + file);
        Assert.NotEmpty(controller.States);
    }

    [Fact]
    public void The_shipped_drawer_opens_on_its_bool_and_reports_the_end_of_its_opening()
    {
        var stage = new Stage();
        var go = new GameObject("Drawer");
        var animator = go.AddComponent<Animator>();
        animator.Library = AnimationLibrary.For(ContentFolder.Find());
        animator.ControllerPath = "Animations/Drawer.controller.json";
        var prop = go.AddComponent<FinishProbe>();
        stage.Scenes.ActiveScene.Add(go);

        // The animator runs one step with the bool still unset, so the opening is set off by
        // SetBool in an animator already at work.
        stage.Step(0.1f);
        animator.SetBool("open", true);
        // Eight steps give 0.8 s after the bool is set. The opening must end within that time, and
        // a second report of the same end would raise Calls to 2.
        for (var i = 0; i < 8; i++) stage.Step(0.1f);

        Assert.Equal(1, prop.Calls);
        Assert.Equal(0.35f, go.Transform.LocalPosition.Z, 4);
        Assert.Equal("Opened", animator.CurrentStateName);
    }

    private sealed class FinishProbe : Component
    {
        public int Calls { get; private set; }
        /// <summary>
        /// Nothing in the tests calls this, so Calls rises only when the animation reaches it. Clip
        /// events name their target in a "function" string, so a rename here would break the link.
        /// </summary>
        public void AnimIsFinished() => Calls++;
    }

    [Fact]
    public void A_state_clip_can_live_in_its_own_file()
    {
        // The clip path in the controller is relative to the library's folder, not to the
        // controller file, so it repeats "Animations/".
        Write("Spin.clip.json", """{ "duration": 2, "loop": true, "tracks": [ { "type": "swing", "to": 360 } ] }""");
        var path = Write("Spinner.controller.json", """{ "states": [ { "name": "Spin", "clip": "Animations/Spin.clip.json" } ] }""");

        var controller = new AnimationLibrary(folder).LoadController(path);

        var clip = Assert.Single(controller.States).Clip!;
        // The clip's JSON holds no name. The state and the file are both called Spin, so either
        // could have supplied this one.
        Assert.Equal("Spin", clip.Name);
        Assert.True(clip.Loops);
        Assert.Equal(360f, Assert.Single(clip.Tracks).ToDegrees);
    }

    /// <summary>
    /// Each case breaks one rule, so the message can be tied to it. The event case, for example,
    /// puts an event at time 2 in a clip of duration 1, and the misspelt "cilp" shows that unknown
    /// fields are refused rather than ignored.
    /// </summary>
    [Theory]
    [InlineData("{ \"states\": [", "not valid JSON")]
    [InlineData("{ \"states\": [] }", "has no states")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"cilp\": {} } ] }", "unknown field 'cilp'")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": { \"tracks\": [] } } ] }", "missing number field 'duration'")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": { \"duration\": 1, \"tracks\": [ { \"type\": \"slid\" } ] } } ] }", "unknown track type 'slid'")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": { \"duration\": 1, \"tracks\": [ { \"type\": \"slide\", \"to\": [1, 2] } ] } } ] }", "must be an array [x, y, z]")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": { \"duration\": 1, \"events\": [ { \"time\": 2, \"function\": \"F\" } ] } } ] }", "past the clip's end")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"Nope\", \"atClipEnd\": true } ] }", "'Nope' is not a state")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" }, { \"name\": \"B\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"B\" } ] }", "needs a condition or atClipEnd")]
    [InlineData("{ \"states\": [ { \"name\": \"A\" }, { \"name\": \"B\" } ], \"transitions\": [ { \"from\": \"A\", \"to\": \"B\", \"when\": { \"open\": true } } ] }", "parameter 'open' is not declared")]
    [InlineData("{ \"states\": [ { \"name\": \"A\", \"clip\": \"Animations/Missing.clip.json\" } ] }", "Cannot read animation file 'Animations/Missing.clip.json'")]
    public void A_broken_file_is_refused_with_a_message_naming_the_fault(string json, string expected)
    {
        var path = Write("Broken.controller.json", json);
        var error = Assert.Throws<AnimationAssetException>(() => new AnimationLibrary(folder).LoadController(path));
        Assert.Contains(expected, error.Message);
        // The controller's name must appear even when the fault lies in another file, as with the
        // missing clip.
        Assert.Contains("Broken.controller.json", error.Message);
    }

    [Fact]
    public void An_animator_with_a_broken_controller_file_logs_it_and_stays_still()
    {
        // A number stands where the list of states belongs, so the load fails while the stage
        // runs.
        var path = Write("Bad.controller.json", "{ \"states\": 3 }");
        var log = new MemoryLogSink();
        var stage = new Stage(new StageOptions { Logger = new Logger(log) });
        var go = new GameObject("Drawer");
        var animator = go.AddComponent<Animator>();
        animator.Library = AnimationLibrary.For(folder);
        animator.ControllerPath = path;
        stage.Scenes.ActiveScene.Add(go);

        stage.Step(0.1f);
        // Setting a bool without a loaded controller must not throw. The second step then shows
        // that the error is logged once, not on each frame.
        animator.SetBool("open", true);
        stage.Step(0.1f);

        Assert.Null(animator.CurrentStateName);
        Assert.Single(log.Lines, l => l.Contains("ERROR") && l.Contains("Bad.controller.json"));
    }
}
