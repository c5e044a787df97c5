using System.Globalization;
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Levels;

/// <summary>
/// Keeps one stage in the scene, picks the current level of it, shows the levels reached so far and
/// hands the stage's interaction objects to the placement manager before the menu is prepared.
/// </summary>
public sealed class LevelManager : Manager<LevelManager>
{
    [Needed] CameraManager cam = null!;
    [Needed] CoreManager core = null!;
    [Needed] ObjectManager objects = null!;
    [Needed] PowerManager power = null!;
    [Needed(Optional = true)] UIManager? ui = null;

    /// <summary>Term shown on the loading screen when not even the first stage can be loaded.</summary>
    public const string LoadFailedTerm = "stage_load_failed";

    /// <summary>The loading screen's usual caption.</summary>
    public const string LoadingTerm = "Loading";

    public Transform thisTransform = null!;
    public int loadingCountry;
    public int loadingStage;
    public int loadedCountry = -1;
    public int loadedStage = -1;
    public string stagePath = "";
    public SceneObject? obj_stage;
    public List<LvlInfo> lvls = new();
    public List<InteractionObject> defInteracts = new();
    public List<Build> builds = new();
    public List<PlanarReflection> reflections = new();

    /// <summary>The resource path the generated stage is loaded and reported under.</summary>
    public const string GeneratedPath = "Levels/daily";

    /// <summary>The stage number a generated stage is loaded as: outside every country's stages and their records.</summary>
    public const int GeneratedStage = 99;

    /// <summary>
    /// A stage made in memory (the daily level) that <see cref="PrepareLevel"/> loads instead of the country's
    /// current one, its single level in the order "0"; null: the country's stage.
    /// </summary>
    public string? generatedText;

    /// <summary>The loaded stage is <see cref="generatedText"/>.</summary>
    public bool IsGenerated => loadedStage == GeneratedStage;

    /// <summary>A stage request is outstanding.</summary>
    public bool isLoading;

    // The stage in flight replaces another one, whose memory is given back once it has landed.
    bool replacing;

    /// <summary>The first stage itself could not be loaded; the loading screen says so and nothing retries.</summary>
    public bool loadFailed;

    /// <summary>Raised once when <see cref="loadFailed"/> becomes true.</summary>
    public event StaticData.Subscriber? onLoadFailed;

    protected override void OnClaimed()
    {
        thisTransform = Transform;
    }

    /// <summary>"Levels/cntrXX/stageYY" with both numbers written "00".</summary>
    public static string MakeStagePath(int country, int stage) =>
        StaticData.StagePath
            .Replace("XX", country.ToString("00", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("YY", stage.ToString("00", CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public void PrepareLevel()
    {
        if (isLoading)
        {
            // One stage request at a time: the one in flight selects the level when it lands.
            Log.Info("PrepareLevel while " + stagePath + " is loading: the load in flight selects the level");
            return;
        }
        var user = DataUser.data;
        user.CoverCountry();
        int c = user.country;
        loadingCountry = c;
        if (c != loadedCountry) ResetLoadData();
        loadingStage = generatedText != null ? GeneratedStage : c >= 0 && c < user.stage.Length ? user.stage[c] : 0;
        LoadStage();
    }

    public void ResetLoadData()
    {
        loadedCountry = -1;
        loadedStage = -1;
    }

    void LoadStage()
    {
        if (loadingStage == loadedStage && obj_stage != null)
        {
            UpdateLevels();
            return;
        }
        if (obj_stage != null)
        {
            power.ClearStage();
            obj_stage.Destroy();
            ForgetStage();
            replacing = true;
        }
        isLoading = true;
        if (loadingStage == GeneratedStage && generatedText != null)
        {
            stagePath = GeneratedPath;
            objects.LoadText(stagePath, generatedText, OnLoadStage, thisTransform);
            return;
        }
        stagePath = MakeStagePath(loadingCountry, loadingStage);
        objects.LoadObject(stagePath, OnLoadStage, thisTransform);
    }

    // The old stage is gone: nothing may take it for loaded any more, even if its replacement fails.
    void ForgetStage()
    {
        obj_stage = null;
        ResetLoadData();
        lvls.Clear();
        defInteracts.Clear();
        builds.Clear();
        reflections.Clear();
    }

    void OnLoadStage(SceneObject? obj, bool success)
    {
        isLoading = false;
        if (replacing)
        {
            // The frame that builds a stage is long anyway; the first stage of a run is left alone, so
            // that the menu appears as soon as it can.
            replacing = false;
            World.Resources.ReleaseUnused();
        }
        if (!success || obj == null)
        {
            OnLoadStageFailed();
            return;
        }
        if (loadFailed)
        {
            loadFailed = false;
            SetLoadingTerm(LoadingTerm);
        }
        obj_stage = obj;
        loadedCountry = loadingCountry;
        loadedStage = loadingStage;
        lvls.Clear();
        obj.GetComponentsInChildren(lvls);
        if (lvls.Count == 0)
        {
            // Nothing to play: treated like a stage that could not be loaded.
            Log.Warning("Malformed resource " + ObjectManager.ContentFolder + "/" + ObjectManager.FileOf(stagePath) + ": $.objects: the stage holds no level (no LvlInfo)");
            obj.Destroy();
            ForgetStage();
            OnLoadStageFailed();
            return;
        }
        LintLevels();
        reflections.Clear();
        obj.GetComponentsInChildren(reflections);
        int c = loadedCountry;
        var power = DataPower.data;
        if (c < power.interact_id.Length) power.interact_id[c] = 0;
        if (c < power.contact_id.Length) power.contact_id[c] = 0;
        var user = DataUser.data;
        if (c < user.level_id.Length) user.level_id[c] = 0;
        AddDefaultInteracts();
        UpdateLevels();
    }

    /// <summary>
    /// Warns of what cannot be played: a level without a building, a stage without any substation. (A later
    /// level may draw its power from the substations and poles of the levels before it.)
    /// </summary>
    void LintLevels()
    {
        var found = new List<Component>();
        bool substation = false;
        for (int i = 0; i < lvls.Count; i++)
        {
            found.Clear();
            lvls[i].SceneObject.GetComponentsInChildren(found, includeInactive: true);
            bool building = false;
            foreach (var c in found)
            {
                substation |= c is Substation;
                building |= c is Build;
            }
            if (!building)
                Log.Warning("Level " + i + " ('" + lvls[i].SceneObject.Name + "') of " + stagePath + ObjectManager.Extension + " has no building; it cannot be won");
        }
        if (!substation)
            Log.Warning("No level of " + stagePath + ObjectManager.Extension + " has a substation; none of them can be won");
    }

    void OnLoadStageFailed()
    {
        if (loadingStage == GeneratedStage)
        {
            // A generated stage that cannot be built costs the player nothing: back to their own stage.
            Log.Warning("The generated stage could not be loaded; back to the country's stage");
            generatedText = null;
            ResetLoadData();
            PrepareLevel();
            return;
        }
        int c = loadingCountry;
        var user = DataUser.data;
        bool firstStage = loadingStage == 0;
        // A damaged shipped stage must not cost the player their place: the first stage stands in for this run only.
        if (!firstStage) user.KeepStageThroughFallback(c);
        if (c >= 0 && c < user.stage.Length)
        {
            user.stage[c] = 0;
            user.level_id[c] = 0;
            user.level[c] = FirstStageOrder(c);
        }
        if (firstStage && c != 0)
        {
            // A save may name a country this game has no stages for: country 0 always has them.
            Log.Warning("Stage Load is failed. Country " + c + " has no first stage; using country 0. Path: " + stagePath + ObjectManager.Extension);
            user.country = 0;
            PrepareLevel();
            return;
        }
        if (firstStage)
        {
            // Retrying the very stage that just failed would loop for ever; stay on the loading screen.
            if (!loadFailed)
            {
                loadFailed = true;
                Log.Warning("Stage Load is failed. The first stage cannot be loaded either. Path: " + stagePath + ObjectManager.Extension);
                SetLoadingTerm(LoadFailedTerm);
                onLoadFailed?.Invoke();
            }
            return;
        }
        Log.Warning("Stage Load is failed. Reset to the 1st stage. Path: " + stagePath + ObjectManager.Extension);
        PrepareLevel();
    }

    /// <summary>The fixed order of a country's first stage; empty (chosen at level selection) where the table has none.</summary>
    public static string FirstStageOrder(int country) =>
        country >= 0 && country < StaticData.StageLevels.Length && StaticData.StageLevels[country].Length > 0 ? StaticData.StageLevels[country][0] : "";

    // The loading screen's caption says what is going on; it stays up while nothing can be loaded.
    void SetLoadingTerm(string term)
    {
        if (ui == null) return;
        var label = UIManager.Screen(UIManager.id.Loading)?.SceneObject.GetComponentInChildren<TermLabel>(true);
        if (label == null) return;
        label.term = term;
        label.Refresh();
    }

    public void AddDefaultInteracts()
    {
        defInteracts.Clear();
        if (obj_stage == null) return;
        obj_stage.GetComponentsInChildren(defInteracts, includeInactive: true);
        foreach (var item in defInteracts) power.AddInteract(item);
    }

    void UpdateLevels()
    {
        int c = loadedCountry;
        var user = DataUser.data;
        var session = SessionData.data;
        if (IsGenerated)
        {
            // A generated stage is one level, played from its start.
            user.level[c] = "0";
            user.level_id[c] = 0;
        }
        else if (string.IsNullOrEmpty(user.level[c]))
            user.level[c] = ChooseOrder(c, user.stage[c], user.stages_done[c], lvls.Count, World.Random);
        foreach (var lvl in lvls) (lvl.myObject ?? lvl.SceneObject).SetActive(true);
        session.BuildsConnected = 0;

        string order = user.level[c];
        int levelId = user.level_id[c];
        int d = LevelAt(order, levelId, lvls.Count);
        builds.Clear();
        if (d < 0)
        {
            Log.Warning("Level " + levelId + " of order '" + order + "' is not a level of " + stagePath + "; showing level 0");
            d = 0;
        }
        if (d < lvls.Count)
        {
            var current = lvls[d];
            current.SceneObject.GetComponentsInChildren(builds, includeInactive: true);
            session.LevelRevenue = current.Revenue;
        }
        session.MaxLvlBuilds = builds.Count;
        // A building the stage file presets as connected counts from the start, or the level could never be won.
        session.BuildsConnected = CountConnected(builds);
        if (builds.Count > 0 && session.BuildsConnected >= builds.Count)
            Log.Warning("Level " + d + " of " + stagePath + ": every building is connected from the start, nothing is left to win");
        session.StartFocusPoints.Clear();
        if (FirstUnconnected(builds) is { } start)
        {
            session.StartFocusPos = start.Transform.Position - new Vector3(0f, 0f, 25f);
            // Framed to show the level's substations and the buildings still to power, not only the first.
            if (d < lvls.Count) FrameLevel(lvls[d].SceneObject, start, session);
        }

        ResetStage();
        RefreshReflections();
        power.PrepareInteracts();
        var camera = cam;
        camera.GameSceneSmooth(0);
        camera.RestoreGameSceneSmooth();
        core.PrepareMenu();

        for (int i = 0; i < lvls.Count; i++)
            (lvls[i].myObject ?? lvls[i].SceneObject).SetActive(IsLevelShown(i, order, levelId));
    }

    readonly List<IReset> resets = new();

    /// <summary>What a level left behind (an overlay still on) goes back to its start.</summary>
    void ResetStage()
    {
        resets.Clear();
        obj_stage?.GetComponentsInChildren(resets, includeInactive: true);
        foreach (var r in resets) r.Reset();
        resets.Clear();
    }

    public void RefreshReflections()
    {
        if (obj_stage == null) return;
        foreach (var r in reflections) r.RefreshReflection();
    }

    /// <summary>
    /// The order of a stage's levels: the fixed one while the country's fixed stages are not all done,
    /// afterwards three to five different levels in random order, never more than the stage has.
    /// </summary>
    public static string ChooseOrder(int country, int stage, int stagesDone, int levelCount, Engine.Diagnostics.GameRandom random)
    {
        if (country >= 0 && country < StaticData.MaxStages.Length && stagesDone < StaticData.MaxStages[country]
            && country < StaticData.StageLevels.Length && stage >= 0 && stage < StaticData.StageLevels[country].Length)
            return StaticData.StageLevels[country][stage];
        int available = Math.Min(levelCount, 10);
        int n = Math.Min(random.Range(3, 6), available);
        var digits = new char[n];
        int count = 0;
        while (count < n)
        {
            char digit = (char)('0' + random.Range(0, available));
            if (Array.IndexOf(digits, digit, 0, count) >= 0) continue;
            digits[count++] = digit;
        }
        return new string(digits);
    }

    /// <summary>The level index at <paramref name="position"/> of <paramref name="order"/>, or −1 when it names no level.</summary>
    public static int LevelAt(string order, int position, int levelCount)
    {
        if (position < 0 || position >= order.Length) return -1;
        int d = order[position] - '0';
        return d >= 0 && d <= 9 && d < levelCount ? d : -1;
    }

    /// <summary>A level is shown when it first occurs in the order at or before the current position.</summary>
    public static bool IsLevelShown(int level, string order, int levelId)
    {
        if (level is < 0 or > 9) return false;
        int first = order.IndexOf((char)('0' + level));
        return first >= 0 && first <= levelId;
    }

    /// <summary>How many of <paramref name="buildings"/> are connected already.</summary>
    public static int CountConnected(List<Build> buildings)
    {
        int n = 0;
        foreach (var b in buildings)
            if (b.isConnected) n++;
        return n;
    }

    readonly List<Substation> sourceScratch = new();
    readonly List<ContactGroup> groupScratch = new();

    /// <summary>
    /// The start view: the centre of the level's substations and unconnected buildings (the nearest
    /// substation of the stage when the level holds none), and those points with the signs over them,
    /// which the camera frames clear of the bars.
    /// </summary>
    void FrameLevel(SceneObject level, Build start, SessionData session)
    {
        sourceScratch.Clear();
        level.GetComponentsInChildren(sourceScratch, includeInactive: true);
        if (sourceScratch.Count == 0 && obj_stage != null)
        {
            obj_stage.GetComponentsInChildren(sourceScratch, includeInactive: true);
            Substation? nearest = null;
            foreach (var sub in sourceScratch)
                if (nearest == null || Vector3.Distance(sub.Transform.Position, start.Transform.Position) < Vector3.Distance(nearest.Transform.Position, start.Transform.Position))
                    nearest = sub;
            sourceScratch.Clear();
            if (nearest != null) sourceScratch.Add(nearest);
        }
        var points = session.StartFocusPoints;
        foreach (var b in builds)
            if (!b.isConnected) AddFramed(points, b);
        foreach (var sub in sourceScratch) AddFramed(points, sub);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        var centre = (min + max) * 0.5f;
        session.StartFocusPos = new Vector3(centre.X, start.Transform.Position.Y, centre.Y);
    }

    /// <summary>The object and the box of the round sign over each of its contact groups, as large as the signs are at the farthest zoom.</summary>
    public void AddFramed(List<Vector3> points, InteractionObject o)
    {
        points.Add(o.Transform.Position);
        groupScratch.Clear();
        o.GetComponentsInChildren(groupScratch, includeInactive: true);
        if (groupScratch.Count == 0) AddSign(points, o.Transform.Position);
        foreach (var g in groupScratch) AddSign(points, g.Transform.Position);
        groupScratch.Clear();
    }

    static void AddSign(List<Vector3> points, Vector3 group)
    {
        float r = StaticData.InteractRadiuses[1];
        var c = group + new Vector3(0f, ObjInfo.CenterHeight * r, 0f);
        float half = ObjInfo.Radius * r;
        points.Add(c + new Vector3(-half, half, 0f));
        points.Add(c + new Vector3(half, half, 0f));
        points.Add(c + new Vector3(-half, -half, 0f));
        points.Add(c + new Vector3(half, -half, 0f));
    }

    /// <summary>The first building not yet connected, or null when all are.</summary>
    public static Build? FirstUnconnected(List<Build> buildings)
    {
        foreach (var b in buildings)
            if (!b.isConnected) return b;
        return null;
    }
}
