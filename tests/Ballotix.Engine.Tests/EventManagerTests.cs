/*
 * Pins down how the EventManager channels keep and call their listeners, using the forms with no,
 * one and four arguments. Each test builds its own channel, adds and removes listeners, and reads
 * the result from what the calls leave behind. Together they fix the rules that callers lean on:
 * order of adding is order of calling, duplicates count separately, and a change made during an
 * invoke waits for the next.
 */
using Ballotix.Engine;

namespace Ballotix.Engine.Tests;

public class EventManagerTests
{
    [Fact]
    public void Listeners_run_in_order_added_and_changes_during_invoke_apply_next_time()
    {
        var channel = new EventManager<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add($"late{v}");
        Action<int> second = v => calls.Add($"second{v}");
        // This listener edits the list while it is being walked. Invoke(1) still reaches second,
        // already removed, and not late, just added. Invoke(2) adds late a second time, yet late2
        // appears once, because that copy also has to wait.
        channel.AddListener(v =>
        {
            calls.Add($"first{v}");
            channel.AddListener(late);
            channel.RemoveListener(second);
        });
        channel.AddListener(second);

        channel.Invoke(1);
        channel.Invoke(2);

        Assert.Equal(["first1", "second1", "first2", "late2"], calls);
    }

    [Fact]
    public void Removing_takes_the_last_copy_of_a_listener_and_ignores_strangers()
    {
        var channel = new EventManager<int, bool, string, float>();
        int calls = 0;
        Action<int, bool, string, float> listener = (_, _, _, _) => calls++;
        channel.AddListener(listener);
        channel.AddListener(listener);
        channel.RemoveListener(listener);
        // A separate lambda is a different delegate, so nothing matches it and the one remaining
        // copy must survive.
        channel.RemoveListener((_, _, _, _) => calls += 100);

        channel.Invoke(1, true, "x", 2f);
        Assert.Equal(1, calls);

        channel.RemoveListener(listener);
        channel.Invoke(1, true, "x", 2f);
        Assert.Equal(1, calls);
        Assert.Equal(0, channel.ListenerCount);
    }

    // One copy of a listener among others goes, the latest one: the others keep their places.
    [Fact]
    public void Removing_one_of_several_copies_keeps_the_others_and_their_order()
    {
        var channel = new EventManager();
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b"), c = () => calls.Add("c");
        foreach (var l in new[] { a, b, a, c, a }) channel.AddListener(l);

        (Action remove, string[] then)[] steps =
        [
            (() => channel.RemoveListener(a), ["a", "b", "a", "c"]),
            (() => channel.RemoveListener(a), ["a", "b", "c"]),
            (() => channel.RemoveListener(c), ["a", "b"]),
            (() => channel.RemoveListener(a), ["b"]),
            (() => channel.RemoveListener(a), ["b"]),
        ];
        // The steps build on each other, so their order matters. The last one removes a when no
        // copy is left, and the list must stay as it was.
        foreach (var (remove, then) in steps)
        {
            remove();
            calls.Clear();
            channel.Invoke();
            Assert.Equal(then, calls);
            Assert.Equal(then.Length, channel.ListenerCount);
        }
    }
}
