using Volthaven.Engine.Diagnostics;

namespace Volthaven.Game.Data;

/// <summary>Progress: the current country and, per country, stage, level order, position and spending.</summary>
public sealed class DataUser : DataRecord<DataUser>
{
    const int MaxCountries = 16;

    public int country;
    public int[] stage = new int[MaxCountries];
    public int[] stages_done = new int[MaxCountries];
    public string[] level = Filled(MaxCountries, "");
    public int[] level_id = new int[MaxCountries];
    public int[] level_started = new int[MaxCountries];
    public int[] coins_used = new int[MaxCountries];
    public int[] country_status = new int[MaxCountries];

    public override string path => "dataUser.es3";

    protected override void SetDefaults()
    {
        country = 0;
        stage = new int[MaxCountries];
        stages_done = new int[MaxCountries];
        level = Filled(MaxCountries, "");
        level_id = new int[MaxCountries];
        level_started = new int[MaxCountries];
        coins_used = new int[MaxCountries];
        country_status = new int[MaxCountries];
    }

    // The progress of a country whose stage could not be loaded, while the first stage stands in for it.
    (int Country, int Stage, string Level, int LevelId)? kept;

    /// <summary>
    /// The stage of country <paramref name="c"/> cannot be loaded and the first one stands in for it this run:
    /// the file goes on holding the stage, order and level the player had reached, however the stand-in goes.
    /// </summary>
    public void KeepStageThroughFallback(int c)
    {
        if (kept != null || c < 0 || c >= stage.Length || c >= level.Length || c >= level_id.Length) return;
        kept = (c, stage[c], level[c], level_id[c]);
    }

    protected override void Fields(RecordFields f)
    {
        if (f.Saving && kept is { } k && k.Country < stage.Length && k.Country < level.Length && k.Country < level_id.Length)
        {
            int c = k.Country;
            var live = (stage[c], level[c], level_id[c]);
            (stage[c], level[c], level_id[c]) = (k.Stage, k.Level, k.LevelId);
            try { AllFields(f); }
            finally { (stage[c], level[c], level_id[c]) = live; }
            return;
        }
        AllFields(f);
    }

    void AllFields(RecordFields f)
    {
        f.Field(nameof(country), ref country, 0, MaxCountries - 1);
        f.Field(nameof(stage), ref stage, 0, int.MaxValue);
        f.Field(nameof(stages_done), ref stages_done, 0, int.MaxValue);
        f.Field(nameof(level), ref level);
        f.Field(nameof(level_id), ref level_id);
        f.Field(nameof(level_started), ref level_started, 0, 1);
        f.Field(nameof(coins_used), ref coins_used, 0, int.MaxValue);
        f.Field(nameof(country_status), ref country_status);
    }

    protected override void AfterLoad()
    {
        // A null order in a file means the same as an empty one: choose a new order.
        for (int i = 0; i < level.Length; i++) level[i] ??= "";
    }

    /// <summary>
    /// Makes the progress of the current country usable before the level flow reads it: a negative country
    /// becomes 0, and every per-country array here and in <see cref="DataPower"/> gets an entry for it
    /// (a damaged or hand-edited file may hold too few).
    /// </summary>
    public void CoverCountry()
    {
        if (country < 0)
        {
            Log.Warning(path + ": \"country\" is " + country + "; using country 0");
            country = 0;
        }
        int c = country;
        stage = Cover(nameof(stage), stage, c, MaxCountries, 0);
        stages_done = Cover(nameof(stages_done), stages_done, c, MaxCountries, 0);
        level = Cover(nameof(level), level, c, MaxCountries, "");
        level[c] ??= "";
        level_id = Cover(nameof(level_id), level_id, c, MaxCountries, 0);
        level_started = Cover(nameof(level_started), level_started, c, MaxCountries, 0);
        coins_used = Cover(nameof(coins_used), coins_used, c, MaxCountries, 0);
        country_status = Cover(nameof(country_status), country_status, c, MaxCountries, 0);
        if (DataPower.HasData) DataPower.data.CoverCountry(c);
    }
}
