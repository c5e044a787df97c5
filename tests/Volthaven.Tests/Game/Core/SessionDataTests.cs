/*
 * Checks that when one scene creates two SessionData components, the first stays reachable through
 * SessionData.data and the second's whole object is gone after a step.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;

namespace Volthaven.Tests.Game.Core;

public class SessionDataTests
{
    sealed class TwoSessions : IGameDefinition
    {
        public int FirstScene => 0;

        public void Configure(World world) => world.Scenes.Register(0, "test", scene =>
        {
            // The 700 marks this instance, so the last assertion shows that the surviving data is
            // the first one's.
            scene.CreateObject("first").AddComponent<SessionData>().LevelRevenue = 700;
            scene.CreateObject("second").AddComponent<SessionData>();
        });
    }

    [Fact]
    public void SecondSessionRemovesItsOwnObjectAndTheFirstStays()
    {
        using var host = new HeadlessHost();
        host.Start(new TwoSessions());
        host.Step();
        var scene = host.World.ActiveScene!;
        Assert.Null(scene.Find("second"));
        Assert.NotNull(scene.Find("first"));
        Assert.Equal("first", SessionData.data.Name);
        Assert.Equal(700, SessionData.data.LevelRevenue);
    }
}
