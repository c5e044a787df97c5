namespace Volthaven.Game.Data;

/// <summary>Days played, the run of consecutive days, the last counted day and level counts.</summary>
public sealed class DataStat : DataRecord<DataStat>
{
    public int days_active;
    public int days_ret;
    public long days_prev;
    public int lvl_start;
    public int lvl_finish;
    public int lvl_success;
    /// <summary>The UTC day (days since 0001-01-01) the chest was last opened; 0 before the first.</summary>
    public int chest_day;

    public override string path => "dataStat.es3";

    protected override void SetDefaults()
    {
        days_active = 0;
        days_ret = 0;
        days_prev = 0;
        lvl_start = 0;
        lvl_finish = 0;
        lvl_success = 0;
        chest_day = 0;
    }

    protected override void Fields(RecordFields f)
    {
        f.Field(nameof(days_active), ref days_active, 0, int.MaxValue);
        f.Field(nameof(days_ret), ref days_ret, 0, int.MaxValue);
        // Any 64-bit value: the stored day is the platform's binary date form, negative with the local-time
        // mark; whether it is a date is the day counter's to judge.
        f.Field(nameof(days_prev), ref days_prev);
        f.Field(nameof(lvl_start), ref lvl_start, 0, int.MaxValue);
        f.Field(nameof(lvl_finish), ref lvl_finish, 0, int.MaxValue);
        f.Field(nameof(lvl_success), ref lvl_success, 0, int.MaxValue);
        f.LaterField(nameof(chest_day), ref chest_day, 0, int.MaxValue);
    }
}
