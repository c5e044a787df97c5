using Volthaven.Engine.Mathematics;
using Volthaven.Game.Ui;

namespace Volthaven.Tests.Game.Ui;

/// <summary>
/// Every two colours that carry meaning stay apart for the eye each colour mode is made for: CIE76 ΔE
/// (the distance in CIELAB, D65) of at least 30 after the dichromacy simulation of Machado, Oliveira and
/// Fernandes (2009, severity 1), applied in linear sRGB.
/// </summary>
public sealed class ColorVisionTests
{
    public const float MinDeltaE = 30f;

    public enum Vision { normal, protan, deutan, tritan }

    static readonly float[][] Protan = [[0.152286f, 1.052583f, -0.204868f], [0.114503f, 0.786281f, 0.099216f], [-0.003882f, -0.048116f, 1.051998f]];
    static readonly float[][] Deutan = [[0.367322f, 0.860646f, -0.227968f], [0.280085f, 0.672501f, 0.047413f], [-0.011820f, 0.042940f, 0.968881f]];
    static readonly float[][] Tritan = [[1.255528f, -0.076749f, -0.178779f], [-0.078411f, 0.930809f, 0.147602f], [0.004733f, 0.691367f, 0.308900f]];

    static float Linear(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>The colour as CIELAB after the simulation of <paramref name="vision"/>.</summary>
    public static (float L, float A, float B) LabSeen(Color c, Vision vision)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var m = vision switch { Vision.protan => Protan, Vision.deutan => Deutan, Vision.tritan => Tritan, _ => null };
        if (m != null)
        {
            float r2 = m[0][0] * r + m[0][1] * g + m[0][2] * b;
            float g2 = m[1][0] * r + m[1][1] * g + m[1][2] * b;
            float b2 = m[2][0] * r + m[2][1] * g + m[2][2] * b;
            r = Math.Clamp(r2, 0f, 1f); g = Math.Clamp(g2, 0f, 1f); b = Math.Clamp(b2, 0f, 1f);
        }
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    public static float DeltaE(Color a, Color b, Vision vision)
    {
        var p = LabSeen(a, vision);
        var q = LabSeen(b, vision);
        return MathF.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
    }

    /// <summary>The eyes a mode must serve: everyone, and the deficiency it is made for (high contrast: all three).</summary>
    static Vision[] VisionsOf(ColorVisionMode mode) => mode switch
    {
        ColorVisionMode.protan => [Vision.normal, Vision.protan],
        ColorVisionMode.deutan => [Vision.normal, Vision.deutan],
        ColorVisionMode.tritan => [Vision.normal, Vision.tritan],
        ColorVisionMode.contrast => [Vision.normal, Vision.protan, Vision.deutan, Vision.tritan],
        _ => [Vision.normal],
    };

    /// <summary>The colours that must tell apart from each other, group by group.</summary>
    static IEnumerable<(string Group, string[] Names, Color[] Colors)> Groups(Palette p)
    {
        string[] tools = ["light", "middle", "heavy", "chainsaw", "refusal"];
        yield return ("field", tools, [.. p.Tools, p.Refusal]);
        yield return ("tool bar", tools, [.. p.Stripes, p.Refusal]);
        yield return ("energy bars", ["left", "used"], [p.EnergyLeft, p.EnergyUsed]);
        yield return ("markers", ["pole", "building", "tree"], [p.MarkerPole, p.MarkerBuild, p.MarkerTree]);
    }

    static List<string> Faults(Palette p, Vision[] visions)
    {
        var faults = new List<string>();
        foreach (var (group, names, colors) in Groups(p))
            foreach (var v in visions)
                for (int i = 0; i < colors.Length; i++)
                    for (int j = i + 1; j < colors.Length; j++)
                    {
                        float d = DeltaE(colors[i], colors[j], v);
                        if (d < MinDeltaE) faults.Add(group + ": " + names[i] + " and " + names[j] + " at ΔE " + d.ToString("0.0") + " for " + v);
                    }
        return faults;
    }

    public static TheoryData<ColorVisionMode> Modes() => new(Enum.GetValues<ColorVisionMode>());

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_pair_stays_apart_for_the_eye_of_its_mode(ColorVisionMode mode)
    {
        var faults = Faults(Palette.Of(mode), VisionsOf(mode));
        Assert.True(faults.Count == 0, mode + ":\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_usual_colours_fall_together_for_a_deficient_eye()
    {
        // What the modes are for: without them, the light and middle wires all but meet for a deuteranope
        // (38.8 for everyone) and the middle wire and the chainsaw for a protanope.
        Assert.Equal(38.8f, DeltaE(Palette.Off.Tools[0], Palette.Off.Tools[1], Vision.normal), 0.1f);
        Assert.Equal(14.4f, DeltaE(Palette.Off.Tools[0], Palette.Off.Tools[1], Vision.deutan), 0.1f);
        Assert.Equal(15.1f, DeltaE(Palette.Off.Tools[1], Palette.Off.Tools[3], Vision.protan), 0.1f);
        Assert.NotEmpty(Faults(Palette.Off, [Vision.deutan]));
        Assert.NotEmpty(Faults(Palette.Off, [Vision.protan]));
    }

    [Fact]
    public void The_simulations_keep_grey_and_reach_the_published_points()
    {
        // Machado's matrices keep white white (rows sum to 1) and map pure red far darker for a protanope.
        foreach (var v in Enum.GetValues<Vision>())
            Assert.True(DeltaE(Color.White, Color.White, v) < 0.01f && LabSeen(new Color(0.5f, 0.5f, 0.5f, 1f), v).L is > 53f and < 54f, v.ToString());
        Assert.True(LabSeen(new Color(1f, 0f, 0f, 1f), Vision.protan).L < LabSeen(new Color(1f, 0f, 0f, 1f), Vision.normal).L - 10f);
        Assert.InRange(DeltaE(new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 1f), Vision.normal), 170f, 171f);
    }
}
