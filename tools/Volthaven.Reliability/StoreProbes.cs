/*
 * Tests whether purchases survive damage to the files the store SDK keeps them in. Purchases
 * builds a baseline directory over two sessions and remembers what it owns and has pending; each
 * case copies that directory, damages the copy and starts the SDK on it under a time limit.
 * StartStore supplies the host and SDK, Ready attaches a ConfirmingListener and ticks until the
 * store answers, and the remembered lists are then compared with what the start held and
 * delivered. Prepend and ManyPending edit the book as plain text, so they depend on the layout it
 * is written in.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Game.Store;

namespace Volthaven.Reliability;

/// <summary>An empty scene: enough of a world for the publisher's SDK, which needs only the clock, the options and the data directory.</summary>
public sealed class EmptyScene : IGameDefinition
{
    /// <summary>
    /// Must stay equal to the index Configure registers, since that is the scene the host is told
    /// to open first.
    /// </summary>
    public int FirstScene => 0;
    public void Configure(World world) => world.Scenes.Register(0, "empty", _ => { });
}

/// <summary>Hears the store as the shop does: grants no-ads by switching premium on, and confirms every delivery.</summary>
public sealed class ConfirmingListener(LocalPublisherSdk sdk, bool confirm = true) : IPurchaseListener
{
    /// <summary>
    /// Keyed by transaction, not product, so two purchases of the same product count separately and
    /// a repeated delivery counts once.
    /// </summary>
    public readonly HashSet<string> Delivered = new(StringComparer.Ordinal);
    public bool Initialised;

    public void OnInitializeSuccess() => Initialised = true;
    /// <summary>
    /// A failure also sets the flag: it means the store has answered, and it ends the wait in Ready
    /// either way.
    /// </summary>
    public void OnInitializeFailure(string reason) => Initialised = true;

    public void OnPurchaseComplete(string productId, string transactionId)
    {
        // The delivery is recorded and granted before it is confirmed. With confirm set to false
        // the purchase is still recorded here but stays pending, which is how the baseline gets an
        // open purchase.
        Delivered.Add(transactionId);
        if (productId == ShopMenu.IAP_NoAdsID) sdk.SetPremium();
        if (confirm) sdk.ConfirmPurchase(transactionId);
    }

    public void OnPurchaseFailure(string productId, string reason) { }
}

/// <summary>
/// The purchase book and the store's ledger damaged one file at a time (or a book with its backup), and books too
/// long or holding nulls: the next start must hold every product bought for good and every purchase still
/// unconfirmed, deliver them, and never throw or hang.
/// </summary>
public static partial class Fuzzers
{
    static readonly string[] BookFiles =
    [
        LocalPublisherSdk.PurchasesFile, LocalPublisherSdk.PurchasesFile + SaveStore.BackupSuffix,
        LocalPublisherSdk.LedgerFile, LocalPublisherSdk.LedgerFile + SaveStore.BackupSuffix,
    ];

    /// <summary>
    /// The names after the shared Mutations must match the case labels in Purchases letter for
    /// letter, because any other name falls to the default branch and goes to Mutate. No case
    /// damages the book side and the ledger side together, so one of them is left to recover from;
    /// a new case must keep to that or the checks on lost purchases no longer hold.
    /// </summary>
    static readonly string[] BookMutations = [.. Mutations, "null in owned", "null in pending", "unequal lists", "owned without transactions", "10,000 pending", "100,000 pending", "both book files", "both ledger files", "book and backup lost, Restore purchases"];

    /// <summary>A started SDK on <paramref name="dir"/>; the caller disposes the host.</summary>
    public static (HeadlessHost Host, LocalPublisherSdk Sdk) StartStore(string dir)
    {
        // The host must be started first, as the SDK is built on its world. No listener is
        // attached here, so a caller can look at the owned and pending lists before any delivery.
        var host = new HeadlessHost(dir);
        host.Start(new EmptyScene());
        return (host, new LocalPublisherSdk(host.World, GameStorage.Of(host.World)));
    }

    static bool Ready(HeadlessHost host, LocalPublisherSdk sdk, ConfirmingListener listener)
    {
        // Attached before the first tick so that the answer to initialisation reaches this
        // listener. The result is false when no answer comes within the limit of 300.
        sdk.SetPurchaseListener(listener);
        // The game's ticker is not in the empty scene: the SDK is advanced here, once a frame.
        return host.StepUntil(() =>
        {
            sdk.Tick();
            return listener.Initialised;
        }, 300);
    }

    public static void Purchases(Random rng, Func<bool> more, ProbeResult result)
    {
        var baseline = RecordScene.TempDirectory();
        var counts = new Dictionary<string, int>();
        var slowest = TimeSpan.Zero;
        string slowestKind = "";
        int restored = 0;
        try
        {
            string[] owned;
            HashSet<string> pending;
            // Two sessions: the backup is made at the second start, and that session buys more after it.
            var (host, sdk) = StartStore(baseline);
            using (host)
            {
                var l = new ConfirmingListener(sdk);
                if (!Ready(host, sdk, l)) { result.Fail("the store never initialised"); return; }
                // Delivered to the confirming listener, so this one switches premium on and ends
                // up owned but not pending.
                sdk.Complete(ShopMenu.IAP_NoAdsID);
                // The game stops before it hears of the next one.
                sdk.SetPurchaseListener(new ConfirmingListener(sdk, confirm: false));
                sdk.Complete(ShopMenu.IAP_Coins[0]);
                sdk.Analytics.Finish(TimeSpan.FromSeconds(5));
            }
            (host, sdk) = StartStore(baseline);
            using (host)
            {
                // No listener is attached in this session, so both purchases stay unconfirmed.
                // With the coins from the first session that makes the three pending ones expected
                // below.
                sdk.Complete(ShopMenu.IAP_RewardDouble);
                sdk.Complete(ShopMenu.IAP_Gems[1]);
                owned = sdk.Owned.ToArray();
                pending = new HashSet<string>(sdk.PendingTransactions, StringComparer.Ordinal);
                sdk.Analytics.Finish(TimeSpan.FromSeconds(5));
            }
            // Every later check compares against these two lists, so a baseline of another size
            // would make the cases meaningless and the probe stops here.
            if (owned.Length != 2 || pending.Count != 3) { result.Fail("the baseline holds " + owned.Length + " owned and " + pending.Count + " pending"); return; }
            // Read after the second host is disposed, so the text holds the purchases of both
            // sessions. The textual cases below all start from it.
            var bookText = File.ReadAllText(Path.Combine(baseline, LocalPublisherSdk.PurchasesFile));
            while (more())
            {
                result.Cases++;
                string m = BookMutations[rng.Next(BookMutations.Length)];
                counts[m] = counts.GetValueOrDefault(m) + 1;
                var dir = RecordScene.TempDirectory();
                string target = BookFiles[rng.Next(BookFiles.Length)];
                string where = m + " on " + target;
                var book = Path.Combine(dir, LocalPublisherSdk.PurchasesFile);
                try
                {
                    RecordScene.CopyDirectory(baseline, dir);
                    bool restore = false;
                    switch (m)
                    {
                        case "null in owned": File.WriteAllText(book, bookText.Replace("\"com.corvale.volthaven.noads\"", "null, \"com.corvale.volthaven.noads\"", StringComparison.Ordinal)); where = m; break;
                        // Only the id list grows, so besides holding a null it is one longer than
                        // the product list: four ids to three products.
                        case "null in pending": File.WriteAllText(book, Prepend("pending_ids", bookText, "null, ")); where = m; break;
                        // The extra entry goes at the front of the products alone, giving four
                        // products to three ids and shifting each real pair by one place.
                        case "unequal lists": File.WriteAllText(book, Prepend("pending_products", bookText, "\"x\", ")); where = m; break;
                        case "owned without transactions": File.WriteAllText(book, bookText.Replace("owned_transactions", "old_transactions", StringComparison.Ordinal)); where = m; break;
                        // The three real purchases are deducted: 9,997 bulk entries and 3 real
                        // ones make exactly 10,000, the count checked against MaxPending below.
                        case "10,000 pending": File.WriteAllText(book, ManyPending(bookText, 10_000 - pending.Count)); where = m; break;
                        // Nothing is deducted here, so the book lists 100,003 purchases, far over
                        // the bound, with the real ones at the very end.
                        case "100,000 pending": File.WriteAllText(book, ManyPending(bookText, 100_000)); where = m; break;
                        case "both book files":
                            Mutate(book, Mutations[rng.Next(Mutations.Length)], rng, "{}");
                            Mutate(book + SaveStore.BackupSuffix, Mutations[rng.Next(Mutations.Length)], rng, "{}");
                            where = m; break;
                        case "both ledger files":
                            Mutate(Path.Combine(dir, LocalPublisherSdk.LedgerFile), Mutations[rng.Next(Mutations.Length)], rng, "{}");
                            Mutate(Path.Combine(dir, LocalPublisherSdk.LedgerFile + SaveStore.BackupSuffix), Mutations[rng.Next(Mutations.Length)], rng, "{}");
                            where = m; break;
                        // Only the ledger and its backup remain, so what was owned and pending has
                        // to come from them.
                        case "book and backup lost, Restore purchases":
                            File.Delete(book);
                            File.Delete(book + SaveStore.BackupSuffix);
                            restore = true;
                            where = m; break;
                        // The shared kinds of damage hit the one file drawn as target, which may
                        // be a backup or the ledger; the message then names it.
                        default: Mutate(Path.Combine(dir, target), m, rng, bookText.Replace("owned", "own", StringComparison.Ordinal)); break;
                    }
                    string[]? nowOwned = null;
                    HashSet<string>? nowPending = null, delivered = null;
                    bool premium = false, ready = false;
                    var watch = Stopwatch.StartNew();
                    // The start runs on its own thread so that a hang becomes a failure instead of
                    // stopping the suite. The locals it fills are read only after Within has
                    // joined the thread.
                    if (!Suite.Within(TimeSpan.FromSeconds(60), () =>
                        {
                            var (h, s) = StartStore(dir);
                            using (h)
                            {
                                // Both lists are copied before the listener is attached, because
                                // confirming a delivery takes it out of the pending ones. They
                                // also precede RestorePurchases, so they show what the start alone
                                // read.
                                nowOwned = s.Owned.ToArray();
                                nowPending = new HashSet<string>(s.PendingTransactions, StringComparer.Ordinal);
                                var listener = new ConfirmingListener(s);
                                ready = Ready(h, s, listener);
                                if (restore) s.RestorePurchases();
                                delivered = listener.Delivered;
                                premium = s.IsPremium;
                                s.Analytics.Finish(TimeSpan.FromSeconds(5));
                            }
                        }, out var error))
                    {
                        // A hung thread cannot be ended and may still be using the directory, so
                        // the whole probe stops rather than trying another case.
                        result.Fail(where + ": the start hung");
                        return;
                    }
                    // The time covers start, deliveries, analytics and closing. It is taken before
                    // the error check, so a start that threw can be the slowest too.
                    if (watch.Elapsed > slowest) (slowest, slowestKind) = (watch.Elapsed, m);
                    // After an exception the lists may still be null, so the checks below are
                    // skipped; the finally block cleans up all the same.
                    if (error != null) { result.Fail(where + ": threw " + error.GetType().Name + ": " + error.Message); continue; }
                    if (!ready) result.Fail(where + ": the store never initialised");
                    foreach (var o in owned)
                        if (!nowOwned!.Contains(o)) result.Fail(where + ": lost the product " + o);
                    // An open purchase must be both read back and delivered. In the oversized
                    // books the real ones stand behind all the bulk entries, so cutting the list
                    // at the bound from the front would fail here.
                    foreach (var p in pending)
                        if (!nowPending!.Contains(p) || !delivered!.Contains(p)) result.Fail(where + ": lost the unconfirmed purchase " + p);
                    if (!premium) result.Fail(where + ": no-ads is off after the start");
                    // A book of exactly the permitted size must be read in full; the check two
                    // lines down covers books above it.
                    if (m == "10,000 pending" && nowPending!.Count != PurchaseBook.MaxPending) result.Fail(where + ": " + nowPending.Count + " pending purchases read");
                    if (m == "10,000 pending" && watch.Elapsed > TimeSpan.FromSeconds(10)) result.Fail(where + ": took " + watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s to start and deliver");
                    if (nowPending!.Count > PurchaseBook.MaxPending) result.Fail(where + ": " + nowPending.Count + " pending purchases held, more than the bound");
                    if (restore) restored++;
                }
                finally
                {
                    Restore(Path.Combine(dir, target));
                    RecordScene.DeleteDirectory(dir);
                }
            }
            result.Notes.Add(counts.Count + " kinds of damage; " + restored + " books rebuilt by Restore purchases; slowest start with its deliveries " +
                             slowest.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s (" + slowestKind + ")");
        }
        finally
        {
            RecordScene.DeleteDirectory(baseline);
        }
    }

    /// <summary>Puts <paramref name="with"/> at the start of the array held by <paramref name="key"/>.</summary>
    static string Prepend(string key, string text, string with)
    {
        // The key must be present: a missing one gives -1, which the next search rejects with an
        // exception.
        int at = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
        // The searched text is ten characters long, so adding 9 to its start lands on the bracket
        // itself. It matches only with a single space after the colon.
        int open = text.IndexOf("\"value\": [", at, StringComparison.Ordinal) + 9;
        // An empty array has nothing for the separator to separate, so "null, " becomes "null" and
        // the result is [null] rather than [null, ].
        if (text[open + 1] == ']') with = with.TrimEnd(' ', ',');
        return text[..(open + 1)] + with + text[(open + 1)..];
    }

    /// <summary>
    /// Both lists get the same number of entries in front, so ids and products stay paired. For n =
    /// 2 the ids gain "bulk-0", "bulk-1", ahead of the real ones; the ids are distinct so that none
    /// merge when read into a set.
    /// </summary>
    static string ManyPending(string text, int n)
    {
        var ids = new StringBuilder();
        var products = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            ids.Append("\"bulk-").Append(i).Append("\", ");
            products.Append('"').Append(ShopMenu.IAP_Coins[0]).Append("\", ");
        }
        return Prepend("pending_products", Prepend("pending_ids", text, ids.ToString()), products.ToString());
    }
}
