using System.Numerics;
using Volthaven.Engine.Scenes;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Core;

/// <summary>
/// Scratch board through which subsystems hand each other the running level's and gesture's state.
/// Nothing here is saved. One instance is published as <see cref="data"/>; a second removes its object.
/// </summary>
public sealed class SessionData : Manager<SessionData>
{
    /// <summary>Kind of the current level; shown as a menu badge when not simple.</summary>
    public enum LevelType
    {
        simple = 0,
        bonus = 1,
        ny = 2,
        hall = 3,
    }

    public static SessionData data => Instance;

    public static bool HasData => TryInstance != null;

    public bool first_launch;
    public int show_help;
    public int LevelRevenue;
    public int RewardCoins;
    public int RewardGems;
    public LevelType level_type;
    public ContactType TypeSelection;
    public float InteractRadius;
    public bool ContactConnected;
    public bool BlockedZone;
    public int ActiveRopeID;
    public int ActiveEnergyCount;
    public int ActiveAddContactID;
    public Vector3 MovePosition;
    public Vector3 AddInitPosition;
    public Vector3 AddPos;
    public Quaternion AddRot;
    public Vector3 RopeSide;
    public Vector3 ReleaseTargetPos;
    public Vector3 TapControlPos;
    public Vector3 StartFocusPos;

    /// <summary>What the start view must show: the level's substations, its buildings still to power and the signs over them.</summary>
    public readonly List<Vector3> StartFocusPoints = new();
    public bool isAdding;
    public bool isTabScreen;
    public int BuildsConnected;
    public int MaxLvlBuilds;

    /// <summary>Show me played the level now in play: its win earns one star at most.</summary>
    public bool LevelHelped;

    /// <summary>The par of the level just ended (0: none known) and the stars its win earned (0 for a loss).</summary>
    public int ResultPar, ResultStars;
    public bool ShowPoleLight;

}
