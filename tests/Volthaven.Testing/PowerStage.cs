using System.Numerics;
using SceneGraph = Volthaven.Engine.Scenes.Scene;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Input;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Testing;

/// <summary>
/// The pieces of a power stage built in code: the managers it runs on and the objects on it. Shared by
/// the tests' power fixture and the bench's drag benchmark (linked into that project), so
/// both measure and test the same stage.
/// </summary>
public static class PowerStage
{
    /// <summary>The managers placement needs, in wake order; the level flow's logic only where asked.</summary>
    public static void AddManagers(SceneGraph scene, bool ingameLogic)
    {
        var managers = scene.CreateObject("Managers");
        managers.AddComponent<SessionData>();
        managers.AddComponent<DataUser>();
        managers.AddComponent<DataPower>();
        managers.AddComponent<DataCurrency>();
        managers.AddComponent<CurrencyManager>();
        managers.AddComponent<ControlManager>();
        managers.AddComponent<RayRope>();
        if (ingameLogic) managers.AddComponent<IngameLogic>();
        var power = scene.CreateObject("PowerManager");
        power.AddComponent<PowerManager>();
        power.AddComponent<MarkerSpacing>();
        scene.CreateObject("RopeManager").AddComponent<RopeManager>();
    }

    /// <summary>Publishes the records the managers read, as the storage would (nothing is loaded).</summary>
    public static void InitRecords(SceneGraph scene)
    {
        foreach (var c in scene.AllComponents)
        {
            switch (c)
            {
                case DataUser u: u.Initialize(); break;
                case DataPower p: p.Initialize(); break;
                case DataCurrency m: m.Initialize(); break;
            }
        }
    }

    /// <summary>A box collider on <paramref name="layer"/> under the stage.</summary>
    public static BoxCollider Box(SceneObject stage, string name, int layer, Vector3 center, Vector3 size)
    {
        var o = stage.Scene.CreateObject(name, stage.Transform);
        o.Layer = layer;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        return box;
    }

    /// <summary>A flat slab of ground whose top is at <paramref name="top"/>.</summary>
    public static BoxCollider Ground(SceneObject stage, float x0, float x1, float z0, float z1, float top = 0f) =>
        Box(stage, "Ground", Layers.Ground, new Vector3((x0 + x1) * 0.5f, top - 5f, (z0 + z1) * 0.5f), new Vector3(x1 - x0, 10f, z1 - z0));

    /// <summary>An obstacle on the block layers with no blocker component (a rock, a fence, a house).</summary>
    public static BoxCollider Blocker(SceneObject stage, Vector3 min, Vector3 max) =>
        Box(stage, "Rock", Layers.Blockers, (min + max) * 0.5f, max - min);

    static readonly float[] PointSpread = [-2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f];

    /// <summary>A contact group of six points with its fitting.</summary>
    public static ContactGroup Group(SceneObject owner, ContactType type, Vector3 local, bool connected = false, bool locked = false)
    {
        var scene = owner.Scene;
        var g = scene.CreateObject("Group_" + type, owner.Transform);
        g.Transform.LocalPosition = local;
        var group = g.AddComponent<ContactGroup>();
        group.type = type;
        group.isConnected = connected;
        group.isLocked = locked;
        for (int i = 0; i < PointSpread.Length; i++)
        {
            var p = scene.CreateObject("Point" + i, g.Transform);
            p.Transform.LocalPosition = new Vector3(PointSpread[i] * 0.5f, 0f, 0f);
            p.AddComponent<Connection>();
        }
        var fitting = scene.CreateObject("Fitting", g.Transform);
        fitting.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(1f, 0.3f, 0.3f));
        return group;
    }

    public static Substation Substation(SceneObject stage, Vector3 pos, params (ContactType Type, Vector3 Local, bool Connected)[] groups)
    {
        var o = stage.Scene.CreateObject("Substation", stage.Transform);
        o.Transform.LocalPosition = pos;
        var sub = o.AddComponent<Substation>();
        sub.interactType = InteractType.substation;
        foreach (var g in groups) Group(o, g.Type, g.Local, g.Connected);
        return sub;
    }

    /// <summary>A building with one group per type, side by side at height 8.</summary>
    public static Build Building(SceneObject stage, Vector3 pos, params ContactType[] types)
    {
        var o = stage.Scene.CreateObject("House", stage.Transform);
        o.Transform.LocalPosition = pos;
        var b = o.AddComponent<Build>();
        b.interactType = InteractType.build;
        for (int i = 0; i < types.Length; i++) Group(o, types[i], new Vector3(i * 3f - (types.Length - 1) * 1.5f, 8f, 0f));
        return b;
    }

    /// <summary>A tree with a blocker <paramref name="height"/> tall and a radius of 2.</summary>
    public static Tree Tree(SceneObject stage, Vector3 pos, float height = 30f)
    {
        var scene = stage.Scene;
        var o = scene.CreateObject("Tree", stage.Transform);
        o.Transform.LocalPosition = pos;
        var crown = scene.CreateObject("Crown", o.Transform);
        crown.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Cone(3f, height);
        var blockObj = scene.CreateObject("Block", crown.Transform);
        blockObj.Layer = Layers.Blockers;
        var box = blockObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, height, 4f);
        box.Center = new Vector3(0f, height * 0.5f, 0f);
        blockObj.AddComponent<Block>();
        var shadow = scene.CreateObject("Shadow", o.Transform);
        shadow.AddComponent<SpriteRenderer>();
        shadow.AddComponent<Shadow>();
        var tree = o.AddComponent<Tree>();
        tree.interactType = InteractType.tree;
        tree.treeTransform = crown.Transform;
        Group(o, ContactType.chainsaw, new Vector3(0f, 6f, 0f));
        return tree;
    }
}
