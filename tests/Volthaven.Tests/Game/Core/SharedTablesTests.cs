using System.Reflection;
using Volthaven.Game;

namespace Volthaven.Tests.Game.Core;

/// <summary>Static tables are shared by every host of the process, the test hosts running in parallel among them.</summary>
public sealed class SharedTablesTests
{
    [Fact]
    public void No_public_static_table_can_be_written()
    {
        var writable =
            from assembly in new[] { typeof(VolthavenGame).Assembly, typeof(Volthaven.Engine.Hosting.World).Assembly }
            from type in assembly.GetExportedTypes()
            from field in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            where field.FieldType.IsArray || (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            select type.Name + "." + field.Name;
        Assert.Empty(writable);
    }
}
