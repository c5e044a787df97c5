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

    protected override void Fields(RecordFields f)
    {
        f.Field(nameof(country), ref country);
        f.Field(nameof(stage), ref stage);
        f.Field(nameof(stages_done), ref stages_done);
        f.Field(nameof(level), ref level);
        f.Field(nameof(level_id), ref level_id);
        f.Field(nameof(level_started), ref level_started);
        f.Field(nameof(coins_used), ref coins_used);
        f.Field(nameof(country_status), ref country_status);
    }

    protected override void AfterLoad()
    {
        // A null order in a file means the same as an empty one: choose a new order.
        for (int i = 0; i < level.Length; i++) level[i] ??= "";
    }
}
