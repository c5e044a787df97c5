namespace Volthaven.Game.Core;

/// <summary>
/// The subscribers of an event with many of them (every interaction object, every marker), kept in a
/// list: leaving costs no new invocation list, and the last to join — the first to go when a stage comes
/// down — is found at once. Raised like an event: those who join during a raise wait for the next, those
/// who leave during it are still called this once.
/// </summary>
public sealed class SubscriberList
{
    readonly List<StaticData.Subscriber> items = new();
    readonly List<StaticData.Subscriber> leaving = new();
    int raising;

    public int Count => items.Count - leaving.Count;

    public void Add(StaticData.Subscriber? s)
    {
        if (s != null) items.Add(s);
    }

    public void Remove(StaticData.Subscriber? s)
    {
        if (s == null) return;
        if (raising > 0) leaving.Add(s);
        else RemoveLast(s);
    }

    void RemoveLast(StaticData.Subscriber s)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i] != s) continue;
            items.RemoveAt(i);
            return;
        }
    }

    public void Raise()
    {
        int n = items.Count;
        if (n == 0) return;
        raising++;
        try
        {
            for (int i = 0; i < n; i++) items[i]();
        }
        finally
        {
            if (--raising == 0 && leaving.Count > 0)
            {
                foreach (var s in leaving) RemoveLast(s);
                leaving.Clear();
            }
        }
    }
}
