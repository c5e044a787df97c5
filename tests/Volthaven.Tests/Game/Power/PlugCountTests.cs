using Volthaven.Game.Power;

namespace Volthaven.Tests.Game.Power;

/// <summary>A building with more than one plug shows how many are wired: it counts once all are.</summary>
public sealed class PlugCountTests : IDisposable
{
    readonly GameHarness h = new(1280, 720);

    public void Dispose() => h.Dispose();

    Build Named(string name) => (Build)h.PM.interacts.First(o => o.SceneObject.Name == name);

    [Fact]
    public void A_two_plug_building_shows_its_wired_plugs_until_both_are_and_a_one_plug_building_shows_none()
    {
        h.BeginLevel(level: 4);
        var factory = Named("Factory7");
        var shed = Named("Shed8");
        Assert.Equal(2, factory.groups.Length);
        var counts = PlugCounts.Instance;
        h.Host.Step();
        Assert.Equal("0/2", counts.Shown(factory));
        Assert.Null(counts.Shown(shed));

        factory.groups[0].isConnected = true;
        h.Host.Step();
        Assert.Equal("1/2", counts.Shown(factory));
        // Nothing made while it stands and the view rests.
        h.Host.StepFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        factory.groups[1].isConnected = true;
        h.Host.Step();
        Assert.Null(counts.Shown(factory));
    }
}
