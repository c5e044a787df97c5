using Volthaven.Engine.Scene;
using Volthaven.Game.Camera;
using Volthaven.Game.Power;

namespace Volthaven.Game.Core;

// Minimal for now: no stage assets; prepares an empty level one frame later and hands over to the menu.
// Level loading replaces this file.
public sealed class LevelManager : Component
{
    public static LevelManager Instance => Singleton.Get<LevelManager>();

    const string LoadCall = "OnLoadStage";

    public int loadingCountry;
    public int loadingStage;
    public int loadedCountry = -1;
    public int loadedStage = -1;

    /// <summary>Revenue and building count of the stand-in level.</summary>
    public int defaultRevenue = 500;
    public int defaultBuilds = 1;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void PrepareLevel()
    {
        CancelInvoke(LoadCall);
        Invoke(LoadCall, 0f, OnLoadStage);
    }

    public void ResetLoadData()
    {
        loadedCountry = -1;
        loadedStage = -1;
    }

    public void RefreshReflections() { }

    void OnLoadStage()
    {
        loadedCountry = loadingCountry;
        loadedStage = loadingStage;
        var session = SessionData.data;
        session.BuildsConnected = 0;
        session.MaxLvlBuilds = defaultBuilds;
        session.LevelRevenue = defaultRevenue;
        PowerManager.Instance.PrepareInteracts();
        CameraManager.Instance.GameSceneSmooth(0);
        CameraManager.Instance.RestoreGameSceneSmooth();
        CoreManager.Instance.PrepareMenu();
    }
}
