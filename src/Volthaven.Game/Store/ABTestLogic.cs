using System.Collections.Immutable;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Store;

/// <summary>
/// The player's test cohort, chosen once at start-up (and by the capture mode), and the SDK's rules for
/// when interstitials may appear. The cohort steers nothing else.
/// </summary>
public static class ABTestLogic
{
    /// <summary>The cohorts this build knows.</summary>
    public static readonly ImmutableArray<string> AB_names = ["AB_test"];

    public const int InterstitialDelayFirst = 30;
    public const int InterstitialDelayBetween = 30;
    public const int InterstitialMaxGames = 3;
    public const int InterstitialDelayAfterRewarded = 30;

    // Picked at boot, read by the game scene: lives as long as the host.
    static readonly WorldStatic<string> cohort = new("", keepAcrossScenes: true);

    public static string Cohort => cohort.Value;

    /// <summary>Start-up: the SDK's cohort.</summary>
    public static void Initialize(World world)
    {
        PublisherSdk.Of(world);
        SetupPlayerCohort(-1, false);
    }

    /// <summary>Takes the SDK's cohort for −1, else <see cref="AB_names"/>[<paramref name="id"/>]; <paramref name="value"/> has no effect.</summary>
    public static void SetupPlayerCohort(int id, bool value)
    {
        var sdk = PublisherSdk.Running;
        if (sdk == null)
        {
            Log.Warning("No publisher SDK running; cohort left as \"" + cohort.Value + "\"");
            return;
        }
        string name;
        if (id == -1) name = sdk.GetPlayerCohort();
        else if (id >= 0 && id < AB_names.Length) name = AB_names[id];
        else
        {
            Log.Warning("No cohort " + id + "; asking the SDK");
            name = sdk.GetPlayerCohort();
        }
        cohort.Value = name;
        Log.Info("Cohort: " + name);
        sdk.SetInterstitialConditions(InterstitialDelayFirst, InterstitialDelayBetween, InterstitialMaxGames, InterstitialDelayAfterRewarded);
    }
}
