using System.Numerics;
using Volthaven.Engine.Hosting;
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

    // The sampling scratch of the running world, behind the static names.
    sealed class Scratch
    {
        public Vector3[] vecPoints = new Vector3[51];
        public float distance, step, cur_step, maxStep = 5f, minRayDistance;
        public int count, closestRay, rayHitCount, RopeType;
        public RaycastHit[] hits = new RaycastHit[8];
        public Vector3 dir = -Vector3.UnitY;
        public Block? rayBlock;
    }

    static readonly WorldStatic<Scratch> scratch = new(static () => new Scratch());

    public static ref Vector3[] vecPoints => ref scratch.Value.vecPoints;
    public static ref float distance => ref scratch.Value.distance;
    public static ref float step => ref scratch.Value.step;
    public static ref float cur_step => ref scratch.Value.cur_step;
    public static ref float maxStep => ref scratch.Value.maxStep;
    public static ref int count => ref scratch.Value.count;
    public static ref int closestRay => ref scratch.Value.closestRay;
    public static ref float minRayDistance => ref scratch.Value.minRayDistance;
    public static ref int rayHitCount => ref scratch.Value.rayHitCount;
    public static ref RaycastHit[] hits => ref scratch.Value.hits;
    public static ref Vector3 dir => ref scratch.Value.dir;
    public static ref int RopeType => ref scratch.Value.RopeType;
    public static ref Block? rayBlock => ref scratch.Value.rayBlock;

    protected override void Awake()
    {
        // At least two slots are kept, because the start and the end point are both stored even
        // when nothing lies between them.
        if (vecPoints.Length != MaxCheckCount) vecPoints = new Vector3[Math.Max(2, MaxCheckCount)];
    }

    /// <summary>True when the wire from the source group to the dragged pole is refused.</summary>
    public static bool CheckRopeRay()
    {
        RopeType = (int)SessionData.data.TypeSelection;
        // The type indexes the per-type check tables in CalculateSize, so a value outside them
        // ends here as not refused, as does the chainsaw.
        if (RopeType == (int)ContactType.chainsaw || RopeType < 0 || RopeType >= RopeCheckSide.Length) return false;
        if (CalculateSize(0)) return true;
        return CalculateSize(1);
    }

    public static bool CalculateSize(int side)
    {
        var s = SessionData.data;
        var power = PowerManager.Instance;
        return WireBlocked(power.World.Physics, s.AddInitPosition, s.AddPos, s.RopeSide, RopeType, side, power.interactTap, null);
    }

    /// <summary>
    /// The wire test of one side (0 or 1) of a wire of <paramref name="ropeType"/> from <paramref name="from"/>
    /// to <paramref name="to"/>, <paramref name="ropeSide"/> across it: true when a ray finds a blocker that is
    /// not the zone of <paramref name="source"/> (nor <paramref name="sourceBlock"/>, the source pole's own
    /// blocker, which a tap marks as its zone).
    /// </summary>
    public static bool WireBlocked(PhysicsWorld physics, Vector3 from, Vector3 to, Vector3 ropeSide, int ropeType, int side, InteractionObject? source, Block? sourceBlock)
    {
        var r = scratch.Value;
        r.distance = Vector3.Distance(from, to);
        r.count = (int)MathF.Ceiling(r.distance / r.maxStep);
        // The reach keeps wires far below the sample capacity; a longer one is sampled more coarsely.
        if (r.count > r.vecPoints.Length - 1) r.count = r.vecPoints.Length - 1;
        if (r.count < 1) return false;
        r.step = 1f / r.count;

        var lift = new Vector3(0f, RopeCheckHeight[ropeType], 0f);
        var offset = ropeSide * RopeCheckSide[ropeType];
        if (side != 0) offset = -offset;
        var start = from + lift + offset;
        var end = to + lift + offset;
        r.vecPoints[0] = start;
        r.vecPoints[r.count] = end;
        int mask = Layers.BlockMask;

        float length = RopeCheckDist[ropeType];
        r.cur_step = r.step;
        for (int f = 1; f < r.count; f++)
        {
            r.vecPoints[f] = Mathx.Lerp(start, end, r.cur_step);
            var ray = new Ray(r.vecPoints[f], r.dir);
            r.rayHitCount = physics.RaycastAll(ray, length, mask, r.hits);
            if (r.rayHitCount > 0)
            {
                r.minRayDistance = length;
                r.closestRay = 0;
                for (int i = 0; i < r.rayHitCount; i++)
                {
                    if (r.hits[i].Distance < r.minRayDistance)
                    {
                        r.minRayDistance = r.hits[i].Distance;
                        r.closestRay = i;
                    }
                }
                r.rayBlock = r.hits[r.closestRay].Collider.GetComponentInParent<Block>();
                if (r.rayBlock == null || !(r.rayBlock.IsZoneOf(source) || (sourceBlock != null && r.rayBlock == sourceBlock))) return true;
            }
            r.cur_step += r.step;
        }
        return false;
    }
}
