using Volthaven.Game.Core;

namespace Volthaven.Tests.Game.Core;

public sealed class SubscriberListTests
{
    [Fact]
    public void It_is_raised_like_an_event_even_when_subscribers_come_and_go_during_the_raise()
    {
        var list = new SubscriberList();
        var calls = new List<string>();
        StaticData.Subscriber a = () => calls.Add("a"), c = () => calls.Add("c"), late = () => calls.Add("late");
        StaticData.Subscriber? b = null;
        b = () =>
        {
            calls.Add("b");
            // Leaving during the raise: still called this once, like a delegate's invocation list.
            list.Remove(c);
            list.Remove(b);
            list.Add(late);
        };
        list.Add(a);
        list.Add(b);
        list.Add(c);
        list.Add(a);
        list.Raise();
        Assert.Equal(["a", "b", "c", "a"], calls);
        calls.Clear();
        list.Raise();
        Assert.Equal(["a", "a", "late"], calls);
        // A handler subscribed twice leaves once per removal, the last first.
        list.Remove(a);
        calls.Clear();
        list.Raise();
        Assert.Equal(["a", "late"], calls);
        list.Remove(a);
        list.Remove(late);
        list.Remove(late);
        Assert.Equal(0, list.Count);
        list.Raise();
    }
}
