using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Tests.Engine.Diagnostics;

/// <summary>The log file is the process's one file (a host's dispose closes one that no host owns): these run alone.</summary>
[Collection(nameof(LogFileTests))]
public sealed class LogFileTests
{
    static string Read(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void Information_goes_out_when_the_frame_ends_and_a_warning_at_once_with_what_came_before()
    {
        var dir = HeadlessHost.MakeTempDirectory();
        var path = Path.Combine(dir, "volthaven.log");
        using var world = new TestWorld();
        Log.SetFile(path);
        Log.Info("DESTROY OBJECT!!!");
        Log.Info("DESTROY OBJECT!!!");
        // A stage coming down logs a line per object: they wait for the end of the frame, not one write each.
        Assert.Equal("", Read(path));
        world.Host.Step();
        Assert.Equal("[info] DESTROY OBJECT!!!\n[info] DESTROY OBJECT!!!\n", Read(path));
        Log.Info("before");
        Log.Warning("careful");
        Assert.Equal("[info] DESTROY OBJECT!!!\n[info] DESTROY OBJECT!!!\n[info] before\n[warning] careful\n", Read(path));
        Log.Info("last");
        world.Host.Dispose();
        Assert.False(Log.HasFile);
        Assert.EndsWith("[warning] careful\n[info] last\n", Read(path));
        Directory.Delete(dir, true);
    }
}

[CollectionDefinition(nameof(LogFileTests), DisableParallelization = true)]
public sealed class LogFileCollection;
