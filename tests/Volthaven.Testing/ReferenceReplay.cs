using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Tooling;
using Volthaven.Game;

namespace Volthaven.Testing;

/// <summary>The reference-solution check the stage tests and the level checker share.</summary>
public static class ReferenceReplay
{
    /// <summary>A warning about a stage's files (its load or its solution).</summary>
    public static bool IsStageWarning(string warning) =>
        warning.Contains("stage", StringComparison.OrdinalIgnoreCase) || warning.Contains("Malformed", StringComparison.Ordinal);

    /// <summary>What is wrong with a replayed level, or null: lost, over budget, a tool not shown yet, or a revenue not the cost plus 10–30 %.</summary>
    public static string? FaultOf(LevelResult r)
    {
        string what = "stage " + r.Stage + " level " + r.Level + ": ";
        if (r.Fault != null) return what + r.Fault;
        if (!r.Won) return what + "not won";
        if (r.Cost > r.Revenue) return what + "costs " + r.Cost + " of " + r.Revenue;
        if (!r.ToolsFit)
            return what + "needs a tool not shown at lvl_finish " + r.MinFinished + " (" + string.Join("+", r.ToolsNeeded) + " with only " + string.Join("+", r.ToolsShown) + ")";
        if (r.Revenue < r.Cost * 1.1f || r.Revenue > r.Cost * 1.3f + 1f)
            return what + "revenue " + r.Revenue + " is not the cost " + r.Cost + " plus 10-30 %";
        return null;
    }

    /// <summary>Replays one stage in a fresh headless game; also returns the stage warnings its load logged.</summary>
    public static (List<LevelResult> Results, List<string> Warnings) CheckStage(int stage, string? contentRoot, bool touches)
    {
        using var capture = new LogCapture();
        var warnings = new List<string>();
        using var host = new HeadlessHost(contentRoot: contentRoot);
        string root = host.World.ContentRoot;
        var solution = StageSolution.Load(StageSolution.PathOf(root, 0, stage));
        host.Start(new VolthavenGame());
        var replay = new SolutionReplay(host.World) { UseTouches = touches };
        SolutionReplay.RunOn(host, replay.Run(stage, solution));
        var results = replay.Results;
        if (replay.Fault != null) warnings.Add("stage " + stage + ": " + replay.Fault);
        warnings.AddRange(capture.Warnings.Where(IsStageWarning).Select(w => "stage " + stage + ": " + w));
        return (results, warnings);
    }
}
