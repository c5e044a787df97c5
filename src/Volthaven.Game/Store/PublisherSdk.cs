using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Store;

/// <summary>What the game asks of the publisher's SDK: rewarded videos, premium state, cross-promotion, consent, build flags.</summary>
public interface IPublisherSdk
{
    bool IsRewardedVideoReady();

    /// <summary>Plays a rewarded video; <paramref name="done"/> gets whether it was watched through and the placement.</summary>
    void ShowRewardedVideo(string placement, Action<bool, string> done);

    /// <summary>Reports that a rewarded-video button was shown for <paramref name="placement"/>.</summary>
    void RewardedButtonShown(string placement);

    /// <summary>The player bought the no-ads product.</summary>
    bool IsPremium { get; }

    bool IsChinaBuild { get; }

    void ShowCrossPromo();
    void HideCrossPromo();

    /// <summary>Asks whether consent rules apply to the player; the answer comes on the main thread.</summary>
    void RequestConsentApplies(Action<bool> answer);

    void ShowConsentSettings();

    void OpenPrivacyPolicy();
}

/// <summary>
/// The local stand-in of the publisher's SDK. A rewarded video is the "video" screen's countdown when
/// the scene has one, else it is granted at once. Options: "china-build" sets the China build,
/// "rv-unavailable" makes no video ready; the premium state is kept in the preferences.
/// </summary>
public sealed class LocalPublisherSdk : IPublisherSdk
{
    public const string PremiumKey = "premium";
    public const string PrivacyPolicyAddress = "https://corvale.example/privacy";

    readonly IPreferences? preferences;

    public LocalPublisherSdk(World world, IPreferences? preferences)
    {
        this.preferences = preferences;
        IsChinaBuild = world.Options.ContainsKey("china-build");
        VideoAvailable = !world.Options.ContainsKey("rv-unavailable");
    }

    /// <summary>Whether a video can be shown (tests and the option "rv-unavailable" switch it off).</summary>
    public bool VideoAvailable { get; set; }

    public bool IsChinaBuild { get; set; }

    public bool CrossPromoShown { get; private set; }

    /// <summary>Placements whose button was reported shown, in order.</summary>
    public List<string> ButtonsShown { get; } = new();

    public bool ConsentApplies { get; set; }

    public int ConsentSettingsShown { get; private set; }

    public bool IsPremium
    {
        get => preferences != null && preferences.GetInt(PremiumKey, 0) != 0;
        set
        {
            if (preferences == null) return;
            preferences.SetInt(PremiumKey, value ? 1 : 0);
            preferences.Save();
        }
    }

    public bool IsRewardedVideoReady() => VideoAvailable;

    public void ShowRewardedVideo(string placement, Action<bool, string> done)
    {
        var screen = RewardedVideoScreen.TryInstance;
        if (screen != null && !screen.IsDestroyed) screen.Play(placement, done);
        else done(true, placement);
    }

    public void RewardedButtonShown(string placement) => ButtonsShown.Add(placement);

    public void ShowCrossPromo() => CrossPromoShown = true;

    public void HideCrossPromo() => CrossPromoShown = false;

    public void RequestConsentApplies(Action<bool> answer) => answer(ConsentApplies);

    public void ShowConsentSettings() => ConsentSettingsShown++;

    // Opening a browser from here would hand an address to the system; the stand-in only names it.
    public void OpenPrivacyPolicy() => Log.Info("Privacy policy: " + PrivacyPolicyAddress);
}

/// <summary>The SDK of a world: the one set on it, else the local stand-in.</summary>
public static class PublisherSdk
{
    public static IPublisherSdk Of(World world)
    {
        var sdk = world.TryGet<IPublisherSdk>();
        if (sdk != null) return sdk;
        sdk = new LocalPublisherSdk(world, GameStorage.Of(world).Preferences);
        world.Set(sdk);
        return sdk;
    }
}
