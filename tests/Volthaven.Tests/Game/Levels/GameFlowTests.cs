/*
 * Boots the game on a headless host and steps it through simulated time, checking the start to the
 * menu, level start and end, revenue, tool unlocks, the no-coins timer and screen show and hide. A
 * test first calls BootToMenu, because the singletons and static data records it reads are set up
 * by that start. It then enters a level through Begin or a tap on the play button, changes the
 * records or calls the game logic directly, and steps the host until delayed effects land. Steps
 * just short of and just past a delay pin down its length.
 */
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;
using static Volthaven.Game.Levels.IngameLogic;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Levels;

/// <summary>The real game booted headless: preloader, game scene, menu, one level.</summary>
public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host,
    /// and Dispose ends it before the next case runs.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static UIAnimation Screen(UIManager.id id) => UIManager.Screen(id)!;

    void BootToMenu()
    {
        Assert.True(GameHarness.StartToMenu(host), "the main menu never appeared");
    }

    /// <summary>Begins the level and lets the camera land, as Play does.</summary>
    void Begin()
    {
        // Starts the level directly rather than through the play button, so callers need not wait
        // for input to come back. The limit of 600 turns a level that never starts into a failure
        // instead of an endless loop.
        IngameLogic.Instance.BeginIngame();
        Assert.True(host.StepUntil(() => Screen(UIManager.id.IngameHUD).IsShown, 600), "the in-game screen never appeared");
    }

    [Fact]
    public void BootsToTheMainMenuWithInputBackAfterTheLoadingCover()
    {
        BootToMenu();
        Assert.Equal(1, host.World.ActiveScene!.Index);
        Assert.Equal(19, UIManager.uiAnim.Count);
        // Screens are looked up by using the enum value as a list index, so the order of uiAnim
        // has to match the order of UIManager.id.
        Assert.Equal("IngameHUD", UIManager.uiAnim[(int)UIManager.id.IngameHUD].Name);
        Assert.Equal("Overlay", UIManager.uiAnim[(int)UIManager.id.Overlay].Name);
        Assert.False(Screen(UIManager.id.GameResults).IsShown);
        Assert.True(Screen(UIManager.id.GameHUD).IsShown);
        Assert.Equal("Play", MainMenuLabel());
        UIManager.SetScreen(true);
        Assert.All(UIManager.uiScale, s => Assert.Equal(1f, s!.MatchWidthOrHeight));
        UIManager.SetScreen(false);
        Assert.All(UIManager.uiScale, s => Assert.Equal(0f, s!.MatchWidthOrHeight));
        // The menu itself gives input back; the cover's 0.15 s pause and the unlock check's 0.5 s end by themselves.
        host.StepSeconds(0.6f);
        Assert.True(ControlManager.Instance.isActive);
        Assert.Equal(ControlManager.InputType.menu, ControlManager.Instance.inputID);
    }

    /// <summary>
    /// Reads the rectangle at the moment of the call, so a tap lands where the widget is now. The
    /// name must exist in the active scene and carry a UiRect, or the lookup throws.
    /// </summary>
    System.Numerics.Vector2 CentreOf(string name) =>
        host.World.ActiveScene!.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center;

    [Fact]
    public void TappingPlayThenBackRunsALevelAndReturnsToTheMenu()
    {
        BootToMenu();
        // The unlock check pauses input (and with it every widget) for 0.5 s after the menu shows.
        host.StepSeconds(0.6f);
        Assert.Equal(1f, Screen(UIManager.id.MenuMain).group!.Alpha, 3);
        Assert.Equal(0f, Screen(UIManager.id.GameResults).group!.Alpha, 3);

        host.Tap(CentreOf("but_play"));
        // The start is counted by the tap itself, before the in-game screen is up.
        Assert.Equal(1, DataStat.data.lvl_start);
        Assert.True(host.StepUntil(() => Screen(UIManager.id.IngameHUD).IsShown, 600));
        Assert.False(Screen(UIManager.id.MenuMain).IsShown);
        host.StepSeconds(0.5f);
        Assert.Equal(ControlManager.InputType.ingame, ControlManager.Instance.inputID);

        // Back asks first: Stay keeps the level, Leave ends it.
        host.Tap(CentreOf("but_back"));
        Assert.False(IngameLogic.Instance.isFinished);
        var question = IngameLogic.Instance.obj_leave!;
        Assert.True(question.ActiveInHierarchy);
        host.StepFrames(5);
        // Searches under the question's own panel, so a but_close elsewhere in the scene cannot be
        // picked by mistake.
        host.Tap(question.Transform.Find("panel")!.Find("but_close")!.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center);
        Assert.False(question.ActiveInHierarchy);
        Assert.False(IngameLogic.Instance.isFinished);
        host.Tap(CentreOf("but_back"));
        host.Tap(CentreOf("but_confirm"));
        Assert.True(IngameLogic.Instance.isFinished);
        Assert.True(host.StepUntil(UIManager.MenuShown, 180));
        Assert.False(Screen(UIManager.id.IngameHUD).IsShown);
    }

    static string MainMenuLabel() => MainMenu.Instance.text_play!.Value;

    [Fact]
    public void LoadingCoverStopsInputAndItsHidePausesInputBriefly()
    {
        BootToMenu();
        // Lets the menu's own input pause run out, so the readings below depend only on the cover.
        host.StepSeconds(0.5f);
        var control = ControlManager.Instance;
        UIManager.ShowUI(UIManager.id.Loading, false);
        Assert.False(control.isActive);
        // Input is switched on by hand so that the false after HideUI must come from the hide and
        // not be left over from ShowUI. The two steps of 0.1 s then bracket the 0.15 s pause:
        // still off at 0.1 s, on again by 0.2 s.
        control.ControlActivate();
        UIManager.HideUI(UIManager.id.Loading, false);
        Assert.False(control.isActive);
        host.StepSeconds(0.1f);
        Assert.False(control.isActive);
        host.StepSeconds(0.1f);
        Assert.True(control.isActive);
    }

    /// <summary>
    /// The rows sit on both sides of each unlock: going from 1 to 2 finished levels opens tool 3,
    /// and going from 4 to 5 opens tools 1 and 2. Tool 0 is open from the start.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false, false })]
    [InlineData(1, new[] { true, false, false, false })]
    [InlineData(2, new[] { true, false, false, true })]
    [InlineData(4, new[] { true, false, false, true })]
    [InlineData(5, new[] { true, true, true, true })]
    public void ToolButtonsFollowFinishedLevels(int finished, bool[] shown)
    {
        BootToMenu();
        // Has to be set before Begin, so that the level starts with this count.
        DataStat.data.lvl_finish = finished;
        Begin();
        var buttons = IngameLogic.Instance.obj_butTypes;
        Assert.Equal(4, buttons.Count);
        for (int i = 0; i < 4; i++) Assert.Equal(shown[i], buttons[i].ActiveSelf);
        // Replays and the level checker allow the tools of the same rule.
        Assert.Equal(Enumerable.Range(0, 4).Where(i => shown[i]).Select(i => (ContactType)i), ToolUnlocks.Unlocked(finished));
        Assert.Equal("100<sprite=0>", IngameLogic.Instance.text_prices[0]!.Value);
        Assert.Equal("25<sprite=0>", IngameLogic.Instance.text_prices[3]!.Value);
    }

    [Fact]
    public void RevenueIsPaidOncePerLevelAlsoAfterBackToMenu()
    {
        BootToMenu();
        var session = SessionData.data;
        var user = DataUser.data;
        // A known balance that is not zero shows that revenue is added to the coins rather than
        // replacing them.
        DataCurrency.data.coins = 40;
        int revenue = session.LevelRevenue;
        Assert.True(revenue > 0);
        Begin();
        Assert.Equal(40 + revenue, DataCurrency.data.coins);
        Assert.Equal(1, user.level_started[user.country]);
        // Stands in for spending without touching the coins. The second Begin must leave this 100
        // alone, which shows that the level is resumed and not reset.
        user.coins_used[user.country] = 100;

        IngameLogic.Instance.BackToMenu();
        Assert.True(Screen(UIManager.id.Loading).IsShown);
        host.StepSeconds(0.9f);
        Assert.False(UIManager.MenuShown());
        Assert.True(host.StepUntil(UIManager.MenuShown, 120));
        Assert.Equal("play_continue", MainMenuTerm());

        Begin();
        Assert.Equal(40 + revenue, DataCurrency.data.coins);
        Assert.Equal(100, user.coins_used[user.country]);
        // Both begins count as starts, although only the first one paid: the balance is 40 +
        // revenue, not 40 + 2 * revenue.
        Assert.Equal(2, DataStat.data.lvl_start);
    }

    /// <summary>
    /// Compares against the localized text, so the check does not depend on the language. Any label
    /// other than the continue text is reported as play_begin.
    /// </summary>
    string MainMenuTerm() =>
        MainMenuLabel() == Volthaven.Engine.Localization.Localizer.Of(host.World).Get("play_continue") ? "play_continue" : "play_begin";

    [Fact]
    public void FifthOfFiveBuildingsWinsAndTheCounterReadsFiveOfFive()
    {
        BootToMenu();
        Begin();
        var session = SessionData.data;
        // Replaces the level's own building count after the start, so four connections must leave
        // it open and the fifth must end it.
        session.MaxLvlBuilds = 5;
        var logic = IngameLogic.Instance;
        for (int i = 0; i < 4; i++) logic.AddBuildConnected();
        Assert.False(logic.isFinished);
        Assert.EndsWith(": 4/5", logic.text_conncetions!.Value);
        logic.AddBuildConnected();
        Assert.True(logic.isFinished);
        Assert.Equal(FinishResult.win, logic.gameResult);
        Assert.Equal("Connected: 5/5", logic.text_conncetions.Value);
        Assert.True(Screen(UIManager.id.GameResults).IsShown);
        Assert.Equal(1, DataStat.data.lvl_finish);

        // A second end (the no-coins check, a late building) changes nothing.
        logic.LevelFinish(FinishResult.no_coins);
        logic.AddBuildConnected();
        Assert.Equal(FinishResult.win, logic.gameResult);
        Assert.Equal(1, DataStat.data.lvl_finish);

        // Back to the menu is refused once the level has ended.
        logic.BackToMenu();
        Assert.False(Screen(UIManager.id.Loading).IsShown);
    }

    [Fact]
    public void NoCoinsEndsTheLevelOnlyAfterFourSecondsAndOnlyWithoutCoins()
    {
        BootToMenu();
        Begin();
        var logic = IngameLogic.Instance;
        DataCurrency.data.coins = 0;
        logic.NoCoins();
        host.StepSeconds(3.9f);
        // 3.9 s and 0.2 s make 4.1 s, just past the four-second limit. Had this call restarted the
        // timer, the level would still be running at the final check.
        logic.NoCoins(); // a second call does not restart the timer
        Assert.False(logic.isFinished);
        host.StepSeconds(0.2f);
        Assert.True(logic.isFinished);
        Assert.Equal(FinishResult.no_coins, logic.gameResult);
    }

    [Fact]
    public void NoCoinsTimerKeepsCheckingWhileCoinsRemain()
    {
        BootToMenu();
        Begin();
        var logic = IngameLogic.Instance;
        DataCurrency.data.coins = 25;
        logic.NoCoins();
        host.StepSeconds(6f);
        Assert.False(logic.isFinished);
        // A balance below zero counts as no coins too. The four seconds are long over, so a single
        // step is enough to end the level.
        DataCurrency.data.coins = -5;
        host.Step();
        Assert.True(logic.isFinished);
        Assert.Equal(FinishResult.no_coins, logic.gameResult);
    }

    [Fact]
    public void SelectingTheSelectedToolDoesNothing()
    {
        BootToMenu();
        // Five finished levels unlock all four tools, so tool 2 can be selected below.
        DataStat.data.lvl_finish = 5;
        Begin();
        var audio = Volthaven.Game.Fx.AudioManager.Instance;
        // Taken after Begin, so sounds played while the level starts do not count. Tool 0 is
        // already selected at that point, and selecting it again must stay silent.
        int plays = audio.sound.OneShotCount;
        IngameLogic.Instance.SelectItem(0);
        Assert.Equal(plays, audio.sound.OneShotCount);
        IngameLogic.Instance.SelectItem(2);
        Assert.Equal(plays + 1, audio.sound.OneShotCount);
        Assert.Equal(Volthaven.Game.Core.StaticData.ContactType.heavy, SessionData.data.TypeSelection);
    }

    [Fact]
    public void ShowCancelsThePendingSwitchOffOfAHide()
    {
        BootToMenu();
        var screen = Screen(UIManager.id.Settings);
        Assert.NotEmpty(screen.childTexts);
        host.StepSeconds(2f);
        Assert.All(screen.childTexts, t => Assert.False(t.Enabled));

        screen.ShowUI(false);
        Assert.All(screen.childTexts, t => Assert.True(t.Enabled));
        // After a show, only the animator is switched off once the animation is over; the texts
        // must stay enabled.
        host.StepSeconds(1.6f);
        Assert.False(screen.anim!.Enabled);
        Assert.All(screen.childTexts, t => Assert.True(t.Enabled));

        screen.HideUI(false);
        host.StepSeconds(1f);
        // Shown again 1 s into the hide. One second later, 2 s have passed since the hide, so a
        // switch-off still pending from it would have disabled the texts by then. The animator is
        // still on because the show's own delay, between 1 s and 1.6 s, has not run out.
        screen.ShowUI(false);
        host.StepSeconds(1f);
        Assert.All(screen.childTexts, t => Assert.True(t.Enabled));
        Assert.True(screen.anim!.Enabled);
        host.StepSeconds(1f);
        Assert.All(screen.childTexts, t => Assert.True(t.Enabled));
        Assert.False(screen.anim.Enabled);

        // With no show in between, the hide does run to its end and disables the texts, so the
        // cancelling above has not blocked later hides.
        screen.HideUI(false);
        host.StepSeconds(1.6f);
        Assert.All(screen.childTexts, t => Assert.False(t.Enabled));
    }
}
