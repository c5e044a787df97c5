namespace Volthaven.Engine.Scenes;

/// <summary>
/// The one published instance of a class (a manager's <c>Instance</c>, a record's <c>data</c>).
/// Every slot is cleared when a host starts a scene, so no test or scene sees a stale instance.
/// </summary>
public static class Published<T> where T : class
{
    [ThreadStatic] static T? value;
    [ThreadStatic] static bool registered;

    public static T? Value
    {
        get => value;
        set
        {
            if (!registered)
            {
                registered = true;
                PublishedSlots.Register(static () => Published<T>.value = null);
            }
            Published<T>.value = value;
        }
    }
}

public static class PublishedSlots
{
    [ThreadStatic] static List<Action>? resets;

    internal static void Register(Action reset) => (resets ??= new()).Add(reset);

    /// <summary>Clears every published instance of this thread.</summary>
    public static void ResetAll()
    {
        if (resets == null) return;
        foreach (var r in resets) r();
    }
}
