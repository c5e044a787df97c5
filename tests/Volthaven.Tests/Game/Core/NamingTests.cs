using System.Reflection;
using Volthaven.Game;

namespace Volthaven.Tests.Game.Core;

/// <summary>Names that differ only in case are easy to mix up; the ones here are the design's own.</summary>
public sealed class NamingTests
{
    // Type, then the clashing names, lower-case first.
    static readonly string[] DesignClashes =
    [
        "AmbientManager: newAmbient NewAmbient",
        "CreativeTopMenu: isCreativeActive IsCreativeActive",
        "NTPDate: isTimeSynced IsTimeSynced",
        "Pole: rayHeight RayHeight",
        "Shadow: goHide GoHide",
    ];

    static IEnumerable<string> Clashes(Assembly assembly)
    {
        // What callers see: a private field behind a property of the same name is the usual idiom.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
            var names = type.GetMembers(all)
                .Where(m => !m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && m is not ConstructorInfo
                    && !(m is MethodInfo mi && mi.IsSpecialName) && !m.Name.Contains('<'))
                .Select(m => m.Name).Distinct();
            foreach (var group in names.GroupBy(n => n.ToLowerInvariant()).Where(g => g.Count() > 1))
                yield return type.Name + ": " + string.Join(" ", group.OrderBy(n => n, StringComparer.Ordinal).Reverse());
        }
    }

    [Fact]
    public void Members_that_differ_only_in_case_are_the_designs_own()
    {
        var found = Clashes(typeof(VolthavenGame).Assembly).Concat(Clashes(typeof(Volthaven.Engine.Hosting.World).Assembly)).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(DesignClashes.OrderBy(s => s, StringComparer.Ordinal), found);
    }
}
