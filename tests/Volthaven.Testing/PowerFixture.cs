using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Power;
using Volthaven.Game.Power.Templates;
using static Volthaven.Game.Core.StaticData;
using SceneGraph = Volthaven.Engine.Scenes.Scene;

namespace Volthaven.Testing;

/// <summary>
/// A small stage built in code around the real placement manager, wires and templates, stepped by the
/// headless host. Objects are added first, then <see cref="Begin"/> registers and prepares them the way
/// the level loader does.
/// </summary>
public sealed class PowerFixture : IDisposable
{
    public readonly HeadlessHost Host;
    readonly List<InteractionObject> stageObjects = new();
    public SceneObject Stage = null!;

    public PowerFixture(int coins = 100_000, bool showPoleLight = false)
    {
        Host = new HeadlessHost();
        Host.World.CatchHookExceptions = false;
        Host.Start(new FixtureGame(this));
        PowerStage.InitRecords(Scene);
        DataUser.data.country = 0;
        DataCurrency.data.coins = coins;
        S.InteractRadius = 10f;
        S.ShowPoleLight = showPoleLight;
        S.TypeSelection = ContactType.light;
        // Never reached here: the level does not end under a test's feet.
        S.MaxLvlBuilds = 99;
    }

    public World World => Host.World;
    public SceneGraph Scene => World.Scenes.Active!;
    public SessionData S => SessionData.data;
    public PowerManager PM => PowerManager.Instance;
    public RopeManager RM => RopeManager.Instance;
    public int Coins => DataCurrency.data.coins;
    public int CoinsUsed => DataUser.data.coins_used[DataUser.data.country];

    sealed class FixtureGame(PowerFixture fx) : IGameDefinition
    {
        public int FirstScene => 0;

        public void Configure(World world)
        {
            PowerTemplates.Register(world);
            world.Scenes.Register(0, "PowerFixture", scene =>
            {
                PowerStage.AddManagers(scene, ingameLogic: true);
                fx.Stage = scene.CreateObject("Stage");
            });
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }

    // ---- building the stage ----

    /// <summary>A flat slab of ground whose top is at <paramref name="top"/>.</summary>
    public BoxCollider Ground(float x0, float x1, float z0, float z1, float top = 0f) => PowerStage.Ground(Stage, x0, x1, z0, z1, top);

    /// <summary>An obstacle on the block layers with no blocker component (a rock, a fence, a house).</summary>
    public BoxCollider Blocker(Vector3 min, Vector3 max) => PowerStage.Blocker(Stage, min, max);

    public Substation Substation(Vector3 pos, params (ContactType Type, Vector3 Local)[] groups) =>
        Substation(pos, groups.Select(g => (g.Type, g.Local, false)).ToArray());

    public Substation Substation(Vector3 pos, (ContactType Type, Vector3 Local, bool Connected)[] groups) =>
        Staged(PowerStage.Substation(Stage, pos, groups));

    /// <summary>A building with one group per type, side by side at height 8.</summary>
    public Build Building(Vector3 pos, params ContactType[] types) => Staged(PowerStage.Building(Stage, pos, types));

    /// <summary>A tree with a blocker <paramref name="height"/> tall and a radius of 2.</summary>
    public Tree Tree(Vector3 pos, float height = 30f) => Staged(PowerStage.Tree(Stage, pos, height));

    T Staged<T>(T o) where T : InteractionObject
    {
        stageObjects.Add(o);
        return o;
    }

    /// <summary>A pole standing in the level from the start, made from the game's template.</summary>
    public Pole PresetPole(ContactType type, Vector3 pos, int energyCount = 0)
    {
        var o = Scene.Instantiate(PM.obj_interacts[(int)type]!, Stage.Transform, pos, Quaternion.Identity);
        var pole = o.GetComponent<Pole>()!;
        pole.EnergyCount = energyCount;
        stageObjects.Add(pole);
        return pole;
    }

    /// <summary>Registers and prepares the stage as the level loader does, then selects the light wire.</summary>
    public void Begin(ContactType selection = ContactType.light)
    {
        foreach (var o in stageObjects) PM.AddInteract(o);
        PM.PrepareInteracts();
        PM.SelectType(selection);
        Host.Step();
    }

    // ---- driving the gesture, with the positions touch input would hand over ----

    public void Select(ContactType t) => PM.SelectType(t);

    public void Tap(InteractionObject o) => PM.TapAction(o);

    /// <summary>Moves the drag point and steps frames so the drag update runs (the first frame turns the pole).</summary>
    public void Move(Vector3 dragPoint, int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            PM.DragTo(dragPoint);
            Host.Step();
        }
    }

    public void Release()
    {
        PM.ReleaseAction();
        Host.Step();
    }

    /// <summary>Tap, drag to <paramref name="dragPoint"/>, release; returns the pole placed, or null.</summary>
    public Pole? Place(InteractionObject from, Vector3 dragPoint)
    {
        int before = PM.interacts.Count;
        Tap(from);
        if (!PM.isAdding) return null;
        Move(dragPoint);
        if (!PM.isAdding) return null;
        Release();
        return PM.interacts.Count > before ? PM.interacts[^1] as Pole : null;
    }

    public Pole? Dragged => PM.interactAdd as Pole;
}
