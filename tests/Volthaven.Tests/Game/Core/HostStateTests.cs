/*
 * Runs a table of state changes against headless hosts to check that values reached through static
 * members belong to the running host. Each row pairs an action that alters one value with a test
 * for its default, and two theories feed on the table: one disposes the changed host and boots
 * another, the other reloads scene 0 inside the same host. Rows flagged KeptAcrossScenes stay out
 * of the reload theory. Both need a booted host with an active scene, because several rows create
 * objects in it.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Input;
using Volthaven.Game.Power;
using Volthaven.Game.Store;
using Volthaven.Game.Creative;

namespace Volthaven.Tests.Game.Core;

/// <summary>
/// Every value behind a static name lives with the running host: what one host changes, the next one
/// never sees, and a scene load puts the scene-lived ones back.
/// </summary>
public class HostStateTests
{
    /// <summary>
    /// One row of the table. Change must leave the value different from what AtDefault accepts, or
    /// the first theory fails on its own guard. AtDefault may itself touch the world, as the
    /// collider row does, so the number of times it is called matters. KeptAcrossScenes marks state
    /// that a scene load is not expected to reset.
    /// </summary>
    public sealed record Value(string Name, Action<World> Change, Func<World, bool> AtDefault, bool KeptAcrossScenes = false)
    {
        /// <summary>
        /// The test runner shows the row through this, so a failing case is reported by the
        /// static's name instead of the record's full contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Being private to this class, it gives the Published row a slot of its own that no other test
    /// can fill.
    /// </summary>
    sealed class Marker;

    /// <summary>
    /// The smallest game a host can start here: one scene, registered as 0 with an empty setup,
    /// which is also the scene the reload tests load again.
    /// </summary>
    sealed class EmptyGame : IGameDefinition
    {
        public int FirstScene => 0;
        public void Configure(World world) => world.Scenes.Register(0, "empty", _ => { });
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it; the tests rely on that to end one
    /// host's state before the next begins.
    /// </summary>
    static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        host.Start(new EmptyGame());
        return host;
    }

    /// <summary>
    /// Creates a new object on each call, so the hierarchy row, which calls it twice, parents one
    /// transform to a different one and not to itself.
    /// </summary>
    static Transform SomeTransform(World w) => w.Scenes.Active!.CreateObject("moved").Transform;

    /// <summary>
    /// Each check spells out the expected starting value, which is not always zero: maxStep starts
    /// at 5, LightPower at 1, vecPoints with 51 entries. A changed default in the game has to be
    /// changed here too.
    /// </summary>
    static readonly Value[] Values =
    {
        new("RayRope.vecPoints", _ => RayRope.vecPoints = new Vector3[3], _ => RayRope.vecPoints.Length == 51),
        new("RayRope.distance", _ => RayRope.distance = 7f, _ => RayRope.distance == 0f),
        new("RayRope.step", _ => RayRope.step = 0.5f, _ => RayRope.step == 0f),
        new("RayRope.cur_step", _ => RayRope.cur_step = 0.5f, _ => RayRope.cur_step == 0f),
        new("RayRope.maxStep", _ => RayRope.maxStep = 1f, _ => RayRope.maxStep == 5f),
        new("RayRope.count", _ => RayRope.count = 9, _ => RayRope.count == 0),
        new("RayRope.closestRay", _ => RayRope.closestRay = 3, _ => RayRope.closestRay == 0),
        new("RayRope.minRayDistance", _ => RayRope.minRayDistance = 2f, _ => RayRope.minRayDistance == 0f),
        new("RayRope.rayHitCount", _ => RayRope.rayHitCount = 4, _ => RayRope.rayHitCount == 0),
        new("RayRope.hits", _ => RayRope.hits = new RaycastHit[1], _ => RayRope.hits.Length == 8),
        new("RayRope.dir", _ => RayRope.dir = Vector3.UnitX, _ => RayRope.dir == -Vector3.UnitY),
        new("RayRope.RopeType", _ => RayRope.RopeType = 2, _ => RayRope.RopeType == 0),
        new("RayRope.rayBlock", w => RayRope.rayBlock = w.Scenes.Active!.CreateObject("b").AddComponent<Block>(), _ => RayRope.rayBlock == null),
        new("CameraManager.thisTransform", w => CameraManager.thisTransform = SomeTransform(w), _ => CameraManager.thisTransform == null),
        new("CameraManager.angleTransform", w => CameraManager.angleTransform = SomeTransform(w), _ => CameraManager.angleTransform == null),
        new("CameraManager.cur_offset_pos", _ => CameraManager.cur_offset_pos.Y = 3f, _ => CameraManager.cur_offset_pos == Vector3.Zero),
        new("CameraManager.tar_offset_pos", _ => CameraManager.tar_offset_pos = Vector3.One, _ => CameraManager.tar_offset_pos == Vector3.Zero),
        new("CameraManager.isNewOffset", _ => CameraManager.isNewOffset = true, _ => !CameraManager.isNewOffset),
        new("CameraManager.withZoom", _ => CameraManager.withZoom = true, _ => !CameraManager.withZoom),
        new("CameraManager.standartFOV", _ => CameraManager.standartFOV = 40f, _ => CameraManager.standartFOV == 0f),
        new("CameraManager.zoomResult", _ => CameraManager.zoomResult = 0.4f, _ => CameraManager.zoomResult == 0f),
        new("CameraManager.zoomTarget", _ => CameraManager.zoomTarget = 0.4f, _ => CameraManager.zoomTarget == 0f),
        new("CameraManager.zoomPrev", _ => CameraManager.zoomPrev = 0.4f, _ => CameraManager.zoomPrev == 0f),
        new("CameraFollow.thisTransform", w => CameraFollow.thisTransform = SomeTransform(w), _ => CameraFollow.thisTransform == null),
        new("CameraFollow.cameraPosition", _ => CameraFollow.cameraPosition = Vector3.One, _ => CameraFollow.cameraPosition == Vector3.Zero),
        new("CameraFollow.curMove", _ => CameraFollow.curMove = Vector3.One, _ => CameraFollow.curMove == Vector3.Zero),
        new("CameraFollow.tarMove", _ => CameraFollow.tarMove.X = 5f, _ => CameraFollow.tarMove == Vector3.Zero),
        new("CameraFollow.isTarget", _ => CameraFollow.isTarget = true, _ => !CameraFollow.isTarget),
        new("CameraFollow.isStartGame", _ => CameraFollow.isStartGame = true, _ => !CameraFollow.isStartGame),
        new("CameraFollow.isStatic", _ => CameraFollow.isStatic = true, _ => !CameraFollow.isStatic),
        new("CameraFollow.initTapPos", _ => CameraFollow.initTapPos = Vector3.One, _ => CameraFollow.initTapPos == Vector3.Zero),
        new("CreativeTopMenu.IsCreativeActive", _ => CreativeTopMenu.IsCreativeActive = true, _ => !CreativeTopMenu.IsCreativeActive),
        new("CreativeTopMenu.CameraYoffset", _ => CreativeTopMenu.CameraYoffset = 3f, _ => CreativeTopMenu.CameraYoffset == 0f),
        new("CreativeTopMenu.CameraZoffset", _ => CreativeTopMenu.CameraZoffset = 3f, _ => CreativeTopMenu.CameraZoffset == 0f),
        new("CreativeTopMenu.CameraFOV", _ => CreativeTopMenu.CameraFOV = 30f, _ => CreativeTopMenu.CameraFOV == 0f),
        new("CreativeTopMenu.LightPower", _ => CreativeTopMenu.LightPower = 0.5f, _ => CreativeTopMenu.LightPower == 1f),
        new("ControlManager.fingerCurPos", _ => ControlManager.fingerCurPos = new Vector2(10, 20), _ => ControlManager.fingerCurPos == Vector2.Zero),
        new("ABTestLogic.Cohort", w => ABTestLogic.Initialize(w), _ => ABTestLogic.Cohort == "", KeptAcrossScenes: true),
        #pragma warning disable RS0030 // the published slot itself is under test
        new("Published", w => Published<Marker>.Value = new Marker(), _ => Published<Marker>.Value == null),
        #pragma warning restore RS0030
        new("transform move stamp", w => SomeTransform(w).Position = Vector3.One, w => w.Physics.MoveStamp == 0, KeptAcrossScenes: true),
        new("transform hierarchy stamp", w => SomeTransform(w).SetParent(SomeTransform(w)), w => w.Physics.HierarchyStamp == 0, KeptAcrossScenes: true),
        new("collider ids", w => FirstColliderId(w), w => FirstColliderId(w) == 1, KeptAcrossScenes: true),
        new("hook faults caught", w => w.CatchHookExceptions = false, w => w.CatchHookExceptions, KeptAcrossScenes: true),
        new("log file", w => Log.SetFile(Path.Combine(w.DataDirectory, "test.log"), w), _ => !Log.HasFile, KeptAcrossScenes: true),
    };

    // The next collider numbered in this world; the first of a fresh world is 1.
    static int FirstColliderId(World w)
    {
        // Asking for the id uses one up, so in a fresh world the first call gives 1 and a later
        // call gives another number. That is why the same method serves as both the change and the
        // check of the collider row.
        var c = w.Scenes.Active!.CreateObject("box").AddComponent<BoxCollider>();
        w.Physics.SyncTransforms();
        return c.id;
    }

    public static TheoryData<Value> All => new(Values);

    /// <summary>
    /// Derived from the same table, so a new row joins the reload theory unless it is flagged
    /// KeptAcrossScenes.
    /// </summary>
    public static TheoryData<Value> SceneLived => new(Values.Where(v => !v.KeptAcrossScenes));

    [Theory]
    [MemberData(nameof(All))]
    public void A_value_changed_in_one_host_is_back_at_its_default_in_the_next(Value value)
    {
        // The block ends the first host before the second boots, so the two never overlap.
        using (var first = Boot())
        {
            Assert.True(value.AtDefault(first.World), "not at its default in a fresh host");
            value.Change(first.World);
            // Without this check, a Change that did nothing would let the final assertion pass
            // without testing anything.
            Assert.False(value.AtDefault(first.World), "the change did not take");
        }
        using var second = Boot();
        Assert.True(value.AtDefault(second.World));
    }

    [Theory]
    [MemberData(nameof(SceneLived))]
    public void A_scene_load_puts_a_scene_lived_value_back(Value value)
    {
        using var host = Boot();
        value.Change(host.World);
        // The assertion follows with no step in between, so the values must already be reset when
        // LoadScene returns.
        host.World.Scenes.LoadScene(0);
        Assert.True(value.AtDefault(host.World));
    }

    /// <summary>
    /// Covers the opposite rule for a row the reload theory leaves out: the cohort must still be
    /// the first entry of AB_names after the load, not the empty default.
    /// </summary>
    [Fact]
    public void The_cohort_picked_at_boot_outlives_the_scene_load()
    {
        using var host = Boot();
        ABTestLogic.Initialize(host.World);
        host.World.Scenes.LoadScene(0);
        Assert.Equal(ABTestLogic.AB_names[0], ABTestLogic.Cohort);
    }
}
