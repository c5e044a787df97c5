/*
 * Main parses the options, then runs two passes, one over the effect recipes and one over the
 * ambience, each taking a recipe's samples through level correction into Write. Write interleaves
 * the channels, saves the WAV, prints the measurements and returns the file size, which Main
 * totals. Each recipe gets a new generator seeded from its own name, so running a subset with
 * --only gives the same random sequence as a full run.
 */
using System.Globalization;
using Volthaven.Engine.Audio;

namespace Volthaven.SoundDesign;

/// <summary>
/// Renders every sound of the game into src/Volthaven.Game/Content/Sounds: effects as mono and the
/// ambience as stereo 16-bit WAV at 22.05 kHz, seeded so the same source renders the same files.
/// Prints length, peak and RMS of each file, and for the ambience the jump across the loop point.
/// </summary>
public static class Program
{
    public const int EffectRate = 22050;
    public const int AmbienceRate = 22050;
    public const double AmbienceSeconds = 45;
    const double AmbienceRmsDb = -26;
    const double AmbiencePeakDb = -10;

    public static int Main(string[] args)
    {
        string? outDir = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A flag given last, with no value after it, fails the guard and falls to the
                // usage message and exit code 2.
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Volthaven.SoundDesign [--out DIR] [--only NAME-PREFIX]");
                    return 2;
            }
        }
        outDir ??= Path.Combine(FindRoot(), "src", "Volthaven.Game", "Content", "Sounds");
        Directory.CreateDirectory(outDir);
        var o = Console.Out;
        o.WriteLine($"{"file",-16} {"s",6} {"peak dB",8} {"rms dB",8}  seam");
        long bytes = 0;
        foreach (var e in Effects.All())
        {
            if (only != null && !e.Name.StartsWith(only, StringComparison.Ordinal)) continue;
            var data = e.Build(new Rng(Seed(e.Name)));
            // The order matters: removing the average can shift the ends away from zero, so the
            // fades come after it, and scaling comes last so that the peak lands on PeakDb.
            Buf.Dc(data);
            data = Buf.Normalize(Buf.Edges(data, EffectRate, 0.0003, 0.004), e.PeakDb);
            bytes += Write(outDir, e.Name, data, null, EffectRate);
        }
        foreach (var a in Ambience.All())
        {
            if (only != null && !a.Name.StartsWith(only, StringComparison.Ordinal)) continue;
            int n = (int)(AmbienceSeconds * AmbienceRate);
            var (l, r) = a.Build(n, new Rng(Seed(a.Name)));
            Buf.Dc(l);
            Buf.Dc(r);
            double rms = Math.Sqrt((Buf.Rms(l) * Buf.Rms(l) + Buf.Rms(r) * Buf.Rms(r)) / 2);
            float peak = Math.Max(Buf.Peak(l), Buf.Peak(r));
            // The smaller gain wins, so neither limit is exceeded: at -20 dB RMS and -3 dB peak
            // the gains are -6 and -7 dB, so -7 applies and the RMS ends at -27. Both channels
            // share it, which keeps the stereo balance.
            float g = (float)Math.Min(Buf.Db(AmbienceRmsDb) / rms, Buf.Db(AmbiencePeakDb) / peak);
            Buf.Scale(l, g);
            Buf.Scale(r, g);
            bytes += Write(outDir, a.Name, l, r, AmbienceRate);
        }
        o.WriteLine($"{bytes / 1e6:0.00} MB written to {outDir}");
        return 0;
    }

    static long Write(string dir, string name, float[] left, float[]? right, int rate)
    {
        int ch = right == null ? 1 : 2;
        // Frame i starts at i * ch, so stereo runs L0, R0, L1, R1; right must be at least as long
        // as left.
        var inter = new float[left.Length * ch];
        for (int i = 0; i < left.Length; i++)
        {
            inter[i * ch] = left[i];
            if (right != null) inter[i * ch + 1] = right[i];
        }
        var path = Path.Combine(dir, name + ".wav");
        WavFile.Save(path, AudioClip.Create(name, inter, ch, rate));
        double peak = Buf.Peak(inter), rms = Buf.Rms(inter);
        string seam = right == null ? "" : SeamReport(left, right);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-16} {left.Length / (double)rate,6:0.000} {Buf.ToDb(peak),8:0.0} {Buf.ToDb(rms),8:0.0}  {seam}"));
        return new FileInfo(path).Length;
    }

    /// <summary>The step from the last sample to the first, against the largest step inside the loop.</summary>
    static string SeamReport(float[] l, float[] r)
    {
        double jump = 0, largest = 0;
        foreach (var c in new[] { l, r })
        {
            // A jump no larger than the largest inner step means the loop point moves no more
            // abruptly than the sound itself.
            jump = Math.Max(jump, Math.Abs(c[0] - c[^1]));
            for (int i = 1; i < c.Length; i++) largest = Math.Max(largest, Math.Abs(c[i] - c[i - 1]));
        }
        return string.Create(CultureInfo.InvariantCulture, $"jump {jump:0.00000} (largest step inside {largest:0.00000})");
    }

    static ulong Seed(string name)
    {
        // Computed by hand because string.GetHashCode varies between processes in .NET. Renaming a
        // recipe changes its seed.
        ulong h = 1469598103934665603UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        return h;
    }

    static string FindRoot()
    {
        // Climbs from the program's own folder to the first one holding the solution file, or
        // falls back to the current directory.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Volthaven.sln"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }
}
