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
    public void A_channel_without_listeners_does_nothing()
    {
        new EventManager().Invoke();
        new EventManager<int, bool, string, float>().Invoke(1, true, "x", 2f);
    }
}
