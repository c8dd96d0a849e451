/*
 * Pins down the contract of the EventList types, which hold two groups of listeners: wired ones
 * and ones added by code. The tests fill a list, raise it and compare what the listeners wrote,
 * which shows the order of the groups, what removal touches, and how a raise copes with changes or
 * exceptions along the way.
 */
using Deepcast.Engine.Events;

namespace Deepcast.Engine.Tests.Events;

public class EventListTests
{
    [Fact]
    public void Raising_runs_wired_listeners_then_code_added_ones_each_in_the_order_added()
    {
        var calls = new List<string>();
        var list = new EventList();
        list.Add(() => calls.Add("added 1"));
        list.AddWired(() => calls.Add("wired 1"));
        list.Add(() => calls.Add("added 2"));
        list.AddWired(() => calls.Add("wired 2"));
        list.Raise();
        Assert.Equal(["wired 1", "wired 2", "added 1", "added 2"], calls);
    }

    [Fact]
    public void Removing_all_added_listeners_keeps_the_wired_ones()
    {
        var calls = new List<int>();
        var list = new EventList<int>();
        // The wired listener writes the value as it is and the added one writes it times ten, so a
        // result of 3 without 30 shows which of them ran.
        list.AddWired(calls.Add);
        list.Add(v => calls.Add(v * 10));
        list.RemoveAllAdded();
        list.Raise(3);
        Assert.Equal([3], calls);
        Assert.Equal(1, list.WiredCount);
        Assert.Equal(0, list.AddedCount);
    }

    [Fact]
    public void Remove_takes_away_code_added_occurrences_only()
    {
        var calls = new List<string>();
        Action<string, int> listener = (s, n) => calls.Add($"{s}{n}");
        var list = new EventList<string, int>();
        list.AddWired(listener);
        list.Add(listener);
        list.Add(listener);
        // One call takes out both added occurrences, which is why the next call finds nothing and
        // returns false.
        Assert.True(list.Remove(listener));
        Assert.False(list.Remove(listener));
        list.Raise("x", 1);
        Assert.Equal(["x1"], calls);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_raise_take_effect_from_the_next_raise()
    {
        var calls = new List<string>();
        var list = new EventList();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        // In the first raise, second still runs although it has just been removed, and late waits.
        // In the next raise this listener adds late once more, yet it is heard once, because that
        // new entry again has to wait.
        list.Add(() =>
        {
            calls.Add("first");
            list.Remove(second);
            list.Add(late);
        });
        list.Add(second);
        list.Raise();
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        list.Raise();
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void A_failing_listener_stops_the_raise_and_reaches_the_caller()
    {
        var calls = new List<string>();
        var list = new EventList();
        list.Add(() => throw new InvalidOperationException("listener failed"));
        list.Add(() => calls.Add("after"));
        // Assert.Throws wants this exact type, so the listener's exception must arrive unwrapped.
        Assert.Throws<InvalidOperationException>(list.Raise);
        Assert.Empty(calls);
    }
}
