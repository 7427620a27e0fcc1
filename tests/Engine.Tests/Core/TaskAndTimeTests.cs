/*
 * Tests coroutines and time: how a task ends when its object is deactivated, destroyed or stops
 * it, how waits follow scaled or real time, and how answers from other threads arrive. Each test
 * starts routines on a Recorder in the shared stage, advances frames with Step, and reads the
 * shared journal. The routines write plain words there, while the Recorder's lifecycle entries
 * contain a dot, so filtering on '.' leaves just what the routines did.
 */
using System.Collections;
using TwinRooms.Engine;
using TwinRooms.Engine.Tasks;

namespace TwinRooms.Engine.Tests.Core;

public class TaskAndTimeTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so stage and journal start
    /// fresh every time.
    /// </summary>
    private readonly Stage stage = new();
    private readonly List<string> journal = new();

    /// <summary>
    /// A wait that ends only when the test says so, and counts how often the scheduler lets go of
    /// it.
    /// </summary>
    private sealed class HeldWait : IFrameWait
    {
        public bool IsDone { get; set; }
        public int Releases { get; private set; }
        public void Release() => Releases++;
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("deactivate parent")]
    public void A_task_stops_with_its_object_releasing_its_wait_and_never_continuing(string how)
    {
        var parent = Build.Add<Recorder>(stage.Scenes.ActiveScene, "Parent", journal);
        var owner = Build.Add<Recorder>(stage.Scenes.ActiveScene, "Owner", journal, parent.Transform);
        var wait = new HeldWait();
        var handle = owner.StartCoroutine(Routine(wait));
        stage.Step(0.016f);

        switch (how)
        {
            case "deactivate": owner.GameObject.SetActive(false); break;
            // Destruction gets a frame to take effect before the wait is marked as done.
            case "destroy": Component.Destroy(owner.GameObject); stage.Step(0.016f); break;
            default: parent.GameObject.SetActive(false); break;
        }
        // Completing the wait after the stop is the real trial: a task that was still scheduled
        // would now resume and write "after".
        wait.IsDone = true;
        stage.Step(0.016f);
        stage.Step(0.016f);

        Assert.False(handle.IsRunning);
        Assert.Equal(1, wait.Releases);
        // "finally" without "after" shows that the routine was disposed at its yield and not
        // resumed.
        Assert.Equal(["before", "finally"], journal.Where(j => !j.Contains('.')));
        Assert.Equal(0, stage.Tasks.Count);

        IEnumerator Routine(IFrameWait w)
        {
            try
            {
                journal.Add("before");
                yield return w;
                journal.Add("after");
            }
            finally { journal.Add("finally"); }
        }
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_task_started_while_its_object_is_destroyed_never_continues(string step)
    {
        var owner = Build.Add<Recorder>(stage.Scenes.ActiveScene, "Owner", journal);
        // The routine starts while its owner is already being torn down. It may run up to its
        // first yield, which writes "before", but must not stay scheduled after that.
        Action<Recorder> start = r => r.StartCoroutine(Routine());
        if (step == "OnDisable") owner.OnDisableDo = start;
        else owner.OnDestroyDo = start;
        Component.Destroy(owner.GameObject);
        for (var i = 0; i < 3; i++) stage.Step(0.016f);

        Assert.Equal(["before"], journal.Where(j => !j.Contains('.')));
        Assert.Equal(0, stage.Tasks.Count);

        IEnumerator Routine()
        {
            journal.Add("before");
            yield return null;
            journal.Add("after");
        }
    }

    [Theory]
    [InlineData("StopCoroutine", true)]
    [InlineData("StopAllCoroutines", true)]
    [InlineData("SetActive", true)]
    [InlineData("StopAllCoroutines", false)]
    public void A_task_that_stops_itself_finishes_its_step_and_then_runs_its_finally_once(string how, bool yieldsAfter)
    {
        var owner = Build.Add<Recorder>(stage.Scenes.ActiveScene, "Owner", journal);
        TaskHandle? handle = null;
        // The routine uses the handle through the captured variable, so its first yield matters:
        // it puts the use into a later frame, when this assignment has been made.
        handle = owner.StartCoroutine(Routine());
        for (var i = 0; i < 3; i++) stage.Step(0.016f);

        Assert.Equal(["step", "after stop", "finally"], journal.Where(j => !j.Contains('.')));
        Assert.False(handle.IsRunning);

        IEnumerator Routine()
        {
            try
            {
                yield return null;
                journal.Add("step");
                switch (how)
                {
                    case "StopCoroutine": owner.StopCoroutine(handle!); break;
                    case "StopAllCoroutines": owner.StopAllCoroutines(); break;
                    default: owner.GameObject.SetActive(false); break;
                }
                // A stop called from inside can't cut off the code that is running, so this line
                // is still reached. The task then ends at the next yield, where its finally block
                // runs.
                journal.Add("after stop");
                // Here the routine ends by itself after asking to be stopped, and the finally
                // block must still run only once.
                if (!yieldsAfter) yield break;
                yield return null;
                journal.Add("never");
            }
            finally { journal.Add("finally"); }
        }
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var owner = Build.Add<Recorder>(stage.Scenes.ActiveScene, "Owner", journal);
        owner.StartCoroutine(Wait(new WaitForSeconds(1f), "scaled"));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), "real"));
        stage.Time.TimeScale = 0f;
        // 70 steps of 1/60 s pass about 1.17 s of real time, enough for the one-second real wait,
        // while scaled time gains nothing.
        for (var i = 0; i < 70; i++) stage.Step(1f / 60f);
        Assert.Equal(["real"], journal.Where(j => !j.Contains('.')));
        Assert.Equal(0f, stage.Time.DeltaTime);

        stage.Time.TimeScale = 2f;
        // At double speed 31 steps add 31 * 2 / 60, about 1.03 s of scaled time, just past the one
        // second that was still owed in full.
        for (var i = 0; i < 31; i++) stage.Step(1f / 60f);
        Assert.Equal(["real", "scaled"], journal.Where(j => !j.Contains('.')));

        IEnumerator Wait(object w, string label)
        {
            yield return w;
            journal.Add(label);
        }
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_goes_on()
    {
        var owner = Build.Add<Recorder>(stage.Scenes.ActiveScene, "Owner", journal);
        owner.StartCoroutine(Outer());
        for (var i = 0; i < 4; i++) stage.Step(0.016f);
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], journal.Where(j => !j.Contains('.')));

        // Yielding an IEnumerator makes the outer routine wait for it, so "outer2" can't come
        // before "inner2" although Inner pauses for a frame.
        IEnumerator Outer() { journal.Add("outer1"); yield return Inner(); journal.Add("outer2"); }
        IEnumerator Inner() { journal.Add("inner1"); yield return null; journal.Add("inner2"); }
    }

    /// <summary>
    /// NaN ends up as 1, a negative value is raised to 0, and a valid fraction passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Time_scale_never_goes_negative_or_undefined(float set, float expected)
    {
        stage.Time.TimeScale = set;
        Assert.Equal(expected, stage.Time.TimeScale);
    }

    [Fact]
    public async Task Frame_answers_set_from_another_thread_resume_the_task_on_the_frame_loop()
    {
        var owner = Build.Add<Recorder>(stage.Scenes.ActiveScene, "Owner", journal);
        var answer = new FrameAnswer<string>();
        owner.StartCoroutine(Await());
        await Task.Run(() => answer.SetResult("ok"));
        // The result is certainly set by now, so a missing entry shows that setting it didn't run
        // the routine on the other thread. The next step does.
        Assert.DoesNotContain("got ok", journal);
        stage.Step(0.016f);
        Assert.Contains("got ok", journal);

        IEnumerator Await() { yield return answer; journal.Add("got " + answer.Value); }
    }
}
