using Volthaven.Reliability;
using Xunit.Abstractions;

namespace Volthaven.Tests.Reliability;

/// <summary>
/// The standing reliability suite in its short, seeded form: every probe for a few seconds with a fixed
/// seed (the same probes run for minutes with tools/Volthaven.Reliability --minutes N).
/// </summary>
[Collection(nameof(SuiteTests))]
public class SuiteTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> Probes => new()
    {
        { "kill", 12 },
        { "saves", 8 },
        { "prefs", 5 },
        { "import", 5 },
        { "stages", 8 },
        { "levels", 6 },
        { "twice", 4 },
        { "soak", 15 },
        { "purchases", 9 },
        { "consent", 3 },
        { "lock", 2 },
        { "analytics", 2 },
        { "time", 4 },
        { "synced", 4 },
        { "disk", 6 },
        { "install", 3 },
    };

    [SkippableTheory]
    [MemberData(nameof(Probes))]
    public void A_probe_finds_nothing_lost_hung_or_crashed(string probe, int seconds)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the probes use Linux devices, FIFOs and SIGKILL");
        var result = Suite.Run(probe, seed: 14, TimeSpan.FromSeconds(seconds));
        output.WriteLine(Suite.Table([result], 14, TimeSpan.FromSeconds(seconds)));
        Skip.If(result.Skipped != null, probe + ": " + result.Skipped);
        Assert.True(result.Cases > 0, probe + " tried no case");
        Assert.True(result.Failures.Count == 0, probe + ": " + string.Join("\n", result.Failures.Take(10)));
    }
}

/// <summary>The probes start processes and load the machine: they run alone, after the rest, so no timed window or sound test shares the CPU with them.</summary>
[CollectionDefinition(nameof(SuiteTests), DisableParallelization = true)]
public sealed class SuiteCollection;
