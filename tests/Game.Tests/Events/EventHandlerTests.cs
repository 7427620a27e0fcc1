/*
 * Pins the delivery rules of the static event bus: order, duplicates, failures, changes during a
 * raise and nested raises. Handlers append to the calls list, and the tests compare that list with
 * the expected sequence. The theories use BusEvent to repeat the same steps on each argument-free
 * event, while the facts use the bus directly. Handlers outlive a test unless removed, so those
 * tests unsubscribe in finally blocks, which also run when an assertion fails.
 */
using System.Numerics;
using TwinRooms.Engine;

namespace TwinRooms.Game.Tests.Events;

// The bus is process-wide, so every test here uses its own handlers and removes them again.
[Collection(EventBusCollection.Name)]
public class EventHandlerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with an empty list.
    /// </summary>
    private readonly List<string> calls = [];

    public static TheoryData<string> Events => ["Pause", "Play", "Win", "Lose", "ResetCamera"];

    [Theory]
    [MemberData(nameof(Events))]
    public void Handlers_run_in_subscription_order_and_twice_when_subscribed_twice(string name)
    {
        var bus = BusEvent.Named(name);
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        bus.Subscribe(first);
        bus.Subscribe(second);
        bus.Subscribe(first);
        try
        {
            bus.Raise();
            Assert.Equal(["first", "second", "first"], calls);

            calls.Clear();
            // One removal takes out one entry, the latest: first, second, first becomes first,
            // second. Had the earliest been removed, the next raise would give second, first.
            bus.Unsubscribe(first);
            bus.Raise();
            Assert.Equal(["first", "second"], calls);
        }
        finally
        {
            bus.Unsubscribe(first);
            bus.Unsubscribe(second);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void A_failing_handler_is_logged_and_the_later_ones_still_run(string name)
    {
        var bus = BusEvent.Named(name);
        var log = new TwinRooms.Engine.Logging.MemoryLogSink();
        // The Stage is not kept, since creating it is enough to send the bus's log output to this
        // sink.
        _ = new Stage(new StageOptions { Logger = new TwinRooms.Engine.Logging.Logger(log) });
        Action failing = () => throw new InvalidOperationException("upload exploded");
        Action later = () => calls.Add("later");
        bus.Subscribe(failing);
        bus.Subscribe(later);
        try
        {
            // The raise itself must not throw; the exception may only show up in the log, and the
            // handler behind the failing one still has to run.
            bus.Raise();
            Assert.Equal(["later"], calls);
            Assert.True(log.Contains("upload exploded"));
        }
        finally
        {
            bus.Unsubscribe(failing);
            bus.Unsubscribe(later);
        }
    }

    [Fact]
    public void Unsubscribe_removes_the_most_recent_equal_entry_and_ignores_unknown_handlers()
    {
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action never = () => calls.Add("never");
        EventHandler.PauseEvent += a;
        EventHandler.PauseEvent += b;
        EventHandler.PauseEvent += a;
        EventHandler.PauseEvent += b;
        try
        {
            // The list a, b, a, b loses its second a and becomes a, b, b. Removing the first a
            // instead would leave b, a, b, so the expected order tells the two apart.
            EventHandler.PauseEvent -= a;
            EventHandler.PauseEvent -= never;
            EventHandler.PauseGame();

            Assert.Equal(["a", "b", "b"], calls);
        }
        finally
        {
            EventHandler.PauseEvent -= a;
            EventHandler.PauseEvent -= b;
            // The handler was added twice and each removal takes one entry, so it is removed
            // twice.
            EventHandler.PauseEvent -= b;
        }
    }

    [Fact]
    public void Changes_made_during_a_raise_apply_from_the_next_raise()
    {
        Action late = () => calls.Add("late");
        Action removed = () => calls.Add("removed");
        // Changes the handler list while that list is being run. The raise under way must keep to
        // the handlers it started with: late is not called yet, and removed still is.
        Action changer = () =>
        {
            calls.Add("changer");
            EventHandler.WinGameEvent += late;
            EventHandler.WinGameEvent -= removed;
        };
        EventHandler.WinGameEvent += changer;
        EventHandler.WinGameEvent += removed;
        try
        {
            EventHandler.WinGame();
            Assert.Equal(["changer", "removed"], calls);

            calls.Clear();
            // The changer goes first, or the second raise would subscribe late once more. What
            // remains is late alone, because removed was already taken off during the first raise.
            EventHandler.WinGameEvent -= changer;
            EventHandler.WinGame();
            Assert.Equal(["late"], calls);
        }
        finally
        {
            // Some of these are no longer subscribed when the test has passed; removing an unknown
            // handler has no effect, so the block fits both outcomes.
            EventHandler.WinGameEvent -= changer;
            EventHandler.WinGameEvent -= removed;
            EventHandler.WinGameEvent -= late;
        }
    }

    [Fact]
    public void A_raise_inside_a_handler_completes_before_the_outer_raise_goes_on()
    {
        // Raises a second event from inside the first. The nested raise runs at once instead of
        // being queued, so "pause" lands between "end" and "after end".
        Action end = () =>
        {
            calls.Add("end");
            EventHandler.PauseGame();
        };
        Action pause = () => calls.Add("pause");
        Action afterEnd = () => calls.Add("after end");
        EventHandler.LoseGameEvent += end;
        EventHandler.LoseGameEvent += afterEnd;
        EventHandler.PauseEvent += pause;
        try
        {
            EventHandler.LoseGame();

            Assert.Equal(["end", "pause", "after end"], calls);
        }
        finally
        {
            EventHandler.LoseGameEvent -= end;
            EventHandler.LoseGameEvent -= afterEnd;
            EventHandler.PauseEvent -= pause;
        }
    }

    [Fact]
    public void UpdateCamera_hands_its_point_to_every_handler()
    {
        var points = new List<Vector3>();
        Action<Vector3> first = points.Add;
        // Doubling the point makes the two entries differ, so the result shows that both handlers
        // ran, in order, and that each got the point as it was raised.
        Action<Vector3> second = p => points.Add(p * 2);
        EventHandler.updateCameraEvent += first;
        EventHandler.updateCameraEvent += second;
        try
        {
            EventHandler.UpdateCamera(new Vector3(1, 2.5f, -3));

            Assert.Equal([new Vector3(1, 2.5f, -3), new Vector3(2, 5, -6)], points);
        }
        finally
        {
            EventHandler.updateCameraEvent -= first;
            EventHandler.updateCameraEvent -= second;
        }
    }

    [Fact]
    public void Raising_events_without_handlers_does_nothing()
    {
        // An event without subscribers is null in plain C#, where invoking it would throw; the
        // raise methods have to cope with that, with and without an argument.
        var raise = Record.Exception(() =>
        {
            EventHandler.ResetCamera();
            EventHandler.UpdateCamera(Vector3.One);
        });

        Assert.Null(raise);
    }
}
