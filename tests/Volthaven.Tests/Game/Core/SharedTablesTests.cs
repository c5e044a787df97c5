using System.Reflection;
using Volthaven.Game;
using Volthaven.Tests.Desktop;

namespace Volthaven.Tests.Game.Core;

/// <summary>Static tables are shared by every host of the process, the test hosts running in parallel among them.</summary>
public sealed class SharedTablesTests
{
    [Fact]
    public void No_public_static_table_can_be_written()
    {
        // The desktop program is built beside the tests but not referenced: it is read from its own folder.
        var desktop = Assembly.LoadFrom(XvfbRunner.DesktopDll);
        var writable =
            from assembly in new[] { typeof(VolthavenGame).Assembly, typeof(Volthaven.Engine.Hosting.World).Assembly, desktop }
            from type in assembly.GetExportedTypes()
            from field in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            where field.FieldType.IsArray || (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            select type.Name + "." + field.Name;
        Assert.Empty(writable);
    }
}
