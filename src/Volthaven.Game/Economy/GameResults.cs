using Volthaven.Engine.Animation;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;
using static Volthaven.Game.Levels.IngameLogic;

namespace Volthaven.Game.Economy;

/// <summary>
/// The results screen: counts the level, moves the difficulty and the position in the stage and saves
/// that as the level ends; then shows what is left of the budget, reveals its panels one after another,
/// saves again when ready, and goes back to the menu.
/// After the coin panel, a reward worth doubling is offered (a rewarded video, or at once for players
/// who bought the double reward); Continue becomes live after the offer's skip time.
/// </summary>
public sealed class GameResults : Manager<GameResults>
{
    [Needed] Par.HintService hints = null!;
    [Needed(Optional = true)] AmbientManager? ambient = null;
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed] ControlManager control = null!;
    [Needed] CoreManager core = null!;
    [Needed] CurrencyManager currency = null!;
    [Needed] DataManager dataManager = null!;
    [Needed(Optional = true)] GameCurrencyUI? currencyUi = null;
    [Needed] IngameLogic ingame = null!;
    [Needed(Optional = true)] LevelManager? levels = null;
    [Needed] ServiceManager service = null!;
    [Needed(Optional = true)] ShopMoreCurrency? more = null;
    [Needed(Optional = true)] ShopOfferLogic? offer = null;

    public const string ShowAnimResultCall = "ShowAnimResult";
    public const string ShowAnimConnectsCall = "ShowAnimConnects";
    public const string ShowAnimStatCall = "ShowAnimStat";
    public const string ShowAnimCoinsCall = "ShowAnimCoins";
    public const string ShowAnimOfferSkipCall = "ShowAnimOfferSkip";
    public const string LoadMenuCall = "LoadMenu";
    public const string DoublePlacement = nameof(rewardType.rewardedGetDouble);

    /// <summary>Panels in reveal order.</summary>
    public const int PanelResult = 0, PanelConnects = 1, PanelStat = 2, PanelCoins = 3, PanelOffer = 4;

    static readonly int Off = Animator.StringToHash("off");
    static readonly int ShowState = Animator.StringToHash("show");
    static readonly int DisabledState = Animator.StringToHash("Disabled");
    static readonly int NormalState = Animator.StringToHash("normal");

    public List<Animator> anims = new();
    public Text? text_result;
    public Text? text_connects;
    public Text? text_stat;
    public Text? text_reward_coins, text_reward_gems;
    public Text? text_offer, text_offer_skip;
    public SceneObject? obj_gems;
    public Button? but_offer, but_next;
    /// <summary>
    /// Show me: after a loss, the level's cheapest network played in the level, then these results again;
    /// after a win, the level's practice opens and plays it there.
    /// </summary>
    public Button? but_show_me;
    /// <summary>"Try again for 3 stars": shown when a win earned fewer, once the screen is ready.</summary>
    public Button? but_practice;
    // The level just won, for its practice.
    int wonStage = -1, wonLevel = -1;
    public Animator? anim_offer, anim_next;
    public bool isReadyToNext;
    public int offer_coins, offer_gems;

    bool success;
    string resultTerm = "res_done0";
    readonly Action showAnimResult, showAnimConnects, showAnimStat, showAnimCoins, showAnimOfferSkip, loadMenu;
    readonly Action<bool, string> videoDone;
    readonly Action<bool> interstitialDone;

    /// <summary>The placement reported for the advert between a level's results and the menu.</summary>
    public const string InterstitialPlacement = "level_end";

    public GameResults()
    {
        showAnimResult = ShowAnimResult;
        showAnimConnects = ShowAnimConnects;
        showAnimStat = ShowAnimStat;
        showAnimCoins = ShowAnimCoins;
        showAnimOfferSkip = ShowAnimOfferSkip;
        loadMenu = LoadMenu;
        videoDone = OnVideoDone;
        interstitialDone = OnInterstitialDone;
    }

    protected override void OnClaimed()
    {
        if (but_offer != null) anim_offer = but_offer.SceneObject.GetComponent<Animator>();
        if (but_next != null) anim_next = but_next.SceneObject.GetComponent<Animator>();
    }

    void Whoosh() => audio?.PlayWhoosh();

    /// <summary>
    /// Records the outcome of the level just ended — the counters, the difficulty, the next position in the
    /// stage and the reward — and saves it at once. The level flow calls it as the level ends, before the
    /// screen is shown, so that nothing of the outcome waits behind the reveal.
    /// </summary>
    public void RecordOutcome(FinishResult result)
    {
        var stat = DataStat.data;
        var session = SessionData.data;
        var user = DataUser.data;
        var game = DataGame.data;
        int c = user.country;
        stat.lvl_finish++;
        success = result is not (FinishResult.no_coins or FinishResult.thing_loosed);
        RecordPar(success, c, user);
        if (!success)
        {
            game.difficulty = Math.Max(0, game.difficulty - 6);
            resultTerm = "res_" + result;
            user.level_id[c] = LevelLength(user, c);
        }
        else
        {
            stat.lvl_success++;
            game.difficulty = Math.Min(MaxDifficulty, game.difficulty + 2);
            resultTerm = "res_done" + World.Random.Range(0, 8);
        }
        NextLevel();
        session.RewardCoins = session.LevelRevenue - user.coins_used[c];
        if (session.RewardCoins >= 1) session.RewardGems = 0;
        dataManager?.SaveAllData();
    }

    /// <summary>
    /// The results of a level played outside the progression: nothing is counted, moved or paid (the play's
    /// owner kept what it keeps, and set the par line), and Continue leaves the play.
    /// </summary>
    public void ShowPlayResults(FinishResult result)
    {
        success = result is not (FinishResult.no_coins or FinishResult.thing_loosed);
        resultTerm = success ? "res_done" + World.Random.Range(0, 8) : "res_" + result;
        var session = SessionData.data;
        session.RewardCoins = 0;
        session.RewardGems = 0;
        ShowResults(false);
    }

    /// <summary>The level's cost against its par: the stars of a win, and the level's best in its record.</summary>
    void RecordPar(bool won, int c, DataUser user)
    {
        var session = SessionData.data;
        var lm = levels;
        session.ResultPar = 0;
        session.ResultStars = 0;
        (wonStage, wonLevel) = (-1, -1);
        if (lm == null) return;
        int stage = lm.loadedStage;
        int level = LevelManager.LevelAt(user.level[c], user.level_id[c], lm.lvls.Count);
        session.ResultPar = Par.ParBook.Of(World, c, stage)?.Of(level)?.Cost ?? 0;
        if (!won) return;
        int cost = user.coins_used[c];
        (wonStage, wonLevel) = (stage, level);
        session.ResultStars = Par.ParStars.Of(cost, session.ResultPar, session.LevelHelped);
        DataPar.data.Record(c, stage, level, cost, session.ResultStars, session.LevelHelped);
    }

    /// <summary>The results' line of the par: the par and, for a win, the stars it earned.</summary>
    public static string ParLine(Volthaven.Engine.Hosting.World world, SessionData session)
    {
        if (session.ResultPar <= 0) return "";
        var sb = new System.Text.StringBuilder();
        sb.Append(Terms.Get(world, "order_par")).Append(' ').Append(session.ResultPar);
        if (session.ResultStars > 0)
        {
            sb.Append("   ");
            for (int i = 0; i < session.ResultStars; i++) sb.Append(GameCurrencyUI.StarTag);
            sb.Append(' ').Append(session.ResultStars).Append('/').Append(Par.ParStars.Max);
        }
        return sb.ToString();
    }

    /// <summary>Opens the screen for the outcome <see cref="RecordOutcome"/> recorded; it only reveals it.</summary>
    public void ShowResults(bool skip_fs)
    {
        UIManager.ShowUI(UIManager.id.GameResults, false);
        UIManager.HideUI(UIManager.id.IngameHUD, true);
        ambient?.LowPass(true);

        isReadyToNext = false;
        control.SetInputID(ControlManager.InputType.empty);
        currencyUi?.GemsVisibility(false);

        var session = SessionData.data;
        var user = DataUser.data;
        int c = user.country;
        if (text_connects != null) text_connects.Value = session.BuildsConnected + "/" + session.MaxLvlBuilds;
        if (text_stat != null)
        {
            string par = ParLine(World, session);
            text_stat.Value = Terms.Get(World, "order_revenue") + " " + session.LevelRevenue + "\n" +
                              Terms.Get(World, "order_spends") + " " + user.coins_used[c] + (par.Length > 0 ? "\n" + par : "") +
                              (DailyPlay.TryInstance?.ResultLine() ?? "");
        }

        for (int i = 0; i < anims.Count; i++) anims[i].Play(Off, -1, 0f);
        but_practice?.SceneObject.SetActive(false);
        SetButton(but_offer, anim_offer, false);
        SetButton(but_next, anim_next, false);
        but_show_me?.SceneObject.SetActive(success ? CanShowMeAfterWin() : hints?.CanShowMeAfterLoss == true);
        if (but_show_me != null) but_show_me.Interactable = false;
        // The offer button stands only while an offer is made.
        but_offer?.SceneObject.SetActive(false);
        if (text_offer_skip != null) text_offer_skip.Value = "";

        if (success) PlaySuccess();
        else PlayFailure();

        if (text_result != null) text_result.Value = Terms.Get(World, resultTerm);
        if (session.RewardCoins >= 1)
        {
            if (text_reward_coins != null) text_reward_coins.Value = "+" + session.RewardCoins + GameCurrencyUI.CoinTag;
            if (text_reward_gems != null) text_reward_gems.Value = "+" + session.RewardGems + GameCurrencyUI.GemTag;
        }
        else if (text_reward_coins != null) text_reward_coins.Value = session.RewardCoins + GameCurrencyUI.CoinTag;
        obj_gems?.SetActive(session.RewardGems > 0);

        CancelReveal();
        Invoke(ShowAnimResultCall, 0.1f, showAnimResult);
    }

    void CancelReveal()
    {
        CancelInvoke(ShowAnimResultCall);
        CancelInvoke(ShowAnimConnectsCall);
        CancelInvoke(ShowAnimStatCall);
        CancelInvoke(ShowAnimCoinsCall);
        CancelInvoke(ShowAnimOfferSkipCall);
    }

    static int LevelLength(DataUser user, int c) => user.level[c]?.Length ?? 0;

    void PlaySuccess()
    {
        audio?.PlaySuccess();
        audio?.PlaySuccessVoice();
        CaptionLine.Say(CaptionLine.Won);
        HapticKit.Of(World).Play(HapticKit.Pattern.Success);
    }

    void PlayFailure()
    {
        audio?.PlayFailed();
        audio?.PlayFailedVoice();
        CaptionLine.Say(CaptionLine.Lost);
        HapticKit.Of(World).Play(HapticKit.Pattern.Failure);
    }

    /// <summary>Moves the current country's position one level on; at the end of a stage, to the next stage.</summary>
    public void NextLevel()
    {
        var user = DataUser.data;
        int c = user.country;
        user.level_id[c]++;
        if (user.level_id[c] >= LevelLength(user, c))
        {
            user.stages_done[c]++;
            int max = c < MaxStages.Length ? MaxStages[c] : 1;
            if (user.stages_done[c] < max) user.stage[c] = user.stages_done[c];
            else
            {
                user.stages_done[c] = max;
                // With one stage there is no other to draw.
                if (max <= 1) user.stage[c] = 0;
                else
                {
                    int s;
                    do s = World.Random.Range(0, max);
                    while (s == user.stage[c]);
                    user.stage[c] = s;
                }
            }
            user.level[c] = "";
        }
        user.level_started[c] = 0;
    }

    Animator? Panel(int i) => i < anims.Count ? anims[i] : null;

    void ShowPanel(int i)
    {
        var a = Panel(i);
        if (a == null) return;
        a.SceneObject.SetActive(true);
        a.Play(ShowState, -1, 0f);
    }

    void ShowAnimResult()
    {
        Whoosh();
        if (success) PlaySuccess();
        else PlayFailure();
        ShowPanel(PanelResult);
        Invoke(ShowAnimConnectsCall, 0.2f, showAnimConnects);
    }

    void ShowAnimConnects()
    {
        Whoosh();
        ShowPanel(PanelConnects);
        Invoke(ShowAnimStatCall, 0.25f, showAnimStat);
    }

    void ShowAnimStat()
    {
        Whoosh();
        ShowPanel(PanelStat);
        Invoke(ShowAnimCoinsCall, 0.25f, showAnimCoins);
    }

    void ShowAnimCoins()
    {
        Whoosh();
        var session = SessionData.data;
        // A play outside the progression pays nothing: no coin panel.
        if (IngameLogic.InPlay)
        {
            ShowAnimOfferSkip();
            return;
        }
        ShowPanel(PanelCoins);
        if (session.RewardCoins >= 1)
        {
            // What is left of the budget drops into the counter.
            audio?.PlayPutCoin();
            currency.AddGems(session.RewardGems);
            ShowAnimOffer();
        }
        else ShowAnimOfferSkip();
    }

    /// <summary>Offers the doubled reward; players who bought the double reward get it at once.</summary>
    public void ShowAnimOffer()
    {
        var session = SessionData.data;
        offer_coins = session.RewardCoins;
        offer_gems = session.RewardGems;
        if (DataGame.data.iap_double_reward)
        {
            ActivateOffer();
            return;
        }
        Whoosh();
        var sdk = PublisherSdk.Of(World);
        sdk.RewardedButtonShown(DoublePlacement);
        service?.RewardAnalytic(rewardType.rewardedGetDouble, false);
        if (text_offer != null)
            text_offer.Value = "<sprite=2>" + Terms.Get(World, "reward_2x") + "\n+" + offer_coins + "<sprite=0> " + offer_gems + "<sprite=1>";
        if (text_offer_skip != null) text_offer_skip.Value = Terms.Get(World, "reward_skip_no");
        but_offer?.SceneObject.SetActive(true);
        SetButton(but_offer, anim_offer, true);
        CancelInvoke(ShowAnimOfferSkipCall);
        Invoke(ShowAnimOfferSkipCall, sdk.IsPremium ? OfferSkipTimeNoAds : OfferSkipTime, showAnimOfferSkip);
    }

    /// <summary>The screen becomes ready: Continue is live and everything is saved.</summary>
    void ShowAnimOfferSkip()
    {
        Whoosh();
        if (text_offer_skip != null) text_offer_skip.Value = Terms.Get(World, "Continue");
        SetButton(but_next, anim_next, true);
        if (but_show_me != null) but_show_me.Interactable = true;
        isReadyToNext = true;
        but_practice?.SceneObject.SetActive(CanPractiseAgain());
        GC.Collect();
        dataManager.SaveAllData();
    }

    // A won level is shown in its practice, so the win and the progression stay as they are.
    bool CanShowMeAfterWin() =>
        !IngameLogic.InPlay && wonLevel >= 0 && hints != null && Practice.CanPractise(DataUser.data.country, wonStage, wonLevel);

    /// <summary>The results' Show me.</summary>
    public void ShowMe()
    {
        if (!isReadyToNext) return;
        if (!success)
        {
            hints?.ShowMeAfterLoss();
            return;
        }
        if (!CanShowMeAfterWin()) return;
        isReadyToNext = false;
        audio?.PlayInterface(3);
        but_show_me?.SceneObject.SetActive(false);
        but_practice?.SceneObject.SetActive(false);
        hints.ShowMeInNextLevel();
        if (Practice.Open(World, DataUser.data.country, wonStage, wonLevel)) service.GameFinish();
        else
        {
            hints.ShowMeInNextLevel(false);
            isReadyToNext = true;
        }
    }

    bool CanPractiseAgain()
    {
        var session = SessionData.data;
        return !IngameLogic.InPlay && success && session.ResultPar > 0 && session.ResultStars < Par.ParStars.Max && wonLevel >= 0
            && Practice.CanPractise(DataUser.data.country, wonStage, wonLevel);
    }

    /// <summary>"Try again for 3 stars": the level ends as Continue ends it, then its practice opens.</summary>
    public void PractiseAgain()
    {
        if (!isReadyToNext || !CanPractiseAgain()) return;
        isReadyToNext = false;
        audio?.PlayInterface(3);
        but_practice?.SceneObject.SetActive(false);
        // The level just won is finished for the analytics as Continue would have finished it.
        if (Practice.Open(World, DataUser.data.country, wonStage, wonLevel)) service.GameFinish();
        else isReadyToNext = true;
    }

    /// <summary>The offer button.</summary>
    public void GetOffer()
    {
        audio?.PlayInterface(3);
        SetButton(but_offer, anim_offer, false);
        var sdk = PublisherSdk.Of(World);
        if (sdk.IsRewardedVideoReady()) sdk.ShowRewardedVideo(DoublePlacement, videoDone);
        else
        {
            Log.Info("NO RV AVAILABLE");
            SetButton(but_offer, anim_offer, true);
        }
    }

    void OnVideoDone(bool watched, string placement)
    {
        if (watched)
        {
            service?.RewardAnalytic(rewardType.rewardedGetDouble, true);
            ActivateOffer();
        }
        else
        {
            Log.Info("RV SKIPPED");
            SetButton(but_offer, anim_offer, true);
        }
    }

    /// <summary>Pays the offer again on top of the reward and makes the screen ready at once.</summary>
    public void ActivateOffer()
    {
        currency.AddCoins(offer_coins, true);
        currency.AddGems(offer_gems);
        SetButton(but_offer, anim_offer, false);
        ShowPanel(PanelOffer);
        if (text_offer_skip != null) text_offer_skip.Value = Terms.Get(World, "Continue");
        CancelInvoke(ShowAnimOfferSkipCall);
        ShowAnimOfferSkip();
    }

    /// <summary>The next button: ignored until the screen is ready.</summary>
    public void SkipOffer()
    {
        if (!isReadyToNext) return;
        isReadyToNext = false;
        audio?.PlayInterface(3);
        UIManager.HideUI(UIManager.id.GameResults, false);
        if (IngameLogic.InPlay)
        {
            ingame.LeavePlay();
            return;
        }
        AdsInterstitialCallback();
    }

    /// <summary>Leaves for the menu at once.</summary>
    public void ResultRewards()
    {
        isReadyToNext = false;
        if (IngameLogic.InPlay)
        {
            ingame.LeavePlay();
            return;
        }
        AdsInterstitialCallback();
    }

    // The SDK's interstitial rules may show an advert first; the first one brings the no-ads offer to the menu,
    // as a loss for lack of coins brings the more-coins window.
    void AdsInterstitialCallback()
    {
        if (!success && ingame.gameResult == FinishResult.no_coins)
            more?.OfferAtMenu(Math.Max(1, ingame.coins_missing));
        PublisherSdk.Of(World).ShowInterstitial(InterstitialPlacement, interstitialDone);
    }

    void OnInterstitialDone(bool shown)
    {
        if (shown) offer?.OfferAtMenu();
        UIManager.ShowUI(UIManager.id.Loading, false);
        CancelInvoke(LoadMenuCall);
        Invoke(LoadMenuCall, 1.0f, loadMenu);
    }

    void LoadMenu()
    {
        service.GameFinish();
        core.LoadGame();
    }

    // The animated button follows its interactable state, as the engine's button transitions did.
    static void SetButton(Button? button, Animator? anim, bool interactable)
    {
        if (button != null) button.Interactable = interactable;
        anim?.Play(interactable ? NormalState : DisabledState, 0, 0f);
    }
}
