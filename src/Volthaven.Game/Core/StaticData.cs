using System.Collections.Immutable;
using System.Numerics;

namespace Volthaven.Game.Core;

/// <summary>Fixed tuning tables and the enumerations several subsystems share. Never written at run time.</summary>
public static class StaticData
{
    /// <summary>The shared no-argument callback used as an event field.</summary>
    public delegate void Subscriber();

    /// <summary>Kind of an interaction object.</summary>
    public enum InteractType
    {
        pole = 0,
        substation = 1,
        build = 2,
        tree = 3,
    }

    /// <summary>Wire type of a contact group and the selected tool; 0-2 index the per-wire tables.</summary>
    public enum ContactType
    {
        light = 0,
        middle = 1,
        heavy = 2,
        chainsaw = 3,
        none = 4,
    }

    /// <summary>Rewarded-advert placement; the member name is the placement id given to the publisher SDK.</summary>
    public enum rewardType
    {
        rewardedGetDouble = 1,
    }

    /// <summary>Resource path of a stage: XX country, YY stage, both formatted "00".</summary>
    public const string StagePath = "Levels/cntrXX/stageYY";

    /// <summary>Stages in the fixed stage order, by country.</summary>
    public static readonly ImmutableArray<int> MaxStages = [4];

    /// <summary>Order in which the levels of a stage are played, by country then stage; one digit per level.</summary>
    public static readonly ImmutableArray<ImmutableArray<string>> StageLevels =
    [
        ["01234", "012", "0123", "01234"],
        ["0123", "4567"],
    ];

    /// <summary>Coins per placement of a light, middle, heavy wire and per chainsaw cut.</summary>
    public static readonly ImmutableArray<int> TypePrices = [100, 150, 300, 25];

    /// <summary>Parallel lines in one wire, by wire type.</summary>
    public static readonly ImmutableArray<int> MaxTypeRopes = [2, 4, 6];

    /// <summary>Longest distance from the start contact to a pole being dragged out, by wire type.</summary>
    public static readonly ImmutableArray<float> MaxPoleDistance = [30f, 55f, 105f];

    public static readonly ImmutableArray<float> RopeCheckHeight = [50f, 50f, 50f];
    public static readonly ImmutableArray<float> RopeCheckDist = [42f, 40f, 33f];
    public static readonly ImmutableArray<float> RopeCheckSide = [2.6f, 3.25f, 9.5f];
    public static readonly ImmutableArray<float> RopeMeshSide = [4f, 5f, 7f];
    public static readonly ImmutableArray<float> RopeMeshHeight = [20f, 20f, 20f];

    /// <summary>Marker scale at zoom 1 (index 0) and zoom 0 (index 1).</summary>
    public static readonly ImmutableArray<float> InteractRadiuses = [7f, 12f];

    /// <summary>Near camera follow offset (zoom 1).</summary>
    public static readonly Vector3 CameraOffsetMin = new(0f, 250f, -150f);

    /// <summary>Far camera follow offset (zoom 0).</summary>
    public static readonly Vector3 CameraOffsetMax = new(0f, 400f, -228f);

    /// <summary>Camera follow offset when a level begins.</summary>
    public static readonly Vector3 CameraGamePos = new(0f, 80f, -50f);

    /// <summary>Where a removed tree goes once it has faded out.</summary>
    public static readonly Vector3 ObjectHide = new(0f, -2048f, 0f);

    public const int MaxDifficulty = 15;

    /// <summary>Added along z to the drag point and to the camera's release target.</summary>
    public const float AddOffset = 15.0f;

    public const float OfferSkipTime = 1.5f;
    public const float OfferSkipTimeNoAds = 0.15f;
    public const float WeatherUpdateOff = 0.1f;
}
