using System.Collections.Concurrent;
using System.Reflection;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Core;

/// <summary>
/// Marks a field of a manager that holds another manager it needs. The field is given the needed manager
/// when both are claimed, whichever wakes second, and null when the needed one goes, as its published
/// instance would be. A required one that is still missing when the core manager boots the game fails the
/// boot with an error that names both; an optional one may be missing (tests, the replay, tools).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NeededAttribute : Attribute
{
    public bool Optional { get; init; }
}

/// <summary>What the managers of the running world's scene need, and the boot check of it (see <see cref="NeededAttribute"/>).</summary>
public static class Needs
{
    sealed class Field(FieldInfo info, Type needed, bool required, Func<object?> published)
    {
        public readonly FieldInfo Info = info;
        public readonly Type Needed = needed;
        public readonly bool Required = required;
        public readonly Func<object?> Published = published;
    }

    sealed class Need(Component owner, Field field)
    {
        public readonly Component Owner = owner;
        public readonly Field Field = field;
        public bool Given;

        public void Give()
        {
            var m = Field.Published();
            Given = m != null;
            Field.Info.SetValue(Owner, m);
        }
    }

    static readonly ConcurrentDictionary<Type, Field[]> fieldsOf = new();

    // Every need of every claimed manager of the running world's scene.
    static readonly WorldStatic<List<Need>> all = new(static () => new List<Need>());

    static Field[] FieldsOf(Type type) => fieldsOf.GetOrAdd(type, static t =>
    {
        var found = new List<Field>();
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<NeededAttribute>() is { } a) found.Add(new Field(f, f.FieldType, !a.Optional, Published(t, f)));
        return found.ToArray();
    });

    static Func<object?> Published(Type owner, FieldInfo f)
    {
        var manager = f.FieldType.BaseType;
        while (manager != null && !(manager.IsGenericType && manager.GetGenericTypeDefinition() == typeof(Manager<>))) manager = manager.BaseType;
        if (manager == null || manager.GetGenericArguments()[0] != f.FieldType)
            throw new InvalidOperationException(owner.Name + "." + f.Name + " is marked [Needed], but " + f.FieldType.Name + " is not a manager");
        var get = manager.GetProperty(nameof(Manager<CoreManager>.TryInstance))!.GetMethod!;
        return get.CreateDelegate<Func<object?>>();
    }

    internal static void Claimed(Component manager, Type type)
    {
        var list = all.Value;
        foreach (var f in FieldsOf(manager.GetType()))
        {
            var n = new Need(manager, f);
            list.Add(n);
            n.Give();
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i].Field.Needed == type && list[i].Owner != manager) list[i].Give();
    }

    internal static void Released(Component manager, Type type, bool heldSlot)
    {
        var list = all.Value;
        list.RemoveAll(n => n.Owner == manager);
        if (!heldSlot) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Field.Needed == type) list[i].Give();
    }

    /// <summary>"A needs B" for each required need that nothing in the scene meets.</summary>
    public static List<string> Missing()
    {
        var missing = new List<string>();
        foreach (var n in all.Value)
            if (n.Field.Required && !n.Given && !n.Owner.IsDestroyed) missing.Add(n.Owner.GetType().Name + " needs " + n.Field.Needed.Name);
        return missing;
    }

    /// <summary>Fails with the missing managers named, if any.</summary>
    public static void CheckBoot()
    {
        var missing = Missing();
        if (missing.Count > 0)
            throw new InvalidOperationException("The game cannot boot, a manager is missing from the scene: " + string.Join(", ", missing));
    }
}
