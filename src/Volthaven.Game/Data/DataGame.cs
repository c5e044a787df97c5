namespace Volthaven.Game.Data;

/// <summary>Difficulty score, offers shown, purchases and unlocked menu buttons.</summary>
public sealed class DataGame : DataRecord<DataGame>
{
    const int MenuButtons = 4;

    public int difficulty;
    public int review_shown;
    public bool offer_no_ads_shown;
    public bool iap_double_reward;
    public int[] unlock_buttons = new int[MenuButtons];

    /// <summary>Store transactions already granted, so a purchase the store delivers again is not granted twice.</summary>
    public string[] iap_transactions = Array.Empty<string>();

    public override string path => "dataGame.es3";

    // While filming the difficulty is the capture panel's, in memory only: the file keeps the player's score.
    int? playerDifficulty;

    /// <summary>Sets the difficulty for filming; the saves go on writing the player's own score.</summary>
    public void FilmDifficulty(int value)
    {
        playerDifficulty ??= difficulty;
        difficulty = value;
    }

    protected override void SetDefaults()
    {
        difficulty = 0;
        review_shown = 0;
        offer_no_ads_shown = false;
        iap_double_reward = false;
        unlock_buttons = new int[MenuButtons];
        iap_transactions = Array.Empty<string>();
        playerDifficulty = null;
    }

    protected override void Fields(RecordFields f)
    {
        if (f.Saving && playerDifficulty is int player) f.Field(nameof(difficulty), ref player, 0, Core.StaticData.MaxDifficulty);
        else f.Field(nameof(difficulty), ref difficulty, 0, Core.StaticData.MaxDifficulty);
        f.Field(nameof(review_shown), ref review_shown);
        f.Field(nameof(offer_no_ads_shown), ref offer_no_ads_shown);
        f.Field(nameof(iap_double_reward), ref iap_double_reward);
        f.Field(nameof(unlock_buttons), ref unlock_buttons, 0, 1);
        f.Field(nameof(iap_transactions), ref iap_transactions);
    }
}
