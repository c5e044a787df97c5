using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Store;

/// <summary>What the store of the publisher's SDK reports back; every call comes on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitializeSuccess();
    void OnInitializeFailure(string reason);

    /// <summary>A completed purchase; <paramref name="transactionId"/> names it, so a second delivery of the same purchase can be told apart.</summary>
    void OnPurchaseComplete(string productId, string transactionId);

    void OnPurchaseFailure(string productId, string reason);

    /// <summary>The store begins to deliver purchases again (a backlog at start, a restore): what they grant may be saved once, at the end.</summary>
    void OnDeliveryStarted() { }

    /// <summary>The delivery that began with <see cref="OnDeliveryStarted"/> is over; the store applies the confirmations it heard after this returns.</summary>
    void OnDeliveryEnded() { }
}

/// <summary>
/// What the game asks of the publisher's SDK: adverts, consent, purchases, the premium state,
/// analytics, the test cohort, build flags.
/// </summary>
public interface IPublisherSdk
{
    /// <summary>Calls <paramref name="handler"/> once the SDK has finished initialising (at once when it has).</summary>
    void SubscribeInitialized(Action handler);

    bool IsRewardedVideoReady();

    /// <summary>Plays a rewarded video; <paramref name="done"/> gets whether it was watched through and the placement.</summary>
    void ShowRewardedVideo(string placement, Action<bool, string> done);

    /// <summary>Reports that a rewarded-video button was shown for <paramref name="placement"/>.</summary>
    void RewardedButtonShown(string placement);

    /// <summary>The player bought the no-ads product.</summary>
    bool IsPremium { get; }

    /// <summary>Switches the premium (no-ads) state on.</summary>
    void SetPremium();

    bool IsChinaBuild { get; }

    void ShowCrossPromo();
    void HideCrossPromo();

    /// <summary>Shows the consent banner unless the player has answered it already.</summary>
    void ShowConsentBanner();

    void ShowBanner();

    /// <summary>Asks whether consent rules apply to the player; the answer comes on the main thread.</summary>
    void RequestConsentApplies(Action<bool> answer);

    void ShowConsentSettings();

    void OpenPrivacyPolicy();

    // ---- purchases ----

    /// <summary>Registers the purchase listener; the store then initialises and reports to it.</summary>
    void SetPurchaseListener(IPurchaseListener listener);

    /// <summary>Starts the purchase of <paramref name="productId"/>; the listener hears how it ends (or, from a store that hangs, nothing).</summary>
    void Purchase(string productId);

    /// <summary>The store's price text of <paramref name="productId"/> in the player's currency, or "" before the store is ready.</summary>
    string GetLocalizedPrice(string productId);

    /// <summary>
    /// Restore purchases: the store rebuilds what the player owns from its own ledger and delivers it
    /// again. Answers the products owned for good after it (none when the store is not ready).
    /// </summary>
    IReadOnlyList<string> RestorePurchases();

    /// <summary>The game has granted and saved <paramref name="transactionId"/>: the store stops delivering it.</summary>
    void ConfirmPurchase(string transactionId);

    // ---- analytics and cohorts ----

    void GameStarted(string level);

    void GameFinished(bool completed, float score, string level, IReadOnlyDictionary<string, object>? properties);

    void CustomEvent(string name);

    /// <summary>The player's test cohort name.</summary>
    string GetPlayerCohort();

    void SetInterstitialConditions(int delayFirst, int delayBetween, int maxGamesBetween, int delayAfterRewarded);

    /// <summary>
    /// A game has ended: shows an interstitial advert when the conditions allow one now. <paramref name="done"/>
    /// hears whether one was shown, once it is over (at once when none is).
    /// </summary>
    void ShowInterstitial(string placement, Action<bool> done);
}

/// <summary>The SDK of a world: the one set on it, else the local service.</summary>
public static class PublisherSdk
{
    static readonly WorldStatic<IPublisherSdk?> running = new(static () => null, keepAcrossScenes: true);

    /// <summary>The SDK of the running world once anything has asked for it, else null.</summary>
    public static IPublisherSdk? Running => running.Value;

    public static IPublisherSdk Of(World world)
    {
        var sdk = world.TryGet<IPublisherSdk>();
        if (sdk == null)
        {
            sdk = new LocalPublisherSdk(world, GameStorage.Of(world));
            world.Set(sdk);
        }
        running.Value = sdk;
        return sdk;
    }
}
