using Volthaven.Engine.Diagnostics;

namespace Volthaven.Game.Store;

// Minimal for now: picks the one cohort this build knows. The analytics work replaces this file.
public static class ABTestLogic
{
    public static readonly string[] AB_names = { "AB_test" };

    public static string Cohort { get; private set; } = "";

    public static void Initialize() => SetupPlayerCohort(-1, false);

    public static void SetupPlayerCohort(int id, bool value)
    {
        Cohort = id >= 0 && id < AB_names.Length ? AB_names[id] : AB_names[0];
        Log.Info("Cohort: " + Cohort);
    }
}
