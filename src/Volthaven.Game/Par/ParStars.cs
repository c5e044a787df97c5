using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Par;

/// <summary>The stars of a win against the level's par.</summary>
public static class ParStars
{
    /// <summary>How far above the par a cost may lie, as a fraction of it, for this many stars; any other win earns <see cref="AnyWin"/>.</summary>
    public static readonly IReadOnlyList<(float Above, int Stars)> Table = Array.AsReadOnly<(float, int)>([(0f, 3), (0.10f, 2)]);

    public const int AnyWin = 1;
    public const int Max = 3;

    /// <summary>The stars of a win at <paramref name="cost"/> on a level of par <paramref name="par"/> (0: none known); a helped win earns one at most.</summary>
    public static int Of(int cost, int par, bool helped)
    {
        if (par <= 0 || helped) return AnyWin;
        foreach (var (above, stars) in Table)
            if (cost <= par * (1.0 + above) + 1e-6) return stars;
        return AnyWin;
    }
}

/// <summary>The pars of the stages, read from their files when first asked; a missing or damaged file gives none, with a warning.</summary>
public static class ParBook
{
    static readonly WorldStatic<Dictionary<(int, int), StagePar?>> loaded = new(static () => new(), keepAcrossScenes: true);

    public static StagePar? Of(World world, int country, int stage)
    {
        var d = loaded.Value;
        if (d.TryGetValue((country, stage), out var par)) return par;
        string file = StagePar.PathOf(world.ContentRoot, country, stage);
        try
        {
            par = File.Exists(file) ? StagePar.Load(file) : null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning("The par file " + file + " is damaged: " + e.Message + "; the stage shows no par");
            par = null;
        }
        d[(country, stage)] = par;
        return par;
    }
}
