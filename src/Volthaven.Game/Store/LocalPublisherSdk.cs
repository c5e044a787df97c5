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
/// confirmed by the game live in "purchases.json" in the data directory; unconfirmed purchases and owned
/// products are delivered again when the store initialises. Analytics go to <see cref="AnalyticsLog"/>.
/// The consent answer is kept in the preferences ("consent"; the option "consent accept|decline" answers in
/// advance); the banner advert is <see cref="BannerAdvert"/>. Time is the host's clock, advanced by
/// <see cref="Tick"/> once a frame.
/// </summary>
public sealed class LocalPublisherSdk : IPublisherSdk
{
    public const float ServicesDelay = 0.8f;
    public const float StoreDelay = 0.6f;
    public const string PurchasesFile = "purchases.json";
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
    readonly SaveSettings book;
    readonly List<Action> initialized = new();
    // Owned non-consumables with the transaction that bought them, so a restore delivers that same purchase.
    readonly Dictionary<string, string> owned = new(StringComparer.Ordinal);
    readonly List<string> pendingIds = new(), pendingProducts = new();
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
        book = new SaveSettings(SaveLocation.Cache, PurchasesFile, storage.Directory);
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

    /// <summary>The player's stored answer to the consent banner, or null before one was given.</summary>
    public bool? Consent => preferences.HasKey(ConsentKey) ? preferences.GetInt(ConsentKey) != 0 : null;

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
        preferences.SetInt(ConsentKey, accepted ? 1 : 0);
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

    // What the game had not confirmed comes again, then the products owned (the store's restore).
    void Redeliver()
    {
        var ids = pendingIds.ToArray();
        var products = pendingProducts.ToArray();
        for (int i = 0; i < ids.Length; i++) listener?.OnPurchaseComplete(products[i], ids[i]);
        foreach (var (id, tx) in owned.ToArray())
            if (Array.IndexOf(ids, tx) < 0) listener?.OnPurchaseComplete(id, tx);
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
        string tx = "local-" + (++nextTransaction).ToString(CultureInfo.InvariantCulture);
        pendingIds.Add(tx);
        pendingProducts.Add(productId);
        var product = Catalogue.Find(productId);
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

    void LoadBook()
    {
        var store = storage.Files;
        try
        {
            store.CacheFile(book);
        }
        catch (SaveException e)
        {
            // Kept aside, not overwritten: the next save starts a fresh book.
            Log.Warning("Purchases not read: " + e.Message + "; kept as " + book.FullPath + SaveStore.DamagedSuffix);
            try
            {
                File.Move(book.FullPath, book.FullPath + SaveStore.DamagedSuffix, true);
                store.CacheFile(book);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or SaveException)
            {
                Log.Warning("Purchases start empty: " + again.Message);
            }
        }
        premium = store.Load("premium", false, book);
        nextTransaction = store.Load("next_transaction", 0, book);
        var ownedIds = store.Load("owned", Array.Empty<string>(), book) ?? Array.Empty<string>();
        var ownedTx = store.Load("owned_transactions", Array.Empty<string>(), book) ?? Array.Empty<string>();
        for (int i = 0; i < ownedIds.Length; i++) owned[ownedIds[i]] = i < ownedTx.Length ? ownedTx[i] : "owned:" + ownedIds[i];
        var ids = store.Load("pending_ids", Array.Empty<string>(), book) ?? Array.Empty<string>();
        var products = store.Load("pending_products", Array.Empty<string>(), book) ?? Array.Empty<string>();
        for (int i = 0; i < ids.Length && i < products.Length; i++)
        {
            pendingIds.Add(ids[i]);
            pendingProducts.Add(products[i]);
        }
    }

    void SaveBook()
    {
        var store = storage.Files;
        try
        {
            store.Save("premium", premium, book);
            store.Save("next_transaction", nextTransaction, book);
            store.Save("owned", owned.Keys.ToArray(), book);
            store.Save("owned_transactions", owned.Values.ToArray(), book);
            store.Save("pending_ids", pendingIds.ToArray(), book);
            store.Save("pending_products", pendingProducts.ToArray(), book);
            store.StoreCachedFile(book);
        }
        catch (SaveException e)
        {
            Log.Warning("Purchases not saved: " + e.Message);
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
