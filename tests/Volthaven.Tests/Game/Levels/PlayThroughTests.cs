using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Store;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;
using static Volthaven.Game.Core.StaticData;
using Volthaven.Tests.Game.Stage;

namespace Volthaven.Tests.Game.Levels;

/// <summary>
/// The whole game loop on a small stage of our own, played with touches: Play, a level won with a wire, the
/// results and Continue, the next level, a no-coins loss that ends the stage, and a language change in the settings.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    readonly string contentRoot = HeadlessHost.MakeTempDirectory();
    readonly HeadlessHost host;
    readonly LogCapture log = new();

    public PlayThroughTests()
    {
        // The real terms, so that a language change can be seen in the labels.
        string terms = Path.Combine(contentRoot, ObjectManager.ContentFolder, Localizer.TermsFolder);
        Directory.CreateDirectory(terms);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, ObjectManager.ContentFolder, Localizer.TermsFolder)))
            File.Copy(f, Path.Combine(terms, Path.GetFileName(f)));
        // The real sounds too: a stage of our own still plays the game's clips.
        Directory.CreateSymbolicLink(Path.Combine(contentRoot, SoundSetup.Folder), Path.Combine(AppContext.BaseDirectory, SoundSetup.Folder));
        // And the store's catalogue, which the shop reads when the store starts.
        string store = Path.Combine(contentRoot, ObjectManager.ContentFolder, ProductCatalogue.Folder);
        Directory.CreateDirectory(store);
        File.Copy(Path.Combine(AppContext.BaseDirectory, ObjectManager.ContentFolder, ProductCatalogue.Folder, ProductCatalogue.FileName), Path.Combine(store, ProductCatalogue.FileName));
        SmallStage.Write(contentRoot, 0);
        SmallStage.Write(contentRoot, 1);
        host = new HeadlessHost(contentRoot: contentRoot);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        try { Directory.Delete(contentRoot, true); }
        catch (IOException) { }
    }

    static UIAnimation Screen(UIManager.id id) => UIManager.Screen(id)!;

    string Term(string key) => Terms.Get(host.World, key);

    void Tap(string name)
    {
        host.StepSeconds(0.6f); // input is back after the cover's and the unlock check's pauses
        host.Tap(host.World.ActiveScene!.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center);
    }

    void Play()
    {
        Tap("but_play");
        Assert.True(host.StepUntil(() => Screen(UIManager.id.IngameHUD).IsShown, 900), "the level never began");
    }

    static SceneObject CurrentLevel() => LevelManager.Instance.lvls[LevelAt()].SceneObject;

    /// <summary>The tap collider of the current level's substation, once the level has begun and the camera settled.</summary>
    Collider SourceMarker()
    {
        Assert.True(host.StepUntil(() => ControlManager.Instance.isActive, 300), "input never came back in the level");
        host.StepFrames(90);
        var marker = CurrentLevel().Transform.Find("Substation")!.SceneObject.GetComponent<InteractionObject>()!.objInfos[0].col!;
        Assert.True(marker.IsActiveAndEnabled, "the substation shows no marker to touch");
        return marker;
    }

    /// <summary>Drags a light wire with a real touch from the current level's substation over its house.</summary>
    void ConnectTheHouse()
    {
        var level = CurrentLevel();
        var marker = SourceMarker();
        var from = level.Transform.Find("Substation")!.Position;
        var to = level.Transform.Find("House/Group0")!.Position - new Vector3(0f, 0f, AddOffset);
        host.FingerDown(0, host.WorldToScreen(marker.WorldBounds.Center));
        host.StepFrames(3);
        for (int i = 1; i <= 30; i++)
        {
            host.FingerMove(0, host.WorldToScreen(Vector3.Lerp(from, to, i / 30f)));
            host.Step();
        }
        host.FingerUp(0);
        host.Step();
        Assert.True(level.Transform.Find("House/Group0")!.SceneObject.GetComponent<ContactGroup>()!.isConnected, "the wire did not plug into the house");
    }

    static int LevelAt()
    {
        var user = DataUser.data;
        return user.level[0][user.level_id[0]] - '0';
    }

    void Continue()
    {
        Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 600), "the results never got ready");
        Tap("but_next");
        Assert.True(Screen(UIManager.id.Loading).IsShown);
        Assert.True(host.StepUntil(UIManager.MenuShown, 600), "the menu did not come back");
    }

    [Fact]
    public void A_won_level_leads_to_the_next_a_lost_one_ends_the_stage_and_a_new_language_reaches_every_label()
    {
        Assert.True(GameHarness.StartToMenu(host), "the main menu never appeared");
        var user = DataUser.data;
        var coins = DataCurrency.data;
        Assert.Equal(Term("Level") + ": 0/5" + GameHUD.StarsOfStage(0, 0, 5), GameHUD.Instance.text_order!.Value);
        Assert.Equal(Term("order_revenue") + " +300<sprite=0>", GameHUD.Instance.text_order_cost!.Value);

        // Level 0: the revenue is paid once, one light wire wins it, the rest is the reward.
        Play();
        Assert.Equal(300, coins.coins);
        ConnectTheHouse();
        Assert.True(host.StepUntil(() => IngameLogic.Instance.isFinished, 300), "the level was not won");
        Assert.Equal(IngameLogic.FinishResult.win, IngameLogic.Instance.gameResult);
        Assert.Equal(Term("Connected") + ": 1/1", IngameLogic.Instance.text_conncetions!.Value);
        Assert.True(Screen(UIManager.id.GameResults).IsShown);
        Assert.Equal("+200<sprite=0>", GameResults.Instance.text_reward_coins!.Value);
        Assert.Equal(200, coins.coins);
        Continue();
        Assert.Equal(Term("Level") + ": 1/5" + GameHUD.StarsOfStage(0, 0, 5), GameHUD.Instance.text_order!.Value);
        // The win earned its stars, and the header counts them.
        Assert.InRange(DataPar.data.StarsOf(0, 0, 0), 1, 3);
        Assert.EndsWith(DataPar.data.StarsOf(0, 0, 0) + "/15", GameHUD.Instance.text_order!.Value);
        Assert.Equal(Term("order_revenue") + " +400<sprite=0>", GameHUD.Instance.text_order_cost!.Value);
        Assert.Equal(Term("play_begin"), MainMenu.Instance.text_play!.Value);

        // Level 1 is lost: the stage ends and the next one starts at its first level.
        Play();
        Assert.Equal(600, coins.coins);
        Assert.Equal(Term("Connected") + ": 0/1", IngameLogic.Instance.text_conncetions.Value);
        // Touching the network without the price of the selected wire ends the level.
        coins.coins = TypePrices[0] - 1;
        host.Tap(host.WorldToScreen(SourceMarker().WorldBounds.Center));
        host.Step();
        Assert.Equal(IngameLogic.FinishResult.no_coins, IngameLogic.Instance.gameResult);
        Assert.Equal(Term("res_no_coins"), GameResults.Instance.text_result!.Value);
        Continue();
        Assert.Equal((1, 1, "012", 0, 0), (user.stage[0], user.stages_done[0], user.level[0], user.level_id[0], user.level_started[0]));
        Assert.Equal("Levels/cntr00/stage01", LevelManager.Instance.stagePath);
        Assert.Equal(Term("Level") + ": 0/3" + GameHUD.StarsOfStage(0, 1, 3), GameHUD.Instance.text_order.Value);
        Assert.Equal(2, DataStat.data.lvl_start);
        Assert.Equal(2, DataStat.data.lvl_finish);
        Assert.Empty(log.Warnings);
        // The loss for lack of coins brings the coin packs to the menu, with the coins the light wire wanted.
        Assert.True(Screen(UIManager.id.ShopMoreCurrency).IsShown, "no coin packs after the loss");
        Assert.EndsWith("-1<sprite=0>", ShopMoreCurrency.Instance.text_header!.Value);
        ShopMoreCurrency.Instance.CloseMoreCurrency();

        // French from the settings: the settings' own labels at once, the menu's when it comes back.
        Tap("but_settings");
        Assert.True(Screen(UIManager.id.Settings).IsShown);
        var settings = MenuSettings.Instance;
        settings.dropdown_language!.Value = Localizer.OrdinaryLanguages.ToList().IndexOf("fr");
        Assert.Equal("fr", Localizer.Of(host.World).CurrentLanguage);
        var french = Localizer.Of(host.World);
        Assert.Equal(french.Get("QualityHigh"), settings.text_quality!.Value);
        Assert.Equal(french.Get("Settings"), Screen(UIManager.id.Settings).SceneObject.Transform.FindDeep("text_title")!.SceneObject.GetComponent<Text>()!.Value);
        settings.SelectClose();
        Assert.True(UIManager.MenuShown());
        Assert.Equal(french.Get("Level") + ": 0/3" + GameHUD.StarsOfStage(0, 1, 3), GameHUD.Instance.text_order.Value);
        Assert.Equal(french.Get("order_revenue") + " +300<sprite=0>", GameHUD.Instance.text_order_cost.Value);
        Assert.Equal(french.Get("play_begin"), MainMenu.Instance.text_play.Value);
        Assert.NotEqual("Play", MainMenu.Instance.text_play.Value);
        Play();
        Assert.Equal(french.Get("Connected") + ": 0/1", IngameLogic.Instance.text_conncetions.Value);
        Assert.Equal(french.Get("tool_light"), IngameLogic.Instance.obj_butTypes[0].Transform.FindDeep("text_name")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
