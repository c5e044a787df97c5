using Volthaven.Engine.Scene;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Input;
using Volthaven.Game.Store;

namespace Volthaven.Game.Economy;

// Minimal for now: counts the level, moves the position on, shows the result and the reward, and goes
// back to the menu on Next. No reveal, offer, sounds or saving. The results work replaces this file.
public sealed class GameResults : Component
{
    public static GameResults Instance => Singleton.Get<GameResults>();

    const string LoadCall = "LoadNext";

    public Text? text_result;
    public Text? text_connects;
    public Text? text_reward_coins;
    public bool isReadyToNext;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void ShowResults(bool skip_fs)
    {
        UIManager.ShowUI(UIManager.id.GameResults, false);
        UIManager.HideUI(UIManager.id.IngameHUD, true);
        var stat = DataStat.data;
        stat.lvl_finish++;
        ControlManager.Instance.SetInputID(ControlManager.InputType.empty);
        var session = SessionData.data;
        var user = DataUser.data;
        int c = user.country;
        var result = IngameLogic.Instance.gameResult;
        bool failed = result is IngameLogic.FinishResult.no_coins or IngameLogic.FinishResult.thing_loosed;
        if (failed) user.level_id[c] = user.level[c]?.Length ?? 0;
        else stat.lvl_success++;
        NextLevel(user, c);
        session.RewardCoins = session.LevelRevenue - user.coins_used[c];
        session.RewardGems = 0;
        if (text_result != null) text_result.Value = Terms.Get(World, failed ? "res_" + result : "res_done0");
        if (text_connects != null) text_connects.Value = session.BuildsConnected + "/" + session.MaxLvlBuilds;
        if (text_reward_coins != null)
            text_reward_coins.Value = (session.RewardCoins >= 1 ? "+" : "") + session.RewardCoins + "<sprite=0>";
        if (session.RewardCoins >= 1) CurrencyManager.Instance.AddGems(session.RewardGems);
        isReadyToNext = true;
    }

    void NextLevel(DataUser user, int c)
    {
        user.level_id[c]++;
        if (user.level_id[c] >= (user.level[c]?.Length ?? 0))
        {
            user.stages_done[c]++;
            int max = c < StaticData.MaxStages.Length ? StaticData.MaxStages[c] : 1;
            if (user.stages_done[c] < max) user.stage[c] = user.stages_done[c];
            else
            {
                user.stages_done[c] = max;
                user.stage[c] = max > 1 ? (user.stage[c] + 1 + World.Random.Range(0, max - 1)) % max : 0;
            }
            user.level[c] = "";
        }
        user.level_started[c] = 0;
    }

    /// <summary>Next: the loading cover, and a second later the next level and the menu.</summary>
    public void SelectNext()
    {
        if (!isReadyToNext) return;
        isReadyToNext = false;
        UIManager.HideUI(UIManager.id.GameResults, false);
        UIManager.ShowUI(UIManager.id.Loading, false);
        CancelInvoke(LoadCall);
        Invoke(LoadCall, 1f, LoadNext);
    }

    void LoadNext()
    {
        ServiceManager.Instance.GameFinish();
        CoreManager.Instance.LoadGame();
    }
}
