using System.Numerics;
using Color = Volthaven.Engine.Mathematics.Color;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Stage;

/// <summary>Kinds of stage pieces a <see cref="Look"/> builds.</summary>
public enum LookKind
{
    house,
    cottage,
    farm,
    workshop,
    school,
    factory,
    shed,
    substation,
    pine,
    oak,
    birch,
    rock,
    boulder,
    fence,
    hedge,
}

/// <summary>
/// A finished low-poly piece of a stage: a building, a substation, a tree, a rock or a fence, with its
/// body collider and, for buildings and substations, contact groups where the wires visibly plug in.
/// It builds everything when it wakes, so on an object with <c>Build</c>, <c>Substation</c> or
/// <c>Tree</c> it comes first. Group i of <see cref="Groups"/> takes the kind's fitting i.
/// </summary>
public sealed class Look : Component
{
    public LookKind Kind;

    /// <summary>Wire types of the contact groups, in fitting order (buildings and substations).</summary>
    public List<ContactType> Groups = new();

    /// <summary>Picks among the kind's colour schemes.</summary>
    public int Variant;

    /// <summary>Fences and hedges: their length along x.</summary>
    public float Length = 20f;

    public MeshRenderer? rend;
    public BoxCollider? col;

    /// <summary>Group fittings of a kind: local position and the yaw that lays the points across the wire.</summary>
    public static (Vector3 Pos, float Yaw)[] Fittings(LookKind kind) => kind switch
    {
        LookKind.house => [(new(-5.6f, 7f, 0f), 90f), (new(5.6f, 7f, 0f), 90f)],
        LookKind.cottage => [(new(-4.6f, 5.5f, 0f), 90f), (new(4.6f, 5.5f, 0f), 90f)],
        LookKind.farm => [(new(-7.6f, 8f, -2f), 90f), (new(7.6f, 8f, -2f), 90f)],
        LookKind.workshop => [(new(0f, 9.5f, -6.4f), 0f), (new(0f, 9.5f, 6.4f), 0f)],
        LookKind.school => [(new(-11.6f, 8f, 0f), 90f), (new(11.6f, 8f, 0f), 90f)],
        LookKind.factory => [(new(-12.6f, 10f, -3f), 90f), (new(12.6f, 10f, -3f), 90f)],
        LookKind.shed => [(new(0f, 4.6f, -3.4f), 0f), (new(0f, 4.6f, 3.4f), 0f)],
        LookKind.substation => [(new(4.5f, 10f, 2f), 0f), (new(-4.5f, 10f, 2f), 0f), (new(0f, 10f, -5f), 0f), (new(0f, 14f, 4.5f), 0f)],
        _ => [],
    };

    public static bool IsBuilding(LookKind kind) => kind is >= LookKind.house and <= LookKind.shed;

    protected override void Awake()
    {
        var cache = World.Get<LookCache>();
        var scene = SceneObject.Scene;
        bool tree = Kind is LookKind.pine or LookKind.oak or LookKind.birch;
        var (body, windows, bounds) = cache.MeshOf(Kind, Variant, Length);

        // A tree's crown is the part that falls; its blocker stands apart on the blockers layer.
        var visual = scene.CreateObject(tree ? "Crown" : "Body", Transform);
        visual.Layer = Layers.Reflection;
        rend = visual.AddComponent<MeshRenderer>();
        rend.Mesh = body;
        rend.FarMesh = cache.FarMeshOf(Kind, Variant, Length);
        rend.FarPixelsPerUnit = LookCache.FarPixelsPerUnit;
        rend.SharedMaterial = cache.Material;
        if (IsBuilding(Kind))
        {
            // A pole dragged over a building turns it red while it stands inside.
            var trigger = visual.AddComponent<BoxCollider>();
            trigger.Center = bounds.Center;
            trigger.Size = bounds.Size;
            trigger.IsTrigger = true;
            visual.AddComponent<Fx.OverlayMaterial>().mat_overlay = cache.Overlay;
        }

        if (windows != null)
        {
            var w = scene.CreateObject("Windows", visual.Transform);
            w.Layer = Layers.Reflection;
            var wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = windows;
            wr.SharedMaterial = new Material(new Color(0.18f, 0.2f, 0.26f), ShaderNames.Lit, "windows");
            w.AddComponent<LightMaterial>();
        }

        if (tree)
        {
            var blocker = scene.CreateObject("Blocker", Transform);
            blocker.Layer = Layers.Blockers;
            col = blocker.AddComponent<BoxCollider>();
            col.Center = bounds.Center;
            col.Size = new Vector3(6f, bounds.Size.Y, 6f);
            blocker.AddComponent<Block>();
            // Only a tree the chainsaw may cut has a group; scenery trees just stand in the way.
            if (GetComponent<Tree>() == null) return;
            var g = scene.CreateObject("Group0", Transform);
            g.Transform.LocalPosition = new Vector3(0f, bounds.Size.Y * 0.5f, 0f);
            g.AddComponent<ContactGroup>().type = ContactType.chainsaw;
            for (int p = 0; p < 2; p++)
            {
                var pt = scene.CreateObject("Point" + p, g.Transform);
                pt.Transform.LocalPosition = new Vector3(p == 0 ? -0.5f : 0.5f, 0f, 0f);
                pt.AddComponent<Connection>();
            }
            return;
        }

        // Buildings, rocks and fences: the body collider on this object's own layer.
        if (Kind == LookKind.substation)
        {
            var yard = scene.CreateObject("Yard", Transform);
            yard.Layer = Layers.Blockers;
            col = yard.AddComponent<BoxCollider>();
            col.Center = new Vector3(0f, 0.6f, 0f);
            col.Size = new Vector3(12f, 1.2f, 12f);
            yard.AddComponent<Block>();
        }
        else
        {
            col = SceneObject.AddComponent<BoxCollider>();
            col.Center = bounds.Center;
            col.Size = bounds.Size;
        }

        var fittings = Fittings(Kind);
        for (int i = 0; i < Groups.Count && i < fittings.Length; i++)
            AddGroup(scene, cache, i, Groups[i], fittings[i].Pos, fittings[i].Yaw);
    }

    void AddGroup(Scene scene, LookCache cache, int index, ContactType type, Vector3 pos, float yaw)
    {
        var g = scene.CreateObject("Group" + index, Transform);
        g.Transform.LocalPosition = pos;
        g.Transform.LocalRotation = Engine.Mathematics.Mathx.Euler(0f, yaw, 0f);
        g.AddComponent<ContactGroup>().type = type;
        int t = Math.Clamp((int)type, 0, MaxTypeRopes.Length - 1);
        int n = MaxTypeRopes[t];
        float spread = t == 0 ? 2.6f : t == 1 ? 1.8f : 1.5f;
        for (int p = 0; p < n; p++)
        {
            var pt = scene.CreateObject("Point" + p, g.Transform);
            pt.Transform.LocalPosition = new Vector3((p - (n - 1) * 0.5f) * spread, 0f, 0f);
            pt.AddComponent<Connection>();
        }
        // The fitting: a dark bracket with one insulator per line, tinted in the wire type's colour.
        var bracket = scene.CreateObject("Bracket", g.Transform);
        bracket.Layer = Layers.Reflection;
        var r = bracket.AddComponent<MeshRenderer>();
        r.Mesh = cache.BracketOf(t, spread, Ui.AccessOptions.Of(scene.World).Palette.Tools[t]);
        r.SharedMaterial = cache.Material;
    }
}
