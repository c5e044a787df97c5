using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

// Minimal for now: counts the calls the level flow makes; sends nothing.
// The analytics work replaces this file.
public sealed class ServiceManager : Manager<ServiceManager>
{
    public int gamesStarted;
    public int gamesFinished;
    public int bannersShown;

    public void GameStart() => gamesStarted++;

    public void GameFinish() => gamesFinished++;

    public void GameCustom(string event_data) { }

    public void RewardAnalytic(StaticData.rewardType rw_type, bool isDone) { }

    /// <summary>The publisher's consent banner; the local stand-in has nothing to ask.</summary>
    public void ShowConsentBanner() { }

    /// <summary>The publisher's banner advert; the local stand-in only counts it.</summary>
    public void ShowBanner() => bannersShown++;
}
