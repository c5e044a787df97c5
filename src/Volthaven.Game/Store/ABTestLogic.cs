using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Game.Store;

// Minimal for now: picks the one cohort this build knows. The analytics work replaces this file.
public static class ABTestLogic
{
    public static readonly string[] AB_names = { "AB_test" };

    // Picked at boot, read by the game scene: lives as long as the host.
    static readonly WorldStatic<string> cohort = new("", keepAcrossScenes: true);

    public static string Cohort
    {
        get => cohort.Value;
        private set => cohort.Value = value;
    }

    public static void Initialize() => SetupPlayerCohort(-1, false);

    public static void SetupPlayerCohort(int id, bool value)
    {
        Cohort = id >= 0 && id < AB_names.Length ? AB_names[id] : AB_names[0];
        Log.Info("Cohort: " + Cohort);
    }
}
