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
    public static readonly string[] AB_names = { "AB_test" };

    public const int InterstitialDelayFirst = 30;
    public const int InterstitialDelayBetween = 30;
    public const int InterstitialMaxGames = 3;
    public const int InterstitialDelayAfterRewarded = 30;

    /// <summary>The cohort of a world, as last chosen.</summary>
    public sealed class State
    {
        public string Cohort = "";
    }

    public static string Cohort(World world) => world.Get<State>().Cohort;

    public static void Initialize(World world) => SetupPlayerCohort(world, -1, false);

    /// <summary>Takes the SDK's cohort for −1, else <see cref="AB_names"/>[<paramref name="id"/>]; <paramref name="value"/> has no effect.</summary>
    public static void SetupPlayerCohort(World world, int id, bool value)
    {
        var sdk = PublisherSdk.Of(world);
        string cohort;
        if (id == -1) cohort = sdk.GetPlayerCohort();
        else if (id >= 0 && id < AB_names.Length) cohort = AB_names[id];
        else
        {
            Log.Warning("No cohort " + id + "; asking the SDK");
            cohort = sdk.GetPlayerCohort();
        }
        world.Get<State>().Cohort = cohort;
        Log.Info("Cohort: " + cohort);
        sdk.SetInterstitialConditions(InterstitialDelayFirst, InterstitialDelayBetween, InterstitialMaxGames, InterstitialDelayAfterRewarded);
    }
}
