/*
 * Checks the listener rules of UiEvent and UiEvent<T>: call order, changes made while an invoke is
 * running, and removal. Handlers append to a list, which is then compared as a whole.
 */
using TwinRooms.Engine.UI;

namespace TwinRooms.Engine.Tests.UI;

public class UiEventTests
{
    [Fact]
    public void Handlers_run_in_the_order_added_and_changes_during_an_invoke_apply_from_the_next_one()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        Action late = () => calls.Add("late");
        Action third = () => calls.Add("third");
        e.AddListener(() => calls.Add("first"));
        e.AddListener(() =>
        {
            calls.Add("second");
            // third has not run yet in this invoke but still does, because the change counts only
            // from the next one. The second invoke then runs late in its place.
            e.RemoveListener(third);
            e.AddListener(late);
        });
        e.AddListener(third);

        e.Invoke();
        calls.Add("|");
        e.Invoke();

        Assert.Equal(["first", "second", "third", "|", "first", "second", "late"], calls);
    }

    [Fact]
    public void Removing_takes_out_every_registration_and_leaves_the_others()
    {
        var seen = new List<int>();
        var e = new UiEvent<int>();
        // Kept in a variable because removal needs an equal delegate; a lambda written out again
        // would not match.
        Action<int> twice = v => seen.Add(v * 2);
        e.AddListener(twice);
        e.AddListener(v => seen.Add(v));
        e.AddListener(twice);

        e.RemoveListener(twice);
        e.Invoke(5);
        e.RemoveAllListeners();
        e.Invoke(6);

        Assert.Equal([5], seen);
        Assert.Equal(0, e.ListenerCount);
    }
}
