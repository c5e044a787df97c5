/*
 * Checks that purchases survive a damaged, lost or overfull purchase book. The tests let a game
 * write real files, stop its host, change or delete files on disk and boot a new game on the same
 * directory. That boot reads the book, falls back to a backup or the store's ledger, and delivers
 * unconfirmed purchases to the shop. Files may be touched only while no host runs on the
 * directory. Prepend edits the book as text, so it depends on the exact layout in which the book
 * is saved.
 */
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using static Volthaven.Game.Store.ShopMenu;

namespace Volthaven.Tests.Game.Store;

/// <summary>The purchase book through the real game: damage, a long backlog, and Restore purchases from the store's ledger.</summary>
public sealed class PurchaseBookTests
{
    static ShopMenu Shop => ShopMenu.Instance;

    static string Book(ShopGame game) => Path.Combine(game.DataDir, LocalPublisherSdk.PurchasesFile);

    /// <summary>A game that bought no-ads and a gems pack, the pack never confirmed, then stopped.</summary>
    static ShopGame Bought(out string pendingTx)
    {
        var game = new ShopGame();
        Shop.PurchaseNoAds();
        StoreSheet.Instance.Buy();
        // The order matters: no-ads is bought while the shop still listens and confirms it. From
        // here nobody confirms, so the gems pack stays pending and is the single entry that Single
        // expects.
        game.Sdk.SetPurchaseListener(new ShopTests.Deaf());
        game.Sdk.Complete(IAP_Gems[0]);
        pendingTx = game.Sdk.PendingTransactions.Single();
        // Stops only the host. Disposing the ShopGame would delete the directory, which the caller
        // still needs and removes itself.
        game.Host.Dispose();
        return game;
    }

    /// <summary>
    /// The last name is handled by the default branch of the switch, so a new kind of damage needs
    /// a case of its own there.
    /// </summary>
    public static TheoryData<string> Damages => new() { "null in owned", "one byte changed", "book and backup gone" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_book_keeps_no_ads_and_the_unconfirmed_pack_and_the_menu_comes(string damage)
    {
        var first = Bought(out var tx);
        var book = Book(first);
        var text = File.ReadAllText(book);
        switch (damage)
        {
            // The book stays readable JSON and only gains a null entry. The replacement finds its
            // place because no-ads, bought first, opens the array.
            case "null in owned": File.WriteAllText(book, text.Replace("[\"" + IAP_NoAdsID, "[null, \"" + IAP_NoAdsID, StringComparison.Ordinal)); break;
            case "one byte changed":
                var bytes = Encoding.UTF8.GetBytes(text);
                // The byte before the id is its opening quote, so the JSON no longer parses. The
                // index counts characters but is used on bytes, which agrees only while the text
                // before it is ASCII.
                bytes[text.IndexOf(IAP_NoAdsID, StringComparison.Ordinal) - 1] = (byte)'x';
                File.WriteAllBytes(book, bytes);
                break;
            default:
                // With the backup gone as well, the purchases have to come from the store's
                // ledger.
                File.Delete(book);
                File.Delete(book + SaveStore.BackupSuffix);
                break;
        }
        using var log = new LogCapture();
        using var game = new ShopGame(first.DataDir);
        try
        {
            Assert.True(game.Sdk.IsPremium);
            Assert.Contains(IAP_NoAdsID, game.Sdk.Owned);
            // Exactly one pack: the pending purchase was granted once, recorded in the save under
            // its transaction and confirmed to the store.
            Assert.Equal(GemsPacks[0], DataCurrency.data.gems);
            Assert.Contains(tx, DataGame.data.iap_transactions);
            Assert.Empty(game.Sdk.PendingTransactions);
            Assert.NotEmpty(log.Warnings);
            if (damage == "one byte changed") Assert.True(File.Exists(book + SaveStore.DamagedSuffix));
        }
        finally
        {
            Directory.Delete(first.DataDir, true);
        }
    }

    [Fact]
    public void Ten_thousand_unconfirmed_purchases_are_each_granted_once_and_saved_together()
    {
        var first = Bought(out _);
        var book = Book(first);
        var text = File.ReadAllText(book);
        var ids = new StringBuilder();
        var products = new StringBuilder();
        // Starts at 1 because the pack from Bought is already pending. Together that makes exactly
        // MaxPending, a book that is full but not over its bound.
        for (int i = 1; i < PurchaseBook.MaxPending; i++)
        {
            ids.Append("\"bulk-").Append(i).Append("\", ");
            products.Append('"').Append(IAP_Gems[0]).Append("\", ");
        }
        // The two arrays belong together by position, so both get the same number of entries.
        text = Prepend(Prepend(text, "pending_ids", ids.ToString()), "pending_products", products.ToString());
        File.WriteAllText(book, text);
        using var game = new ShopGame(first.DataDir);
        try
        {
            // Multiplied as long, so that the expected sum cannot overflow an int.
            Assert.Equal((long)GemsPacks[0] * PurchaseBook.MaxPending, DataCurrency.data.gems);
            Assert.Empty(game.Sdk.PendingTransactions);
            game.Host.Dispose();
            // Another start must add nothing, which holds only if the grants and the confirmations
            // were both saved.
            using var again = new ShopGame(first.DataDir);
            Assert.Equal((long)GemsPacks[0] * PurchaseBook.MaxPending, DataCurrency.data.gems);
        }
        finally
        {
            Directory.Delete(first.DataDir, true);
        }
    }

    [Fact]
    public void A_book_over_its_bound_is_refused_and_its_backup_used()
    {
        using var game = new ShopGame();
        game.Host.Dispose();
        // The sound book of the first start is the backup; the next one holds too many purchases.
        using (var second = new ShopGame(game.DataDir)) { }
        var book = Book(game);
        // One entry more than allowed. The arrays are empty before, so Prepend drops the last
        // separator.
        var many = string.Concat(Enumerable.Repeat("\"x\", ", PurchaseBook.MaxPending + 1));
        File.WriteAllText(book, Prepend(Prepend(File.ReadAllText(book), "pending_ids", many), "pending_products", many));
        using var log = new LogCapture();
        using var third = new ShopGame(game.DataDir);
        // The backup has no pending purchases. Had the book been cut down to its bound instead of
        // refused, entries named "x" would have come through.
        Assert.Empty(third.Sdk.PendingTransactions);
        Assert.Contains(log.Warnings, w => w.Contains("more than " + PurchaseBook.MaxPending, StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_book_comes_back_from_the_stores_ledger_and_Restore_purchases_delivers_it_again()
    {
        var game = new ShopGame();
        try
        {
            Shop.PurchaseRewardDouble();
            StoreSheet.Instance.Buy();
            Assert.Contains(IAP_RewardDouble, game.Sdk.Owned);
            game.Host.Dispose();
            // The book is lost while the store's ledger is not; the ledger's backup is lost too, so only the ledger itself holds the sale.
            File.Delete(Book(game));
            File.Delete(Book(game) + SaveStore.BackupSuffix);
            // The game's save and its backup go too, so iap_double_reward can only be set by a new
            // delivery.
            File.Delete(Path.Combine(game.DataDir, "dataGame.es3"));
            File.Delete(Path.Combine(game.DataDir, "dataGame.es3.bak"));
            game = new ShopGame(game.DataDir);
            MenuSettings.Instance.SelectRestore();
            Assert.Contains(IAP_RewardDouble, game.Sdk.Owned);
            Assert.True(DataGame.data.iap_double_reward);
            Assert.Contains(game.AnalyticsLines(), l => l.Contains("\"purchases_restored\"", StringComparison.Ordinal));
        }
        finally
        {
            game.Dispose();
        }
    }

    static string Prepend(string text, string key, string with)
    {
        // The 10 is the length of the searched text, so the position lies just behind the opening
        // bracket. The key must be present, because a start index of -1 throws.
        int at = text.IndexOf("\"value\": [", text.IndexOf("\"" + key + "\"", StringComparison.Ordinal), StringComparison.Ordinal) + 10;
        // Into an empty array without the separator.
        if (text[at] == ']') with = with.TrimEnd(' ', ',');
        // With "x" and its separator, an array holding "a" becomes ["x", "a"], and an empty one
        // becomes ["x"].
        return text[..at] + with + text[at..];
    }
}
