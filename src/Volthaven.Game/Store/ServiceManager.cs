using System.Globalization;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Store;

/// <summary>Sends the game's analytics events to the publisher's SDK; keeps no state of its own.</summary>
public sealed class ServiceManager : Manager<ServiceManager>
{
    [Needed] IngameLogic ingame = null!;

    public const string CustomPrefix = "Ingame:";

    IPublisherSdk Sdk => PublisherSdk.Of(World);

    /// <summary>A level count as the events carry it: at least five digits, zero-padded.</summary>
    public static string LevelText(int finished) => finished.ToString("D5", CultureInfo.InvariantCulture);

    public void GameStart() => Sdk.GameStarted(LevelText(DataStat.data.lvl_finish));

    public void GameFinish()
    {
        bool won = ingame.gameResult == IngameLogic.FinishResult.win;
        Sdk.GameFinished(won, SessionData.data.RewardCoins, LevelText(DataStat.data.lvl_finish), null);
    }

    public void GameCustom(string event_data) => Sdk.CustomEvent(CustomPrefix + event_data);

    /// <summary>Called when the doubled-reward video is offered and when one is watched through; sends nothing.</summary>
    public void RewardAnalytic(rewardType rw_type, bool isDone) { }
}
