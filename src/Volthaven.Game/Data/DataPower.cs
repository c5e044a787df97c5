/*
 * Keeps four parallel arrays indexed by country in one record. Code that indexes them by a country
 * should call CoverCountry first, since a loaded array may be shorter than the defaults.
 */
namespace Volthaven.Game.Data;

/// <summary>Per country, the next unique numbers for added interaction objects and contact groups.</summary>
public sealed class DataPower : DataRecord<DataPower>
{
    /// <summary>
    /// The default length, not a hard limit: CoverCountry grows the arrays for a higher country.
    /// </summary>
    const int MaxCountries = 16;

    public int[] interact_id = new int[MaxCountries];
    public int[] contact_id = new int[MaxCountries];
    public string?[] interactions = new string?[MaxCountries];
    public string?[] contacts = new string?[MaxCountries];

    public override string path => "dataPower.es3";

    protected override void SetDefaults()
    {
        interact_id = new int[MaxCountries];
        contact_id = new int[MaxCountries];
        interactions = new string?[MaxCountries];
        contacts = new string?[MaxCountries];
    }

    /// <summary>Makes every per-country array hold an entry for <paramref name="country"/> (see <see cref="DataRecord{TSelf}.Cover"/>).</summary>
    public void CoverCountry(int country)
    {
        // An array that already reaches the country comes back unchanged. Otherwise its entries
        // are copied into a longer one: 16 entries and country 20 give 21, while 2 entries and
        // country 3 give 16.
        interact_id = Cover(nameof(interact_id), interact_id, country, MaxCountries, 0);
        contact_id = Cover(nameof(contact_id), contact_id, country, MaxCountries, 0);
        interactions = Cover(nameof(interactions), interactions, country, MaxCountries, (string?)null);
        contacts = Cover(nameof(contacts), contacts, country, MaxCountries, (string?)null);
    }

    protected override void Fields(RecordFields f)
    {
        f.Field(nameof(interact_id), ref interact_id, 0, int.MaxValue);
        f.Field(nameof(contact_id), ref contact_id, 0, int.MaxValue);
        f.Field(nameof(interactions), ref interactions);
        f.Field(nameof(contacts), ref contacts);
    }
}
