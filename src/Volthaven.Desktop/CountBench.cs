/*
 * Counts what a handful of frames ask of GL and prints the figures beside their goals. BeforeDraw
 * decides whether the coming frame is counted and opens the counter; AfterSwap closes it, stores
 * the frame and returns true once enough are held, after which Print can report. The counting flag
 * links the two calls, so they must come in that order around the same frame. When a PassClock is
 * given it shares the counter, and its statistics for the parts of a frame are added to what the
 * counter reports for the whole.
 */
using System.Globalization;
using Raylib_cs;
using Volthaven.Desktop.Rendering;

namespace Volthaven.Desktop;

/// <summary>
/// <c>--bench-game --bench-counts</c>: what the measured view's frames ask of GL, counted exactly by the
/// preloaded call counter (tools/GlCount), over a few frames that must agree, against the goals.
/// </summary>
public sealed class CountBench
{
    /// <summary>
    /// With these values the first 10 measured frames are skipped and numbers 11 to 15 are stored,
    /// so AfterSwap returns true on the 15th.
    /// </summary>
    const int Settle = 10, Counted = 5;

    readonly GlCounts counts;
    readonly DesktopOptions options;
    readonly PassClock? passes;
    readonly FrameCounts[] frames = new FrameCounts[Counted];
    int seen, recorded;
    bool counting;

    public CountBench(GlCounts counts, DesktopOptions options, PassClock? passes)
    {
        this.counts = counts;
        this.options = options;
        this.passes = passes;
        if (passes != null) passes.Counts = counts;
    }

    /// <summary>Call before the frame's drawing begins.</summary>
    public void BeforeDraw(bool measuring)
    {
        // The short circuit leaves seen untouched while measuring is false, so frames outside the
        // measured view do not use up the settling ones, and an interruption does not start the
        // tally again.
        counting = measuring && ++seen > Settle;
        if (passes != null) passes.Counting = counting;
        if (counting) counts.BeginFrame();
    }

    /// <summary>Call after the buffer swap; true when enough frames were counted.</summary>
    public bool AfterSwap()
    {
        if (!counting) return false;
        counts.EndFrame();
        var last = counts.Last;
        if (passes != null)
        {
            // The parts split the statistics: the frame's are their sum and what came after the last part.
            long f = last.FragmentInvocations, s = last.SamplesPassed;
            for (int i = 0; i < PassClock.Count; i++)
            {
                f += passes.Fragments[i];
                s += passes.Samples[i];
            }
            // Two fields are replaced in the copy; calls, draws, binds and uploads stay as the
            // counter gave them for the whole frame.
            last = last with { FragmentInvocations = f, SamplesPassed = s };
        }
        // The array has exactly Counted slots, so the caller must stop counting when this method
        // returns true: one more counted frame would index past the end.
        frames[recorded++] = last;
        return recorded == Counted;
    }

    /// <summary>The goals of the level view and the menu, as the benchmark prints and the window test checks them.</summary>
    public static class Goals
    {
        /// <summary>
        /// Print quotes these limits as text beside the figures and does not compare the two, so a
        /// count above its goal changes nothing in the output.
        /// </summary>
        public const int LevelDraws = 80, LevelTextureBinds = 150, LevelProgramSwitches = 60, LevelUploadBytes = 8 * 1024;
        public const double LevelFragmentsPerPixel = 2.0, LevelSamplesPassedPerSample = 1.3;
        public const int MenuCalls = 3000;
    }

    public void Print()
    {
        var inv = CultureInfo.InvariantCulture;
        if (recorded == 0)
        {
            Console.WriteLine("gl counts              none: the view was never reached");
            return;
        }
        // The last frame supplies the figures printed below and is the reference for the
        // comparison; the return above keeps the index from becoming -1.
        var f = frames[recorded - 1];
        // The calls repeat exactly; what moves (the water's ripple, a sign's pulse) varies the rest a little.
        bool same = true;
        // The low ends start at the largest value and the high ends at 0, so the first frame
        // replaces them and a single frame gives equal ends.
        long fragLo = long.MaxValue, fragHi = 0, upLo = long.MaxValue, upHi = 0;
        for (int i = 0; i < recorded; i++)
        {
            var g = frames[i];
            // These four counts must match exactly. Fragments and uploads may differ between
            // frames, so they are reported as ranges and do not affect the verdict.
            same &= g.Calls == f.Calls && g.Draws == f.Draws && g.TextureBinds == f.TextureBinds && g.ProgramSwitches == f.ProgramSwitches;
            fragLo = Math.Min(fragLo, g.FragmentInvocations);
            fragHi = Math.Max(fragHi, g.FragmentInvocations);
            upLo = Math.Min(upLo, g.UploadBytes);
            upHi = Math.Max(upHi, g.UploadBytes);
        }
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        long pixels = (long)w * h;
        int samplesPer = Program.Multisampling ? 4 : 1;
        bool level = options.BenchView == "level";
        Console.WriteLine(string.Format(inv, "gl counts              {0} view, {1}x{2}, multisampling {3}, quality {4}; {5} frames counted, {6}",
            options.BenchView, w, h, Program.Multisampling ? "4x" : "off", FrameStats.QualityRun(options), recorded, (same ? "calls identical" : "calls NOT identical") + string.Format(inv, ", fragments {0}-{1}, uploads {2}-{3} bytes", fragLo, fragHi, upLo, upHi)));
        if (!same)
            for (int i = 0; i < recorded; i++) Console.WriteLine("  frame " + (i + 1) + ": " + frames[i]);
        // Gives an empty text when the goal belongs to the other view: the menu has a goal for GL
        // calls, the level for the remaining figures.
        string Goal(bool applies, string goal) => applies ? "   goal: " + goal : "";
        Console.WriteLine(string.Format(inv, "  GL calls             {0}{1}", f.Calls, Goal(!level, "<= " + Goals.MenuCalls)));
        Console.WriteLine(string.Format(inv, "  draw calls           {0}{1}", f.Draws, Goal(level, "<= " + Goals.LevelDraws)));
        Console.WriteLine(string.Format(inv, "  texture binds        {0}{1}", f.TextureBinds, Goal(level, "<= " + Goals.LevelTextureBinds)));
        Console.WriteLine(string.Format(inv, "  program switches     {0}{1}", f.ProgramSwitches, Goal(level, "<= " + Goals.LevelProgramSwitches)));
        Console.WriteLine(string.Format(inv, "  uploaded             {0} bytes{1}", f.UploadBytes, Goal(level, "<= " + Goals.LevelUploadBytes)));
        if (!counts.HasPipelineStatistics)
        {
            Console.WriteLine("  pipeline statistics  not offered by this driver (GL_ARB_pipeline_statistics_query)");
        }
        else
        {
            Console.WriteLine(string.Format(inv, "  vertices submitted   {0}, primitives {1}, vertex invocations {2}", f.VerticesSubmitted, f.Primitives, f.VertexInvocations));
            // At 540x960 there are 518400 pixels, so 1036800 fragment invocations print as 2.00x,
            // just at the level's goal. With 4x multisampling the samples line below divides by
            // 2073600 instead.
            Console.WriteLine(string.Format(inv, "  fragment invocations {0} ({1:0.00}x the {2} pixels){3}", f.FragmentInvocations, f.FragmentInvocations / (double)pixels, pixels,
                Goal(level, "<= " + Goals.LevelFragmentsPerPixel.ToString("0.0", inv) + "x")));
            Console.WriteLine(string.Format(inv, "  samples passing      {0} ({1:0.00}x the {2} samples){3}", f.SamplesPassed, f.SamplesPassed / (double)(pixels * samplesPer), pixels * samplesPer,
                Goal(level, "<= " + Goals.LevelSamplesPassedPerSample.ToString("0.0", inv) + "x")));
        }
        if (passes != null)
        {
            var parts = new List<string>();
            // Parts with neither fragments nor samples are left out; the index doubles as the
            // FramePass value that names the part.
            for (int i = 0; i < PassClock.Count; i++)
                if (passes.Fragments[i] != 0 || passes.Samples[i] != 0)
                    parts.Add(string.Format(inv, "{0} {1}/{2}", ((FramePass)i).ToString().ToLowerInvariant(), passes.Fragments[i], passes.Samples[i]));
            Console.WriteLine("  by part (fragments/samples; the last frame, with --bench-passes): " + string.Join(", ", parts));
        }
        Console.WriteLine("  busiest calls        " + counts.Busiest(10));
        Console.WriteLine("  uploads by call      " + counts.Uploads());
    }
}
