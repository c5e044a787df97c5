using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;
using Volthaven.Game;
using Volthaven.Testing;
using static Volthaven.Game.Core.StaticData;
using Volthaven.Tests.Game.Stage;

namespace Volthaven.Tests.Game.Levels;

/// <summary>The life of a level on a small stage of our own, driven by real touches: what a level's end leaves behind.</summary>
public sealed class LevelFlowTests : IDisposable
{
    readonly string contentRoot = HeadlessHost.MakeTempDirectory();
    readonly string dataDir = HeadlessHost.MakeTempDirectory();
    HeadlessHost host;
    readonly LogCapture log = new();

    public LevelFlowTests()
    {
        // Level 0 has a second substation, a source that stays free after the first wire.
        SmallStage.Write(contentRoot, 0, SmallStage.Substation("Substation2", -30, -118));
        SmallStage.Write(contentRoot, 1);
        host = new HeadlessHost(dataDirectory: dataDir, contentRoot: contentRoot);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        foreach (var d in new[] { contentRoot, dataDir })
        {
            try { Directory.Delete(d, true); }
            catch (IOException) { }
        }
    }

    static UIAnimation Screen(UIManager.id id) => UIManager.Screen(id)!;

    void Boot()
    {
        Assert.True(GameHarness.StartToMenu(host), "the main menu never appeared");
    }

    void Tap(string name)
    {
        host.StepSeconds(0.6f); // input is back after the cover's and the unlock check's pauses
        host.Tap(host.World.ActiveScene!.Find(name)!.GetComponent<UiRect>()!.ScreenRect.Center);
    }

    void Play()
    {
        Tap("but_play");
        Assert.True(host.StepUntil(() => Screen(UIManager.id.IngameHUD).IsShown, 900), "the level never began");
        Assert.True(host.StepUntil(() => ControlManager.Instance.isActive, 300), "input never came back in the level");
        host.StepFrames(90);
    }

    static SceneObject CurrentLevel()
    {
        var user = DataUser.data;
        return LevelManager.Instance.lvls[user.level[0][user.level_id[0]] - '0'].SceneObject;
    }

    static Transform Part(string path) => CurrentLevel().Transform.Find(path)!;

    static InteractionObject Substation() => Part("Substation").SceneObject.GetComponent<InteractionObject>()!;

    Vector2 MarkerPoint(InteractionObject o)
    {
        var marker = GameHarness.MarkerOf(o);
        Assert.True(marker != null, "no marker of " + o.SceneObject.Name + " to touch");
        return host.WorldToScreen(marker!.Value);
    }

    /// <summary>Finger down on <paramref name="source"/>'s marker and moved toward <paramref name="to"/> (ground) without lifting.</summary>
    void DragFrom(InteractionObject source, Vector3 to, int frames = 30)
    {
        var from = source.Transform.Position;
        host.FingerDown(0, MarkerPoint(source));
        host.StepFrames(3);
        for (int i = 1; i <= frames; i++)
        {
            host.FingerMove(0, host.WorldToScreen(Vector3.Lerp(from, to, i / (float)frames)));
            host.Step();
        }
    }

    /// <summary>A pole placed from the substation toward the house; input is back afterwards.</summary>
    Pole PlacePole()
    {
        int before = PowerManager.Instance.interacts.Count;
        DragFrom(Substation(), Part("Substation").Position + new Vector3(-10f, 0f, -25f));
        host.FingerUp(0);
        host.StepFrames(60);
        Assert.Equal(before + 1, PowerManager.Instance.interacts.Count);
        return (Pole)PowerManager.Instance.interacts[^1];
    }

    static Vector3 HouseAim() => Part("House/Group0").Position - new Vector3(0f, 0f, AddOffset);

    void Continue()
    {
        Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 600), "the results never got ready");
        Tap("but_next");
        Assert.True(host.StepUntil(UIManager.MenuShown, 600), "the menu did not come back");
    }

    /// <summary>No drag is open and nothing of one is left: no dragged pole, no wire that follows a finger.</summary>
    static void NoDragLeft()
    {
        var pm = PowerManager.Instance;
        Assert.False(pm.isAdding);
        Assert.False(SessionData.data.isAdding);
        Assert.Null(pm.interactAdd);
        Assert.All(pm.interacts, o => Assert.False(o.isAdd));
        Assert.All(RopeManager.Instance.ropes, r => Assert.False(r.IsFollowing));
    }

    [Fact]
    public void A_drag_open_when_the_last_building_counts_ends_with_the_level_and_the_next_level_takes_taps()
    {
        Boot();
        Play();
        int coins = DataCurrency.data.coins;
        // The finger plugs the wire in over the house and stays down; it rests on the second substation
        // when input comes back from the plug-in's pause, so a new drag starts by itself while the house pulses.
        var second = Part("Substation2").SceneObject.GetComponent<InteractionObject>()!;
        // The view this scenario is drawn for: the camera over the house, where the second substation's
        // marker stays on screen while the house pulses.
        Volthaven.Game.Camera.CameraFollow.Instance.Transform.Position = Part("House").Position - new Vector3(0f, 0f, 25f);
        host.StepFrames(90);
        DragFrom(Substation(), HouseAim());
        Assert.True(Part("House/Group0").SceneObject.GetComponent<ContactGroup>()!.isConnected, "the wire did not plug into the house");
        host.FingerMove(0, MarkerPoint(second));
        Assert.True(host.StepUntil(() => PowerManager.Instance.isAdding, 60), "no drag started again from the resting finger");
        host.FingerMove(0, host.WorldToScreen(second.Transform.Position + new Vector3(-15f, 0f, 10f)));
        Assert.True(host.StepUntil(() => IngameLogic.Instance.isFinished, 300), "the level was not won");
        Assert.Equal(IngameLogic.FinishResult.win, IngameLogic.Instance.gameResult);
        NoDragLeft();
        host.FingerUp(0);
        host.StepFrames(2);
        NoDragLeft();
        Assert.Single(RopeManager.Instance.ropes);
        Assert.Equal(coins - TypePrices[0], DataCurrency.data.coins);

        Continue();
        Play();
        NoDragLeft();
        PlacePole();
    }

    [Fact]
    public void Back_to_the_menu_mid_drag_discards_the_pole_charges_nothing_and_keeps_the_spending()
    {
        Boot();
        Play();
        var user = DataUser.data;
        int revenue = SessionData.data.LevelRevenue;
        // One pole placed, then a second drag left open while Escape goes back to the menu.
        var pole = PlacePole();
        Assert.Equal(revenue - TypePrices[0], DataCurrency.data.coins);
        DragFrom(pole, pole.Transform.Position + new Vector3(-15f, 0f, 15f));
        Assert.True(PowerManager.Instance.isAdding);
        host.World.Input.SetKey(Key.Escape, true);
        host.Step();
        host.World.Input.SetKey(Key.Escape, false);
        // Leaving asks first; Enter answers it.
        Assert.False(IngameLogic.Instance.isFinished, "Escape left without asking");
        Assert.True(IngameLogic.Instance.obj_leave!.ActiveInHierarchy, "Escape did not ask");
        host.World.Input.SetKey(Key.Enter, true);
        host.Step();
        host.World.Input.SetKey(Key.Enter, false);
        Assert.True(IngameLogic.Instance.isFinished, "Enter did not leave the level");
        NoDragLeft();
        host.FingerUp(0);
        Assert.True(host.StepUntil(UIManager.MenuShown, 600), "the menu did not come back");
        NoDragLeft();
        Assert.Equal(revenue - TypePrices[0], DataCurrency.data.coins);
        Assert.Equal(TypePrices[0], user.coins_used[0]);

        // The level begun again pays no second revenue and goes on counting the spending.
        Play();
        Assert.Equal(revenue - TypePrices[0], DataCurrency.data.coins);
        Assert.Equal(TypePrices[0], user.coins_used[0]);
        NoDragLeft();
    }

    [Fact]
    public void A_building_preset_connected_in_the_stage_file_counts_from_the_start_and_the_level_can_be_won()
    {
        SmallStage.Write(contentRoot, 0, SmallStage.House("House2", 40, -118, buildFields: ", \"isConnected\": true"));
        Boot();
        Play();
        Assert.Equal((1, 2), (SessionData.data.BuildsConnected, SessionData.data.MaxLvlBuilds));
        DragFrom(Substation(), HouseAim());
        host.FingerUp(0);
        Assert.True(host.StepUntil(() => IngameLogic.Instance.isFinished, 300), "the level was not won");
        Assert.Equal(IngameLogic.FinishResult.win, IngameLogic.Instance.gameResult);
        Assert.Equal("2/2", GameResults.Instance.text_connects!.Value);
    }

    System.Text.Json.Nodes.JsonNode? Saved(string file, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, file)))![key]?["value"];

    /// <summary>A value of a record as it stands in its file on disk (0 while the file has no such key).</summary>
    int OnDisk(string file, string key) => Saved(file, key)?.GetValue<int>() ?? 0;

    /// <summary>Entry 0 (country 0) of an array of a record on disk.</summary>
    int OnDisk0(string file, string key) => Saved(file, key)?.AsArray()[0]?.GetValue<int>() ?? 0;

    /// <summary>Closes the game and starts it again on the same data.</summary>
    void Restart()
    {
        host.Dispose();
        host = new HeadlessHost(dataDirectory: dataDir, contentRoot: contentRoot);
        Boot();
    }

    [Fact]
    public void The_outcome_is_saved_as_the_level_ends_and_a_game_closed_mid_reveal_keeps_it()
    {
        Boot();
        Play();
        DragFrom(Substation(), HouseAim());
        host.FingerUp(0);
        Assert.True(host.StepUntil(() => IngameLogic.Instance.isFinished, 300), "the level was not won");
        int reward = SessionData.data.RewardCoins;
        Assert.Equal(SessionData.data.LevelRevenue - TypePrices[0], reward);
        // On disk the moment the level ends, long before the results screen is ready.
        Assert.Equal(1, OnDisk("dataStat.es3", "lvl_finish"));
        Assert.Equal(1, OnDisk0("dataUser.es3", "level_id"));
        host.StepSeconds(0.3f);
        Assert.False(GameResults.Instance.isReadyToNext);

        Restart();
        Assert.Equal((1, 1), (DataStat.data.lvl_finish, DataStat.data.lvl_success));
        Assert.Equal(2, DataGame.data.difficulty);
        Assert.Equal(reward, DataCurrency.data.coins);
        Assert.Equal(0, DataUser.data.level_started[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_changed_in_the_level_is_saved_when_the_game_is_closed_or_paused(bool pause)
    {
        Boot();
        Play();
        int revenue = SessionData.data.LevelRevenue;
        PlacePole();
        Assert.Equal(0, OnDisk0("dataUser.es3", "coins_used"));
        if (pause)
        {
            host.SetPaused(true);
            Assert.Equal(revenue - TypePrices[0], OnDisk("dataCurrency.es3", "coins"));
            Assert.Equal(TypePrices[0], OnDisk0("dataUser.es3", "coins_used"));
            return;
        }
        Restart();
        Assert.Equal(revenue - TypePrices[0], DataCurrency.data.coins);
        Assert.Equal(TypePrices[0], DataUser.data.coins_used[0]);
        Assert.Equal(1, DataUser.data.level_started[0]);
    }

    /// <summary>
    /// Plays a long seeded session through the control manager's entry points (what a touch resolves to):
    /// drags, releases, wires into the houses that win levels, touches without coins that lose them, and
    /// back to the menu in the middle of drags, across levels and stages. Every step keeps the money
    /// (coins plus the level's spending are the budget: a level begun again pays no second revenue), and
    /// no level ends with a dragged pole, a wire following a finger, or a drag carried into the next.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_long_random_session_across_level_ends_and_back_to_the_menu_keeps_the_money_and_leaves_no_drag(int seed)
    {
        var rnd = new Random(seed);
        Boot();
        var user = DataUser.data;
        int budget = 0, plugs = 0, losses = 0, backs = 0, cancelled = 0;

        void CheckAll()
        {
            var pm = PowerManager.Instance;
            Assert.Equal(budget, DataCurrency.data.coins + user.coins_used[0]);
            Assert.True(DataCurrency.data.coins >= 0);
            for (int i = 0; i < pm.interacts.Count; i++)
            {
                Assert.Equal(i, pm.interacts[i].UniqID);
                Assert.False(pm.interacts[i].IsDestroyed);
            }
            if (!pm.isAdding || IngameLogic.Instance.isFinished) NoDragLeft();
        }

        void Begin()
        {
            host.StepSeconds(0.6f);
            int coins = DataCurrency.data.coins;
            bool fresh = user.level_started[0] == 0;
            MainMenu.Instance.SelectPlay();
            if (fresh) budget = coins + SessionData.data.LevelRevenue;
            Assert.True(host.StepUntil(() => Screen(UIManager.id.IngameHUD).IsShown && ControlManager.Instance.isActive, 900), "the level never began");
            NoDragLeft();
        }

        Begin();
        for (int step = 0; step < 300; step++)
        {
            var control = ControlManager.Instance;
            var pm = PowerManager.Instance;
            var logic = IngameLogic.Instance;
            if (logic.isFinished)
            {
                NoDragLeft();
                if (Screen(UIManager.id.GameResults).IsShown)
                {
                    Assert.True(host.StepUntil(() => GameResults.Instance.isReadyToNext, 600), "the results never got ready");
                    GameResults.Instance.SkipOffer();
                }
                Assert.True(host.StepUntil(UIManager.MenuShown, 900), "the menu did not come back");
                CheckAll();
                Begin();
                continue;
            }

            int action = rnd.Next(12);
            if (action < 4 && !pm.isAdding)
            {
                // A touch on a shown source; with too few coins it ends the level when no move is left
                // open, and is refused otherwise: then the banner's End level ends it, or Undo goes on.
                var sources = pm.interacts.Where(o => o.interactType is InteractType.substation or InteractType.pole && o.IsActiveAndEnabled && o.canContact).ToList();
                if (sources.Count == 0) continue;
                bool poor = DataCurrency.data.coins < TypePrices[0], open = logic.HasOpenMove();
                control.TouchObject(sources[rnd.Next(sources.Count)]);
                if (poor)
                {
                    Assert.Equal(!open, logic.isFinished);
                    if (!logic.isFinished)
                    {
                        if (rnd.Next(2) == 0) logic.EndStuckLevel();
                        else Assert.True(!logic.CanUndo || logic.Undo());
                    }
                    if (logic.isFinished) losses++;
                }
            }
            else if (action < 7 && pm.isAdding)
            {
                var from = SessionData.data.AddInitPosition;
                var p = new Vector3(from.X + rnd.Next(-40, 41), 0f, from.Z + rnd.Next(-40, 41));
                int frames = rnd.Next(1, 4);
                for (int f = 0; f < frames && pm.isAdding; f++)
                {
                    control.DragTo(p);
                    host.Step();
                }
            }
            else if (action == 7 && pm.isAdding)
            {
                // Toward the level's house: the wire plugs in when it is in reach, and the level is won after the pulse.
                var house = Part("House/Group0").Position;
                for (int f = 0; f < 3 && pm.isAdding; f++)
                {
                    control.DragTo(new Vector3(house.X, 0f, house.Z));
                    host.Step();
                }
                if (!pm.isAdding) plugs++;
            }
            else if (action < 10 && pm.isAdding) control.Release();
            else if (action == 10 && rnd.Next(3) == 0)
            {
                if (pm.isAdding) cancelled++;
                backs++;
                logic.BackToMenu();
                NoDragLeft();
            }
            else host.StepFrames(rnd.Next(1, 20));
            host.Step();
            CheckAll();
        }
        Assert.True(DataStat.data.lvl_finish > 2, "too few level ends to mean anything: " + DataStat.data.lvl_finish);
        Assert.True(plugs > 0 && losses > 0, "the session never won by a wire (" + plugs + ") or lost for coins (" + losses + ")");
        Assert.True(cancelled > 0, "the session never went back to the menu mid-drag (" + backs + " times back)");
    }
}
