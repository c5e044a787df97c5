using System.Collections;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Levels;

// A level played outside the progression: the stage loaded at the level, the network before it rebuilt,
// the level played with coins of its own, and every record given back as it was when it ends. While it
// runs the records but the par record are held off the disk, so a kill at any moment leaves them as the
// player had them.
public sealed partial class IngameLogic
{
    /// <summary>The level played outside the progression, from <see cref="StartPlay"/> until the player is back; null otherwise.</summary>
    public LevelPlay? play;

    /// <summary>The tag under the counter that says the level is played outside the progression.</summary>
    public SceneObject? obj_practice;

    /// <summary>Why the last play could not be opened or its network rebuilt; null when it went well.</summary>
    public string? playFault;

    /// <summary>While set, a stage landing does not bring up the menu: the play takes over from the loaded stage.</summary>
    public bool holdMenu;

    /// <summary>Moves of a rebuild are being done: buildings they power count for no level.</summary>
    public bool rebuilding;

    /// <summary>How the last play ended, once it has.</summary>
    public LevelPlayOutcome? playOutcome;

    /// <summary>The last rebuild, with the names its moves gave their poles (the steps of a level may go on from them).</summary>
    public SolutionReplay? rebuilt;

    readonly List<(IData Record, RecordCopy Copy)> playCopies = new();
    bool playEnded;

    /// <summary>Frames a stage may take to load, and a rebuilt building to finish its pulse.</summary>
    const int LoadFrames = 1800, PulseFrames = 300;

    /// <summary>
    /// Plays <paramref name="p"/> from where the player is (the menu, the map or the results): the stage is
    /// loaded at the level, <see cref="LevelPlay.Network"/> is rebuilt, and the level begins with its own
    /// coins. Back, Escape, a win or a loss end it and bring the player back to the menu of their own stage,
    /// every record as it was but what <see cref="LevelPlay.Finished"/> kept. False (with a warning) while
    /// a level or another play is running.
    /// </summary>
    public bool StartPlay(LevelPlay p)
    {
        if (play != null || (!isFinished && UIManager.Screen(UIManager.id.IngameHUD) is { IsShown: true }))
        {
            Log.Warning("Cannot play " + p + " outside the progression while " + (play != null ? play.ToString() : "a level") + " is played");
            return false;
        }
        var dm = dataManager;
        playCopies.Clear();
        IData kept = p.Keeps ?? DataPar.data;
        foreach (var d in dm.datas)
            if (d != kept) playCopies.Add((d, d.Keep()));
        dm.HoldAllBut(kept);
        play = p;
        playFault = null;
        playOutcome = null;
        rebuilt = null;
        playEnded = false;
        StartRoutine(EnterPlay(p));
        return true;
    }

    IEnumerator EnterPlay(LevelPlay p)
    {
        foreach (var id in new[] { UIManager.id.GameResults, UIManager.id.MenuMain, Ui.CountryMap.ScreenId })
            if (UIManager.Screen(id) is { IsShown: true }) UIManager.HideUI(id, false);
        UIManager.ShowUI(UIManager.id.Loading, false);

        var user = DataUser.data;
        user.country = p.Country;
        user.CoverCountry();
        int c = user.country;
        user.stage[c] = p.Stage;
        user.level[c] = p.Order;
        user.level_id[c] = p.Position;
        user.level_started[c] = 0;
        yield return LoadHeld(p.Position);
        var lm = levelManager;
        if (lm.obj_stage == null || lm.loadedStage != p.Stage || lm.loadedCountry != c)
            playFault = "the stage did not load";
        if (playFault == null) yield return RebuildNetwork(p.Network);
        if (playFault != null)
        {
            Log.Warning("Could not play " + p + " outside the progression: " + playFault);
            EndPlay(new LevelPlayOutcome(FinishResult.not_all, 0, false, true));
            yield break;
        }
        UIManager.HideUI(UIManager.id.Loading, false);
        menu.SelectPlay();
    }

    /// <summary>
    /// Has the loader bring the stage the progression names afresh, holding the menu back, and waits for it.
    /// A stage loaded afresh starts at its first level (its network is gone): the loaded stage is then set
    /// at <paramref name="position"/>, whose network the rebuild brings back.
    /// </summary>
    IEnumerator LoadHeld(int position)
    {
        holdMenu = true;
        var lm = levelManager;
        lm.ResetLoadData();
        lm.PrepareLevel();
        for (int i = 0; i < LoadFrames && (lm.isLoading || lm.obj_stage == null) && !lm.loadFailed; i++) yield return null;
        var user = DataUser.data;
        int c = user.country;
        if (!lm.isLoading && lm.obj_stage != null && position > 0 && c < user.level_id.Length && lm.loadedCountry == c)
        {
            user.level_id[c] = position;
            lm.PrepareLevel();
        }
        holdMenu = false;
        if (lm.isLoading) playFault = "the stage never finished loading";
    }

    /// <summary>
    /// The network the level starts on: the moves of <paramref name="levels"/>, one earlier level after
    /// another, with every tool at hand, free of charge and unheard; the buildings they power count for no level.
    /// </summary>
    IEnumerator RebuildNetwork(IReadOnlyList<LevelSolution> levels)
    {
        if (levels.Count == 0) yield break;
        var cur = DataCurrency.data;
        var user = DataUser.data;
        int c = user.country;
        int coins = cur.coins, used = user.coins_used[c];
        int price = 0;
        foreach (var l in levels) price += l.Cost;
        cur.coins = price;
        rebuilding = true;
        // Behind the loading cover the moves are not heard.
        var mixer = World.Audio();
        float volume = mixer.ListenerVolume;
        mixer.ListenerVolume = 0f;
        for (int i = 0; i < obj_butTypes.Count; i++) obj_butTypes[i].SetActive(true);
        string? fault = null;
        var replay = new SolutionReplay(World) { Quick = true };
        rebuilt = replay;
        var lm = levelManager;
        string order = user.level[c];
        int at = user.level_id[c];
        for (int k = 0; k < levels.Count && fault == null; k++)
        {
            // Each level's moves meet the stage as that level showed it.
            ShowLevelsAt(lm, order, k);
            yield return null;
            yield return replay.PlaySteps(levels[k].Steps, f => fault = f);
        }
        ShowLevelsAt(lm, order, at);
        // The pulse of a powered building ends with it counted: wait for it, then count the level's own.
        var all = new List<Build>();
        lm.obj_stage?.GetComponentsInChildren(all, includeInactive: true);
        for (int i = 0; i < PulseFrames && all.Exists(b => b.buildLightUp); i++) yield return null;
        rebuilding = false;
        mixer.ListenerVolume = volume;
        HideButtons();
        power.history.Clear();
        cur.coins = coins;
        user.coins_used[c] = used;
        var session = SessionData.data;
        session.BuildsConnected = LevelManager.CountConnected(lm.builds);
        if (fault != null) playFault = "the network before it could not be rebuilt: " + fault;
    }

    static void ShowLevelsAt(LevelManager lm, string order, int position)
    {
        for (int i = 0; i < lm.lvls.Count; i++)
            (lm.lvls[i].myObject ?? lm.lvls[i].SceneObject).SetActive(LevelManager.IsLevelShown(i, order, position));
    }

    /// <summary>The play's level begins: its coins in place of the wallet's, no level counted, its own event.</summary>
    void BeginPlay(LevelPlay p)
    {
        var session = SessionData.data;
        var user = DataUser.data;
        if (p.Budget > 0) session.LevelRevenue = p.Budget;
        user.coins_used[user.country] = 0;
        DataCurrency.data.coins = session.LevelRevenue;
        currency.coins_cur = currency.coins_end = session.LevelRevenue;
        currencyUi?.UpdateCoins();
        if (p.Event.Length > 0) service.GameCustom(p.Event);
    }

    /// <summary>The play's level ended with <paramref name="res"/>: its owner keeps what it wants, the results show it.</summary>
    void FinishPlay(FinishResult res)
    {
        var user = DataUser.data;
        var outcome = new LevelPlayOutcome(res, user.coins_used[user.country], SessionData.data.LevelHelped, false);
        var p = play!;
        playEnded = true;
        // The results show the par line only when the play's owner sets it.
        SessionData.data.ResultPar = 0;
        SessionData.data.ResultStars = 0;
        playOutcome = outcome;
        p.Finished?.Invoke(outcome);
        results.ShowPlayResults(res);
    }

    /// <summary>Back, Escape or the results' Continue: the play is over and the player goes back.</summary>
    public void LeavePlay()
    {
        if (play == null) return;
        if (!playEnded)
        {
            playEnded = true;
            var user = DataUser.data;
            playOutcome = new LevelPlayOutcome(FinishResult.not_all, user.coins_used[user.country], SessionData.data.LevelHelped, true);
            play.Finished?.Invoke(playOutcome);
        }
        EndPlay(null);
    }

    void EndPlay(LevelPlayOutcome? notBegun)
    {
        if (notBegun != null && !playEnded)
        {
            playEnded = true;
            playOutcome = notBegun;
            play?.Finished?.Invoke(notBegun);
        }
        isFinished = true;
        EndGesture();
        StartRoutine(ReturnFromPlay());
    }

    /// <summary>The records as they were, the player's own stage loaded at their place with the network before it, and the menu.</summary>
    IEnumerator ReturnFromPlay()
    {
        UIManager.HideUI(UIManager.id.IngameHUD, false);
        if (UIManager.Screen(UIManager.id.GameResults) is { IsShown: true }) UIManager.HideUI(UIManager.id.GameResults, false);
        UIManager.ShowUI(UIManager.id.Loading, false);
        PutCopies();
        var user = DataUser.data;
        user.CoverCountry();
        int c = user.country;
        yield return LoadHeld(user.level_id[c]);
        var lm = levelManager;
        if (lm.obj_stage != null && lm.loadedCountry == c)
        {
            var steps = Practice.ReferenceNetwork(World, c, lm.loadedStage, user.level[c], user.level_id[c]);
            string? before = playFault;
            yield return RebuildNetwork(steps);
            if (playFault != before) Log.Info("The network of the player's stage was rebuilt in part: " + playFault);
        }
        // The rebuild moved money and counters in memory: the player's records once more.
        PutCopies();
        dataManager.Release();
        playCopies.Clear();
        var p = play;
        play = null;
        if (lm.obj_stage != null) core.PrepareMenu();
        p?.Returned?.Invoke();
    }

    void PutCopies()
    {
        foreach (var (record, copy) in playCopies) record.Put(copy);
        currency.coins_cur = currency.coins_end = DataCurrency.data.coins;
        currencyUi?.UpdateCoins();
        currencyUi?.UpdateGems();
    }

    /// <summary>A level is played outside the progression: its coins are its own, no shop sells more.</summary>
    public static bool InPlay => TryInstance?.play != null;
}
