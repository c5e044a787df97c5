using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>
/// The wire test: along two lines beside the new wire, every 5 units, rays look down through the band
/// above the wire for blockers. The source's own blocker (the zone of the wire leading into it) is ignored.
/// </summary>
public class RayRope : Component
{
    public int MaxCheckCount = 51;

    public static Vector3[] vecPoints = new Vector3[51];
    public static float distance;
    public static float step;
    public static float cur_step;
    public static float maxStep = 5f;
    public static int count;
    public static int closestRay;
    public static float minRayDistance;
    public static int rayHitCount;
    public static RaycastHit[] hits = new RaycastHit[8];
    public static Vector3 dir = -Vector3.UnitY;
    public static int RopeType;
    public static Block? rayBlock;

    protected override void Awake()
    {
        if (vecPoints.Length != MaxCheckCount) vecPoints = new Vector3[Math.Max(2, MaxCheckCount)];
    }

    /// <summary>True when the wire from the source group to the dragged pole is refused.</summary>
    public static bool CheckRopeRay()
    {
        RopeType = (int)SessionData.data.TypeSelection;
        if (RopeType == (int)ContactType.chainsaw || RopeType < 0 || RopeType >= RopeCheckSide.Length) return false;
        if (CalculateSize(0)) return true;
        return CalculateSize(1);
    }

    public static bool CalculateSize(int side)
    {
        var s = SessionData.data;
        var power = PowerManager.Instance;
        var physics = power.World.Physics;
        int mask = power.layerBlock;

        distance = Vector3.Distance(s.AddInitPosition, s.AddPos);
        count = (int)MathF.Ceiling(distance / maxStep);
        // The reach keeps wires far below the sample capacity; a longer one is sampled more coarsely.
        if (count > vecPoints.Length - 1) count = vecPoints.Length - 1;
        if (count < 1) return false;
        step = 1f / count;

        var lift = new Vector3(0f, RopeCheckHeight[RopeType], 0f);
        var offset = s.RopeSide * RopeCheckSide[RopeType];
        if (side != 0) offset = -offset;
        var start = s.AddInitPosition + lift + offset;
        var end = s.AddPos + lift + offset;
        vecPoints[0] = start;
        vecPoints[count] = end;

        float length = RopeCheckDist[RopeType];
        cur_step = step;
        for (int f = 1; f < count; f++)
        {
            vecPoints[f] = Mathx.Lerp(start, end, cur_step);
            var ray = new Ray(vecPoints[f], dir);
            rayHitCount = physics.RaycastAll(ray, length, mask, hits);
            if (rayHitCount > 0)
            {
                minRayDistance = length;
                closestRay = 0;
                for (int i = 0; i < rayHitCount; i++)
                {
                    if (hits[i].Distance < minRayDistance)
                    {
                        minRayDistance = hits[i].Distance;
                        closestRay = i;
                    }
                }
                rayBlock = hits[closestRay].Collider.GetComponentInParent<Block>();
                if (rayBlock == null || !rayBlock.IsZoneOf(PowerManager.Instance.interactTap)) return true;
            }
            cur_step += step;
        }
        return false;
    }
}
