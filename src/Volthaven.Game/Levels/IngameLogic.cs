using Volthaven.Engine.Animation;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Power;
using Volthaven.Game.Scenes;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Levels;

/// <summary>The life of one level: begin, tool buttons, the building counter, the end.</summary>
public sealed partial class IngameLogic : Manager<IngameLogic>
{
    [Needed] AudioManager audio = null!;
    [Needed] CameraFollow follow = null!;
    [Needed] CameraManager cam = null!;
    [Needed] ControlManager control = null!;
    [Needed] CoreManager core = null!;
    [Needed] CurrencyManager currency = null!;
    [Needed] DataManager dataManager = null!;
    [Needed] GameCurrencyUI currencyUi = null!;
    [Needed] GameResults results = null!;
    [Needed] HelpLogic help = null!;
    [Needed(Optional = true)] Par.HintService? hints = null;
    [Needed] LevelManager levelManager = null!;
    [Needed] MainMenu menu = null!;
    [Needed] PowerManager power = null!;
    [Needed] ServiceManager service = null!;
    [Needed(Optional = true)] UIManager? ui = null;

    /// <summary>How a level ended. The names build the result term keys ("res_" + name), spelling included.</summary>
    public enum FinishResult
    {
        win = 0,
        no_coins = 1,
        thing_loosed = 2,
        not_all = 3,
    }

    public const string ConnectedTerm = "Connected";
    const string LoadMenuCall = "LoadMenu";

    public List<SceneObject> obj_butTypes = new();
    public List<Animator?> anim_butTypes = new();
    public List<Text?> text_prices = new();
    public Text? text_conncetions;
    public string loc_string = ConnectedTerm;
    public bool isFinished;
    public bool isNoCoins;
    public float timer_no_coins;
    public const float timer_no_coins_delay = 4.0f;
    public FinishResult gameResult;

    /// <summary>How many coins the tool that could not be paid wanted beyond those held, when a level ends for lack of coins.</summary>
    public int coins_missing;
    public readonly int[] animStat = { Animator.StringToHash("normal"), Animator.StringToHash("active") };

    readonly Func<bool> askBeforeClose;

    public IngameLogic() => askBeforeClose = AskBeforeClose;

    protected override void OnDestroy()
    {
        if (World.AskBeforeClose == askBeforeClose) World.AskBeforeClose = null;
        base.OnDestroy();
    }

    protected override void OnClaimed()
    {
        World.AskBeforeClose = askBeforeClose;
        anim_butTypes.Clear();
        text_prices.Clear();
        for (int i = 0; i < obj_butTypes.Count; i++)
        {
            anim_butTypes.Add(obj_butTypes[i].GetComponentInChildren<Animator>(true));
            var price = obj_butTypes[i].GetComponentInChildren<Text>(true);
            text_prices.Add(price);
            if (price != null && i < TypePrices.Length) price.Value = TypePrices[i] + "<sprite=0>";
        }
    }

    readonly List<ScreenRect> hudCover = new();

    public void BeginIngame()
    {
        control.SetInputID(ControlManager.InputType.ingame);
        control.StopInput();

        var session = SessionData.data;
        FitLayout(session.isTabScreen);

        obj_practice?.SetActive(play != null);
        if (play != null) BeginPlay(play);
        else
        {
            DataStat.data.lvl_start++;
            var user = DataUser.data;
            int c = user.country;
            if (user.level_started[c] == 0)
            {
                user.level_started[c] = 1;
                user.coins_used[c] = 0;
                currency.AddCoins(session.LevelRevenue, true);
            }
        }

        RefreshConnections();
        if (play == null) service.GameStart();

        cam.GameSceneSmooth(0);
        cam.SetFollowOffset(CameraGamePos, false, 2);
        cam.RestoreGameSceneSmooth();

        isFinished = false;
        session.LevelHelped = false;
        power.history.Clear();
        ResetGuide();
        isNoCoins = false;
        timer_no_coins = 0f;

        hints?.LevelBegun();

        HideButtons();
        int finished = DataStat.data.lvl_finish;
        for (int i = 0; i < obj_butTypes.Count; i++)
            if (ToolUnlocks.IsUnlocked((ContactType)i, finished)) ShowButtons(i);

        // Framed for the screen as it is: the level's points clear of the top pills and of the tools shown.
        int tools = 0;
        foreach (var b in obj_butTypes)
            if (b.ActiveSelf) tools++;
        ScreenBuilder.HudCover(World, tools, hudCover);
        var (focus, zoom) = cam.FrameView(session.StartFocusPoints, session.StartFocusPos, hudCover);
        follow.StartGame(focus);
        if (zoom < CameraManager.zoomTarget) cam.OverwriteZoom(zoom);

        bool lightSelected = session.TypeSelection == ContactType.light;
        SelectItem(0);
        // Selecting the selected tool does nothing, yet the markers of a freshly loaded stage start
        // hidden and only a selection shows them: apply it, or nothing could be touched.
        if (lightSelected) power.SelectType(ContactType.light);
        if (anim_butTypes.Count > 0) anim_butTypes[0]?.Play(animStat[1], 0, 0f);
    }

    /// <summary>The camera has arrived at the level: the in-game screen, currency and hints appear.</summary>
    public void ShowIngameHUD()
    {
        UIManager.ShowUI(UIManager.id.IngameHUD, false);
        // The tool bar and counters pop in as the camera lands.
        audio?.PlayStuff();
        currencyUi.GemsVisibility(false);
        currencyUi.ShowCurrency();
        help.Show();
    }

    public void SelectItem(int id)
    {
        var session = SessionData.data;
        int current = (int)session.TypeSelection;
        if (id == current) return;
        // A pole picked up with the old tool goes back: it was never placed.
        control?.DropCarried();
        for (int i = 0; i < anim_butTypes.Count; i++)
        {
            var a = anim_butTypes[i];
            if (a == null) continue;
            if (i == current) a.SetTrigger(animStat[0]);
            else if (i == id) a.SetTrigger(animStat[1]);
        }
        audio.PlayInterface(3);
        power.SelectType((ContactType)id);
        if (id == (int)ContactType.chainsaw) help.TrackTree1();
    }

    public void HideButtons()
    {
        for (int i = 0; i < obj_butTypes.Count; i++) obj_butTypes[i].SetActive(false);
    }

    public void ShowButtons(int id)
    {
        if (id >= 0 && id < obj_butTypes.Count) obj_butTypes[id].SetActive(true);
    }

    public void AddBuildConnected()
    {
        if (rebuilding) return;
        var session = SessionData.data;
        session.BuildsConnected++;
        if (session.BuildsConnected >= session.MaxLvlBuilds) LevelFinish(FinishResult.win);
        RefreshConnections();
    }

    /// <summary>The counter text: term, ": ", powered/total.</summary>
    public void RefreshConnections()
    {
        if (text_conncetions == null) return;
        var session = SessionData.data;
        text_conncetions.Value = Terms.Get(World, loc_string) + ": " + session.BuildsConnected + "/" + session.MaxLvlBuilds;
    }

    public void LevelFinish(FinishResult res)
    {
        if (isFinished) return;
        isFinished = true;
        gameResult = res;
        if (res == FinishResult.no_coins) coins_missing = MissingCoins();
        // Before the history goes: a win's moves are what the next levels' hints rebuild.
        hints?.LevelEnded(res);
        // A lost level keeps its moves: Show me on the results takes them back to play the solution.
        EndGesture(keepHistory: res != FinishResult.win);
        if (play != null)
        {
            FinishPlay(res);
            return;
        }
        // The outcome is kept the moment the level ends; the results screen only reveals it.
        results.RecordOutcome(res);
        results.ShowResults(false);
    }

    // A drag still open when the level ends would outlive it: the next level would refuse every tap.
    // The level's history ends with it too, but for a loss's: Show me on the results takes it back.
    void EndGesture(bool keepHistory = false)
    {
        control?.ForgetPress();
        power?.CancelAdd();
        if (!keepHistory) power?.history.Clear();
    }

    public void NoCoins()
    {
        if (isNoCoins) return;
        isNoCoins = true;
        timer_no_coins = 0f;
    }

    protected override void Update()
    {
        UpdateGuide();
        if (!isNoCoins) return;
        timer_no_coins += Time.DeltaTime;
        if (timer_no_coins > timer_no_coins_delay && !isFinished && DataCurrency.data.coins <= 0)
            LevelFinish(FinishResult.no_coins);
    }

    public void BackToMenu()
    {
        if (isFinished) return;
        if (play != null)
        {
            LeavePlay();
            return;
        }
        UIManager.HideUI(UIManager.id.IngameHUD, false);
        isFinished = true;
        // The finish event reports this level, left unfinished with what is left of its budget, not the last one shown on the results.
        gameResult = FinishResult.not_all;
        var session = SessionData.data;
        var user = DataUser.data;
        session.RewardCoins = session.LevelRevenue - user.coins_used[user.country];
        hints?.LevelEnded(gameResult);
        EndGesture();
        UIManager.ShowUI(UIManager.id.Loading, false);
        levelManager.ResetLoadData();
        CancelInvoke(LoadMenuCall);
        Invoke(LoadMenuCall, 1f, LoadMenu);
    }

    void LoadMenu()
    {
        service.GameFinish();
        core.LoadGame();
    }
}
