using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Storage;
using Volthaven.Game.Data;

namespace Volthaven.Game.Store;

/// <summary>
/// One book of the local store, as a save file with a backup: the premium state, the last transaction
/// number, the products owned for good with the transactions that bought them, and the purchases the
/// game has not confirmed yet. Its keys are listed once, in <see cref="Fields"/>, for the schema, loading
/// and saving alike. The game's book is "purchases.json"; the store keeps the same in a file of its own,
/// its ledger, so a book damaged past its backup is rebuilt from the ledger (and Restore purchases does so too).
/// </summary>
public sealed class PurchaseBook
{
    /// <summary>Purchases waiting for the game's confirmation; far above any real backlog, and loaded in linear time.</summary>
    public const int MaxPending = 10_000;

    /// <summary>Products owned for good: the catalogue has a handful.</summary>
    public const int MaxOwned = 256;

    public bool premium;
    public int next_transaction;
    public string?[] owned = [];
    public string?[] owned_transactions = [];
    public string?[] pending_ids = [];
    public string?[] pending_products = [];

    readonly SaveStore store;
    readonly SaveSettings cache;
    readonly string what;

    public PurchaseBook(SaveStore store, string directory, string fileName, string what)
    {
        this.store = store;
        this.what = what;
        cache = new SaveSettings(SaveLocation.Cache, fileName, directory);
    }

    // Only to list the keys into the schema.
    PurchaseBook()
    {
        store = null!;
        cache = null!;
        what = "";
    }

    public string FullPath => cache.FullPath;

    static SaveSchema? schema;

    public static SaveSchema Schema
    {
        get
        {
            if (schema != null) return schema;
            // The book is always written whole: a key missing is damage, not an older file.
            var s = new SaveSchema { RequireAll = true };
            new PurchaseBook().Fields(new RecordFields(s, ""));
            return schema = s.Pair(nameof(owned), nameof(owned_transactions)).Pair(nameof(pending_ids), nameof(pending_products));
        }
    }

    void Fields(RecordFields f)
    {
        f.Field(nameof(premium), ref premium);
        f.Field(nameof(next_transaction), ref next_transaction, 0, int.MaxValue);
        f.Field(nameof(owned), ref owned, MaxOwned);
        f.Field(nameof(owned_transactions), ref owned_transactions, MaxOwned);
        f.Field(nameof(pending_ids), ref pending_ids, MaxPending);
        f.Field(nameof(pending_products), ref pending_products, MaxPending);
    }

    /// <summary>
    /// Checks the file against its backup and reads it. A damaged file is put back from a sound backup and
    /// kept as ".damaged"; without one, what can still be read is used (every other entry dropped, with a
    /// warning) and the damaged file is kept aside. Never throws; true when the file was sound as it stood.
    /// </summary>
    public bool Load()
    {
        var file = cache.WithLocation(SaveLocation.File);
        var name = cache.Path;
        var verdict = store.VerifyWithBackup(file, Schema, out var fault);
        switch (verdict)
        {
            case SaveStore.Verdict.Restored:
                Log.Warning(what + " restored from their backup: " + name + " " + (fault == SaveStore.MissingFault ? "was missing" : "was damaged: " + fault));
                break;
            case SaveStore.Verdict.OnBackup:
                Log.Warning(what + " run on their backup: " + name + " cannot be used: " + fault);
                break;
            case SaveStore.Verdict.Damaged:
                Log.Warning(what + " damaged and no usable backup; what can be read is kept: " + fault);
                store.KeepDamaged(file);
                break;
        }
        if (!store.IsCached(cache))
        {
            try
            {
                store.CacheFile(cache);
            }
            catch (SaveException e)
            {
                Log.Warning(what + " not read: " + e.Message + "; the file is kept as " + name + SaveStore.DamagedSuffix);
                if (verdict == SaveStore.Verdict.Damaged) store.StartAfresh(cache, keepCopy: false);
                else store.StartAfresh(cache);
            }
        }
        Fields(new RecordFields(store, cache, name, saving: false));
        return verdict == SaveStore.Verdict.Sound;
    }

    /// <summary>Writes the book in one write; false (with a warning) when it cannot be written.</summary>
    public bool Save()
    {
        try
        {
            Fields(new RecordFields(store, cache, cache.Path, saving: true));
            store.StoreCachedFile(cache);
            return true;
        }
        catch (SaveException e)
        {
            Log.Warning(what + " not saved: " + e.Message);
            return false;
        }
    }

    /// <summary>Entry pairs of two lists where both are names; an entry that is null or empty is dropped with a warning.</summary>
    public List<(string A, string B)> Pairs(string?[] a, string?[] b, string listName)
    {
        int n = Math.Min(a.Length, b.Length), empty = 0;
        if (a.Length != b.Length)
            Log.Warning(cache.Path + ": the lists of " + listName + " are " + a.Length + " and " + b.Length + " long; only the first " + n + " pairs are read");
        var pairs = new List<(string, string)>(n);
        for (int i = 0; i < n; i++)
        {
            if (string.IsNullOrEmpty(a[i]) || string.IsNullOrEmpty(b[i])) empty++;
            else pairs.Add((a[i]!, b[i]!));
        }
        if (empty > 0) Log.Warning(cache.Path + ": " + empty + " entries of " + listName + " are null or empty; they are left out");
        return pairs;
    }
}
