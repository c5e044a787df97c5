using System.Reflection;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Stage;

/// <summary>
/// The component types a stage file may name: every public, concrete component with a public
/// parameterless constructor in the game and engine assemblies, by short or full name. A game type
/// hides an engine type of the same short name. Built once, on first use, from any thread.
/// </summary>
public static class StageTypes
{
    sealed class Entry
    {
        public Type? Type;
        public string? Ambiguity;
    }

    static readonly object gate = new();
    static readonly List<Assembly> extra = new();
    static volatile Dictionary<string, Entry>? table;

    static Dictionary<string, Entry> Table
    {
        get
        {
            var t = table;
            if (t != null) return t;
            lock (gate) return table ??= Build();
        }
    }

    static Dictionary<string, Entry> Build()
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Game first, so that its short names win over the engine's.
        Add(map, typeof(StageTypes).Assembly);
        Add(map, typeof(Component).Assembly);
        foreach (var a in extra) Add(map, a);
        return map;
    }

    /// <summary>Lets stage files name the components of another assembly too (tools and tests); its names come last.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (gate)
        {
            if (extra.Contains(assembly) || assembly == typeof(StageTypes).Assembly || assembly == typeof(Component).Assembly) return;
            extra.Add(assembly);
            table = Build();
        }
    }

    static void Add(Dictionary<string, Entry> map, Assembly assembly)
    {
        var shortNames = new Dictionary<string, Entry>(StringComparer.Ordinal);
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || !t.IsPublic && !t.IsNestedPublic) continue;
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (IsManager(t) || IsTool(t))
            {
                // The game's managers, screens and records exist once, in the game scene; a stage must not bring
                // another. Nor may it start one of the replay and benchmark tools in place of the game.
                var refused = new Entry { Ambiguity = "'" + t.Name + "' is one of the game's " + (IsTool(t) ? "tools" : "managers") + ", which a stage cannot hold" };
                map[t.FullName!] = refused;
                shortNames[t.Name] = refused;
                continue;
            }
            map[t.FullName!] = new Entry { Type = t };
            if (shortNames.TryGetValue(t.Name, out var other))
                shortNames[t.Name] = new Entry
                {
                    Ambiguity = "ambiguous type name '" + t.Name + "' (" + (other.Type?.FullName ?? "several") + ", " + t.FullName + "): use the full name",
                };
            else shortNames[t.Name] = new Entry { Type = t };
        }
        foreach (var (name, entry) in shortNames)
            map.TryAdd(name, entry);
    }

    static bool IsTool(Type t) => t.Namespace == typeof(Tooling.ReplayShow).Namespace;

    static bool IsManager(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Manager<>)) return true;
        return false;
    }

    /// <summary>The component type of <paramref name="name"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Find(string name, out string? error)
    {
        if (Table.TryGetValue(name, out var e))
        {
            error = e.Ambiguity;
            return e.Type;
        }
        error = "unknown component type '" + name + "'";
        return null;
    }
}
