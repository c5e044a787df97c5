using Volthaven.Engine.Hosting;

namespace Volthaven.Engine.Scenes;

/// <summary>
/// The one published instance of a class (a manager's <c>Instance</c>, a record's <c>data</c>), held by
/// the running world and cleared when a scene loads, so no test or scene sees a stale instance.
/// </summary>
public static class Published<T> where T : class
{
    static readonly WorldStatic<T?> slot = new((T?)null);

    public static T? Value
    {
        get => slot.Value;
        set => slot.Value = value;
    }
}
