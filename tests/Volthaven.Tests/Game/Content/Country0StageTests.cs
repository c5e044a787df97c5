using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Levels;
using Volthaven.Game.Tooling;
using Volthaven.Game;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Content;

/// <summary>
/// The shipped stages of country 0: each loads without a warning, and the reference solution of every
/// level, replayed through real touches level after level in the fixed order with only the tools shown at
/// the smallest number of finished levels that reaches it, wins within the level's revenue.
/// </summary>
public sealed class Country0StageTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void Every_level_of_the_stage_is_won_by_its_reference_solution(int stage)
    {
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        host.Start(new VolthavenGame());
        var replay = new SolutionReplay(host.World) { UseTouches = true };
        SolutionReplay.RunOn(host, replay.OpenStage(stage));
        Assert.Null(replay.Fault);
        Assert.DoesNotContain(log.Warnings, ReferenceReplay.IsStageWarning);
        var lm = LevelManager.Instance;
        Assert.Equal(StageLevels[0][stage].Length, lm.lvls.Count);
        Assert.All(lm.defInteracts, o =>
        {
            Assert.InRange(o.Transform.Position.X, -190f, 190f);
            Assert.InRange(o.Transform.Position.Z, -190f, 190f);
        });

        SolutionReplay.RunOn(host, replay.Run(stage, solution));
        Assert.Null(replay.Fault);
        var results = replay.Results;
        Assert.Equal(StageLevels[0][stage].Length, results.Count);
        foreach (var r in results)
        {
            // Won with the tools shown, and a good route leaves a reward; a careless one (one more pole) does not fit.
            Assert.Null(ReferenceReplay.FaultOf(r));
            Assert.Equal(r.Cost, r.Spent);
        }
    }

    [Theory]
    [InlineData("{\"levels\": [{\"steps\": [{\"tool\": \"laser\", \"from\": \"A\", \"to\": [0, 0]}]}]}", "$.levels[0].steps[0].tool")]
    [InlineData("{\"levels\": [{\"steps\": [{\"tool\": \"chainsaw\"}]}]}", "$.levels[0].steps[0].cut")]
    [InlineData("{\"levels\": [{\"steps\": [{\"tool\": \"light\", \"from\": \"A\"}]}]}", "$.levels[0].steps[0]")]
    [InlineData("{\"levels\": 3}", "$.levels")]
    [InlineData("{\"levels\": [", "not JSON")]
    public void A_damaged_solution_file_names_the_place(string json, string where)
    {
        var e = Assert.Throws<FormatException>(() => StageSolution.Parse(json, "x.solution.json"));
        Assert.Contains(where, e.Message);
        Assert.StartsWith("x.solution.json", e.Message);
    }
}
