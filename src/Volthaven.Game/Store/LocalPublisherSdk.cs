using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Store;

/// <summary>
/// The publisher's SDK as a local service: the services finish initialising <see cref="ServicesDelay"/>
/// after start, the store <see cref="StoreDelay"/> after a purchase listener registers (or fails with the
/// option "store-offline"); a purchase opens the store's sheet (<see cref="StoreSheet"/>, Buy or Cancel),
/// or is never answered with "store-no-answer". Bought products, the premium state and purchases not yet
/// confirmed by the game live in "purchases.json" in the data directory (a <see cref="PurchaseBook"/>);
/// unconfirmed purchases and owned products are delivered again when the store initialises. The store keeps
/// the same in its own ledger ("store-ledger.json"), from which a book damaged past its backup, and Restore
/// purchases, take back what the store sold. Analytics go to <see cref="AnalyticsLog"/>.
/// The consent answer is kept in the preferences ("consent"; the option "consent accept|decline" answers in
/// advance); the banner advert is <see cref="BannerAdvert"/>. Time is the host's clock, advanced by
/// <see cref="Tick"/> once a frame.
/// </summary>
public sealed class LocalPublisherSdk : IPublisherSdk
{
    public const float ServicesDelay = 0.8f;
    public const float StoreDelay = 0.6f;
    public const string PurchasesFile = "purchases.json";
    public const string LedgerFile = "store-ledger.json";
    public const string TooManyReason = "too many purchases wait for the game";
    public const string ConsentKey = "consent";
    public const string CohortKey = "cohort";
    public const string PrivacyPolicyAddress = "https://corvale.example/privacy";
    public const string OfflineReason = "store offline";
    public const string CancelledReason = "cancelled by the player";

    public const string DefaultCohort = "AB_test";

    /// <summary>The option that keeps interstitials away ("interstitials off": replays, screenshots, tests).</summary>
    public const string InterstitialsOption = "interstitials";

    public enum StoreState { Idle, Initializing, Ready, Failed }

    readonly World world;
    readonly GameStorage storage;
    readonly IPreferences preferences;
    readonly PurchaseBook book, ledger;
    readonly List<Action> initialized = new();
    // Owned non-consumables with the transaction that bought them, so a restore delivers that same purchase.
    readonly Dictionary<string, string> owned = new(StringComparer.Ordinal);
    readonly List<string> pendingIds = new(), pendingProducts = new();
    // Confirmations heard while purchases are delivered again, applied in one go when the delivery ends.
    readonly HashSet<string> confirmedMeanwhile = new(StringComparer.Ordinal);
    bool delivering;
    readonly ArrayBufferWriter<byte> lineBuffer = new(256);
    double servicesAt, storeAt;
    // The interstitial rules' clock: the SDK's start, the last interstitial and the last rewarded video.
    readonly double startedAt;
    double lastInterstitialAt = double.NegativeInfinity, lastRewardedAt = double.NegativeInfinity;
    int gamesSinceInterstitial;
    int nextTransaction;
    bool premium;
    IPurchaseListener? listener;

    public LocalPublisherSdk(World world, GameStorage storage)
    {
        this.world = world;
        this.storage = storage;
        preferences = storage.Preferences;
        var options = world.Options;
        IsChinaBuild = options.ContainsKey("china-build");
        VideoAvailable = !options.ContainsKey("rv-unavailable");
        StoreOffline = options.ContainsKey("store-offline");
        StoreNoAnswer = options.ContainsKey("store-no-answer");
        Catalogue = ProductCatalogue.Load(System.IO.Path.Combine(world.ContentRoot, "Content", ProductCatalogue.Folder, ProductCatalogue.FileName));
        Analytics = new AnalyticsLog(storage.Directory);
        book = new PurchaseBook(storage.Files, storage.Directory, PurchasesFile, "Purchases");
        ledger = new PurchaseBook(storage.Files, storage.Directory, LedgerFile, "The store's ledger");
        LoadBook();
        servicesAt = world.Clock.UnscaledTime + ServicesDelay;
        startedAt = world.Clock.UnscaledTime;
    }

    /// <summary>No interstitial is ever shown (the option "interstitials off", read when one could be).</summary>
    public bool InterstitialsOff => world.Options.TryGetValue(InterstitialsOption, out var ads) && ads == "off";

    /// <summary>Interstitials shown so far in this run.</summary>
    public int InterstitialsShown { get; private set; }

    public ProductCatalogue Catalogue { get; }
    public AnalyticsLog Analytics { get; }
    public bool ServicesReady { get; private set; }
    public StoreState Store { get; private set; }

    /// <summary>The store fails to initialise ("store-offline").</summary>
    public bool StoreOffline { get; set; }

    /// <summary>The store never answers a purchase ("store-no-answer").</summary>
    public bool StoreNoAnswer { get; set; }

    /// <summary>Whether a video can be shown (tests and the option "rv-unavailable" switch it off).</summary>
    public bool VideoAvailable { get; set; }

    public bool IsChinaBuild { get; set; }
    public bool CrossPromoShown { get; private set; }
    public bool BannerShown { get; private set; }

    /// <summary>Placements whose button was reported shown, in order.</summary>
    public List<string> ButtonsShown { get; } = new();

    /// <summary>The local service asks every player for consent.</summary>
    public bool ConsentApplies { get; set; } = true;

    public int ConsentSettingsShown { get; private set; }

    public const int ConsentAccepted = 1, ConsentDeclined = 0;

    /// <summary>
    /// The player's stored answer to the consent banner, or null before one was given. Only the two answers the
    /// banner stores count; any other value (a damaged or hand-edited preference) is no answer, so the banner asks again.
    /// </summary>
    public bool? Consent
    {
        get
        {
            if (!preferences.HasKey(ConsentKey)) return null;
            if (!consentChecked)
            {
                consentChecked = true;
                // A value of another type reads as the default here (with its own warning), never as a refusal.
                int answer = preferences.GetInt(ConsentKey, int.MinValue);
                if (answer != ConsentAccepted && answer != ConsentDeclined)
                {
                    Log.Warning("The stored consent answer is not one the banner gives" + (answer == int.MinValue ? "" : " (" + answer + ")") + "; it counts as not answered and the banner asks again");
                    preferences.DeleteKey(ConsentKey);
                    return null;
                }
            }
            return preferences.GetInt(ConsentKey) == ConsentAccepted;
        }
    }

    bool consentChecked;

    /// <summary>The last interstitial conditions set: first, between, games, after a rewarded video.</summary>
    public (int First, int Between, int Games, int AfterRewarded)? InterstitialConditions { get; private set; }

    public IReadOnlyCollection<string> Owned => owned.Keys;
    public IReadOnlyList<string> PendingTransactions => pendingIds;

    public bool IsPremium
    {
        get => premium;
        set
        {
            premium = value;
            SaveBook();
        }
    }

    // ---- time ----

    /// <summary>Runs what has fallen due; called once a frame.</summary>
    public void Tick()
    {
        double now = world.Clock.UnscaledTime;
        if (!ServicesReady && now >= servicesAt)
        {
            ServicesReady = true;
            Event("sdk_initialized");
            // A handler may subscribe another; walk by index.
            for (int i = 0; i < initialized.Count; i++) initialized[i]();
            initialized.Clear();
        }
        if (Store == StoreState.Initializing && now >= storeAt) FinishStoreInit();
    }

    public void SubscribeInitialized(Action handler)
    {
        if (ServicesReady) handler();
        else initialized.Add(handler);
    }

    // ---- adverts, consent, flags ----

    public bool IsRewardedVideoReady() => VideoAvailable;

    public void ShowRewardedVideo(string placement, Action<bool, string> done)
    {
        lastRewardedAt = world.Clock.UnscaledTime;
        var screen = RewardedVideoScreen.TryInstance;
        if (screen != null && !screen.IsDestroyed) screen.Play(placement, done);
        else done(true, placement);
    }

    /// <summary>
    /// Whether the conditions let an interstitial show now: none for premium players or before the conditions
    /// are set; else once the first delay since start and the delay after a rewarded video have passed, and
    /// either the delay since the last interstitial has or the most games between two have been played.
    /// </summary>
    public bool InterstitialDue()
    {
        if (premium || InterstitialsOff || InterstitialConditions is not { } c) return false;
        double now = world.Clock.UnscaledTime;
        if (now - startedAt < c.First || now - lastRewardedAt < c.AfterRewarded) return false;
        return now - lastInterstitialAt >= c.Between || gamesSinceInterstitial >= c.Games;
    }

    public void ShowInterstitial(string placement, Action<bool> done)
    {
        gamesSinceInterstitial++;
        if (!InterstitialDue())
        {
            done(false);
            return;
        }
        gamesSinceInterstitial = 0;
        InterstitialsShown++;
        Event("interstitial_shown", w => w.WriteString("placement", placement));
        var screen = RewardedVideoScreen.TryInstance;
        if (screen == null || screen.IsDestroyed)
        {
            lastInterstitialAt = world.Clock.UnscaledTime;
            done(true);
            return;
        }
        // The stand-in advert is the video cover with its countdown; closing it early ends it too.
        screen.Play(placement, (_, _) =>
        {
            lastInterstitialAt = world.Clock.UnscaledTime;
            done(true);
        });
    }

    public void RewardedButtonShown(string placement) => ButtonsShown.Add(placement);

    public void ShowCrossPromo() => CrossPromoShown = true;

    public void HideCrossPromo() => CrossPromoShown = false;

    public void ShowConsentBanner()
    {
        if (Consent != null) return;
        if (world.Options.TryGetValue(ConsentKey, out var preset) && preset is "accept" or "decline")
        {
            AnswerConsent(preset == "accept");
            return;
        }
        OpenConsent();
    }

    public void ShowConsentSettings()
    {
        ConsentSettingsShown++;
        OpenConsent();
    }

    void OpenConsent()
    {
        var banner = ConsentBanner.TryInstance;
        if (banner != null && !banner.IsDestroyed) banner.Open(AnswerConsent);
    }

    /// <summary>Keeps the player's answer and reports it.</summary>
    public void AnswerConsent(bool accepted)
    {
        preferences.SetInt(ConsentKey, accepted ? ConsentAccepted : ConsentDeclined);
        preferences.Save();
        Event("consent", w => w.WriteBoolean("accepted", accepted));
    }

    public void ShowBanner()
    {
        if (premium) return;
        BannerShown = true;
        var banner = BannerAdvert.TryInstance;
        if (banner != null && !banner.IsDestroyed) banner.SetShown(true);
        Event("banner_shown");
    }

    void HideBanner()
    {
        BannerShown = false;
        var banner = BannerAdvert.TryInstance;
        if (banner != null && !banner.IsDestroyed) banner.SetShown(false);
    }

    public void RequestConsentApplies(Action<bool> answer) => answer(ConsentApplies);

    // Opening a browser from here would hand an address to the system; the local service only names it.
    public void OpenPrivacyPolicy() => Log.Info("Privacy policy: " + PrivacyPolicyAddress);

    // ---- store ----

    public void SetPurchaseListener(IPurchaseListener listener)
    {
        this.listener = listener;
        switch (Store)
        {
            case StoreState.Idle:
                Store = StoreState.Initializing;
                storeAt = world.Clock.UnscaledTime + StoreDelay;
                break;
            // A listener that comes later (a new game scene) hears how the store stands.
            case StoreState.Ready:
                listener.OnInitializeSuccess();
                Redeliver();
                break;
            case StoreState.Failed:
                listener.OnInitializeFailure(OfflineReason);
                break;
        }
    }

    void FinishStoreInit()
    {
        if (StoreOffline)
        {
            Store = StoreState.Failed;
            Log.Warning("Store initialisation failed: " + OfflineReason);
            Event("store_initialized", w => w.WriteBoolean("success", false));
            listener?.OnInitializeFailure(OfflineReason);
            return;
        }
        Store = StoreState.Ready;
        Event("store_initialized", w => w.WriteBoolean("success", true));
        listener?.OnInitializeSuccess();
        Redeliver();
    }

    // What the game had not confirmed comes again, then the products owned (the store's restore). The game
    // hears where the delivery begins and ends, so a long backlog is saved once, not once a purchase.
    void Redeliver()
    {
        if (listener == null) return;
        var ids = pendingIds.ToArray();
        var products = pendingProducts.ToArray();
        var again = new HashSet<string>(ids, StringComparer.Ordinal);
        delivering = true;
        confirmedMeanwhile.Clear();
        try
        {
            listener.OnDeliveryStarted();
            for (int i = 0; i < ids.Length; i++) listener.OnPurchaseComplete(products[i], ids[i]);
            foreach (var (id, tx) in owned.ToArray())
                if (!again.Contains(tx)) listener.OnPurchaseComplete(id, tx);
        }
        finally
        {
            delivering = false;
        }
        listener.OnDeliveryEnded();
        if (confirmedMeanwhile.Count == 0) return;
        int w = 0;
        for (int r = 0; r < pendingIds.Count; r++)
        {
            if (confirmedMeanwhile.Contains(pendingIds[r])) continue;
            pendingIds[w] = pendingIds[r];
            pendingProducts[w] = pendingProducts[r];
            w++;
        }
        pendingIds.RemoveRange(w, pendingIds.Count - w);
        pendingProducts.RemoveRange(w, pendingProducts.Count - w);
        confirmedMeanwhile.Clear();
        SaveBook();
    }

    public string GetLocalizedPrice(string productId) =>
        Store == StoreState.Ready ? Catalogue.PriceOf(productId, Localizer.Of(world).CurrentLanguage) : "";

    public void Purchase(string productId)
    {
        if (Store != StoreState.Ready)
        {
            Fail(productId, Store == StoreState.Failed ? "store unavailable" : "store not initialised");
            return;
        }
        var product = Catalogue.Find(productId);
        if (product == null)
        {
            Fail(productId, "unknown product");
            return;
        }
        if (!product.Consumable && owned.ContainsKey(productId))
        {
            Fail(productId, "already owned");
            return;
        }
        Event("purchase_started", w => w.WriteString("product", productId));
        if (StoreNoAnswer)
        {
            Log.Info("Store: no answer to the purchase of " + productId);
            return;
        }
        var sheet = StoreSheet.TryInstance;
        if (sheet == null || sheet.IsDestroyed)
        {
            Complete(productId);
            return;
        }
        if (sheet.IsOpen)
        {
            Fail(productId, "another purchase is in progress");
            return;
        }
        sheet.Open(product, GetLocalizedPrice(productId), () => Complete(productId), () => Fail(productId, CancelledReason));
    }

    /// <summary>The store completes a purchase: it is remembered until the game confirms it, then delivered.</summary>
    public void Complete(string productId)
    {
        if (pendingIds.Count >= PurchaseBook.MaxPending)
        {
            Log.Warning("Store: " + pendingIds.Count + " purchases wait for the game already; " + productId + " is not sold");
            Fail(productId, TooManyReason);
            return;
        }
        string tx = "local-" + (++nextTransaction).ToString(CultureInfo.InvariantCulture);
        var product = Catalogue.Find(productId);
        pendingIds.Add(tx);
        pendingProducts.Add(productId);
        if (product != null && !product.Consumable) owned[productId] = tx;
        SaveBook();
        Event("purchase_completed", w =>
        {
            w.WriteString("product", productId);
            w.WriteString("transaction", tx);
        });
        listener?.OnPurchaseComplete(productId, tx);
    }

    void Fail(string productId, string reason)
    {
        Event("purchase_failed", w =>
        {
            w.WriteString("product", productId);
            w.WriteString("reason", reason);
        });
        listener?.OnPurchaseFailure(productId, reason);
    }

    public void ConfirmPurchase(string transactionId)
    {
        if (delivering)
        {
            confirmedMeanwhile.Add(transactionId);
            return;
        }
        int i = pendingIds.IndexOf(transactionId);
        if (i < 0) return;
        pendingIds.RemoveAt(i);
        pendingProducts.RemoveAt(i);
        SaveBook();
    }

    public void SetPremium()
    {
        if (premium) return;
        IsPremium = true;
        HideBanner();
        Event("premium_on");
    }

    /// <summary>
    /// Restore purchases: the book takes back every product the store's ledger on disk says was bought for good,
    /// and once the store is ready the products owned are delivered again.
    /// </summary>
    public IReadOnlyList<string> RestorePurchases()
    {
        ledger.Load();
        int back = 0;
        foreach (var (id, tx) in OwnedIn(ledger))
            if (owned.TryAdd(id, tx)) back++;
        nextTransaction = Math.Max(nextTransaction, ledger.next_transaction);
        if (back > 0) Log.Warning("Restore purchases: " + back + " products the store's ledger holds were missing from " + PurchasesFile);
        SaveBook();
        Event("purchases_restored", w => w.WriteNumber("restored", back));
        if (Store != StoreState.Ready) return [];
        Redeliver();
        return owned.Keys.ToList();
    }

    // The book and the ledger hold the same. A sound book is taken as it is (the ledger adds what it sold for
    // good); a book that was damaged, lost or put back from an older backup takes the ledger's purchases too.
    void LoadBook()
    {
        bool bookSound = book.Load();
        bool ledgerSound = ledger.Load();
        premium = book.premium || (!bookSound && ledger.premium);
        nextTransaction = Math.Max(book.next_transaction, ledger.next_transaction);
        foreach (var (id, tx) in OwnedIn(book)) owned.TryAdd(id, tx);
        int fromLedger = 0;
        foreach (var (id, tx) in OwnedIn(ledger))
            if (owned.TryAdd(id, tx)) fromLedger++;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        void Take(PurchaseBook from)
        {
            foreach (var (id, product) in from.Pairs(from.pending_ids, from.pending_products, "pending purchases"))
            {
                if (pendingIds.Count >= PurchaseBook.MaxPending) break;
                if (!taken.Add(id)) continue;
                pendingIds.Add(id);
                pendingProducts.Add(product);
            }
        }
        if (bookSound || !ledgerSound) Take(book);
        int before = pendingIds.Count;
        if (!bookSound) Take(ledger);
        fromLedger += pendingIds.Count - before;
        if (fromLedger > 0) Log.Warning("Purchases: " + fromLedger + " purchases missing from " + PurchasesFile + " were taken back from the store's ledger");
        if (!bookSound || !ledgerSound || fromLedger > 0 || ledger.next_transaction != nextTransaction) SaveBook();
    }

    IEnumerable<(string Id, string Transaction)> OwnedIn(PurchaseBook from)
    {
        for (int i = 0; i < from.owned.Length; i++)
        {
            if (string.IsNullOrEmpty(from.owned[i])) continue;
            var id = from.owned[i]!;
            // A book from before the transactions were kept names the products only.
            var tx = i < from.owned_transactions.Length && !string.IsNullOrEmpty(from.owned_transactions[i]) ? from.owned_transactions[i]! : "owned:" + id;
            yield return (id, tx);
        }
    }

    // The store's ledger first, then the game's book: the same state in two files, each with its backup.
    void SaveBook()
    {
        foreach (var b in (ReadOnlySpan<PurchaseBook>)[ledger, book])
        {
            b.premium = premium;
            b.next_transaction = nextTransaction;
            b.owned = owned.Keys.ToArray();
            b.owned_transactions = owned.Values.ToArray();
            b.pending_ids = pendingIds.ToArray();
            b.pending_products = pendingProducts.ToArray();
            b.Save();
        }
    }

    // ---- analytics and cohorts ----

    public void GameStarted(string level) => Event("game_started", w => w.WriteString("level", level));

    public void GameFinished(bool completed, float score, string level, IReadOnlyDictionary<string, object>? properties) =>
        Event("game_finished", w =>
        {
            w.WriteBoolean("completed", completed);
            w.WriteNumber("score", score);
            w.WriteString("level", level);
            if (properties == null) return;
            foreach (var (k, v) in properties) w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture));
        });

    public void CustomEvent(string name) => Event("custom", w => w.WriteString("name", name));

    /// <summary>The publisher runs one test: every player is in "AB_test" unless the option "cohort" names another.</summary>
    public string GetPlayerCohort()
    {
        var cohort = world.Options.TryGetValue(CohortKey, out var c) && c.Length > 0 && c != "true" ? c : DefaultCohort;
        Event("cohort_read", w => w.WriteString("cohort", cohort));
        return cohort;
    }

    public void SetInterstitialConditions(int delayFirst, int delayBetween, int maxGamesBetween, int delayAfterRewarded)
    {
        InterstitialConditions = (delayFirst, delayBetween, maxGamesBetween, delayAfterRewarded);
        Event("interstitial_conditions", w =>
        {
            w.WriteNumber("delay_first", delayFirst);
            w.WriteNumber("delay_between", delayBetween);
            w.WriteNumber("max_games_between", maxGamesBetween);
            w.WriteNumber("delay_after_rewarded", delayAfterRewarded);
        });
    }

    /// <summary>One analytics line: time, event name and the event's own fields.</summary>
    void Event(string name, Action<Utf8JsonWriter>? fields = null)
    {
        lineBuffer.Clear();
        using (var w = new Utf8JsonWriter(lineBuffer))
        {
            w.WriteStartObject();
            w.WriteString("time", world.Clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            fields?.Invoke(w);
            w.WriteEndObject();
        }
        Analytics.Append(Encoding.UTF8.GetString(lineBuffer.WrittenSpan));
    }
}
