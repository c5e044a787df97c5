/*
 * Keeps the player's three balances as one record, whose single field list serves loading, saving
 * and the file's schema.
 */
namespace Volthaven.Game.Data;

/// <summary>Coins, gems and stars held.</summary>
public sealed class DataCurrency : DataRecord<DataCurrency>
{
    public int coins;
    public int gems;
    public int stars;

    public override string path => "dataCurrency.es3";

    protected override void SetDefaults()
    {
        coins = 0;
        gems = 0;
        stars = 0;
    }

    protected override void Fields(RecordFields f)
    {
        // The lower bound of 0 means a negative stored balance loads as 0.
        f.Field(nameof(coins), ref coins, 0, int.MaxValue);
        f.Field(nameof(gems), ref gems, 0, int.MaxValue);
        f.Field(nameof(stars), ref stars, 0, int.MaxValue);
    }
}
