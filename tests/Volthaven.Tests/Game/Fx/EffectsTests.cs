/*
 * Checks the particle pools, the overlay material, the water splash and two small helper
 * components by running them and reading their state back. Most tests build a bare TestWorld,
 * filling the scene in its callback or by hand, while the tree test plays level 3 of the whole
 * game through GameHarness. Moving an object or starting an effect shows its result after the host
 * has stepped, so the tests follow a rhythm of change, step some frames, assert. Burst and Body
 * supply the objects, and Placed turns the wrapping sound index of AudioManager into a number of
 * sounds.
 */
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Stage;
using Volthaven.Tests.Engine;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Fx;

/// <summary>The effect pools, the overlay material and the small helpers, on their own and in the game.</summary>
public sealed class EffectsTests
{
    /// <summary>
    /// Makes an effect whose particle count can be predicted: no steady rate, one burst of 10 at
    /// time 0, and lifetimes of 2 s. Those lifetimes far outlast the few frames a test steps, so
    /// particles left over from an earlier Play would still be there to be counted.
    /// </summary>
    static Template Burst(string name) => new(name, static root =>
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        ps.StartLifetimeMin = ps.StartLifetimeMax = 2f;
        // The child gives the Stop test a second system below the root to check.
        root.Scene.CreateObject("Child", root.Transform).AddComponent<ParticleSystem>().PlayOnAwake = false;
        root.AddComponent<ParticleItem>();
    });

    /// <summary>
    /// Covers the round-robin use of a pool: the index in ids moves on by one per play and wraps at
    /// maxCount, so the oldest slot is the next one taken.
    /// </summary>
    [Fact]
    public void A_pool_of_n_plays_its_n_plus_first_effect_on_the_first_slot_restarting_it()
    {
        ParticleManager? pm = null;
        using var w = new TestWorld(scene =>
        {
            pm = scene.CreateObject("ParticleManager").AddComponent<ParticleManager>();
            pm.obj_folder = new Template("folder", static _ => { });
            pm.maxCount = 3;
            // The position in this array is the identifier of the effect. Entry 0 is null and gets
            // an empty pool, while the splash entry gets maxCount = 3 items under a parent named
            // after its template.
            pm.objs = [null, Burst("a"), null, null, null, Burst("splash")];
        });
        w.Host.Step();
        Assert.Empty(pm!.prts[0]);
        Assert.Equal(3, pm.prts[ParticleManager.Splash].Length);
        Assert.All(pm.prts[ParticleManager.Splash], p => Assert.Equal("splash", p.Transform.Parent!.SceneObject.Name));
        var pool = pm.prts[ParticleManager.Splash];
        // Three plays take slots 0, 1 and 2, and the index returns to 0.
        for (int i = 0; i < 3; i++) pm.PlayParticle(new Vector3(i, 0, 0), ParticleManager.Splash);
        // Playback has to advance first; otherwise the restart below could not show as a smaller
        // PlaybackTime.
        w.Host.StepFrames(20);
        Assert.Equal(0, pm.ids[ParticleManager.Splash]);
        Assert.True(pool[0].prt!.IsPlaying);
        float before = pool[0].prt!.PlaybackTime;
        pm.PlayParticle(new Vector3(9, 0, 0), ParticleManager.Splash);
        Assert.Equal(new Vector3(9, 0, 0), pool[0].Transform.Position);
        Assert.True(pool[0].prt!.PlaybackTime < before);
        // The fourth play took slot 0, so slot 1 is next.
        Assert.Equal(1, pm.ids[ParticleManager.Splash]);
        // An identifier without a pool plays nothing and breaks nothing.
        pm.PlayParticle(Vector3.Zero, 0);
        // Identifier 0 is in range but has an empty pool; 42 lies beyond the six entries of objs.
        pm.PlayParticle(Vector3.Zero, 42);
    }

    [Fact]
    public void Play_on_an_effect_still_playing_restarts_it_without_leftovers_and_a_count_sets_the_one_burst()
    {
        using var w = new TestWorld();
        var o = w.Scene.Instantiate(Burst("fx"));
        var item = o.GetComponent<ParticleItem>()!;
        w.Host.Step();
        item.Play();
        w.Host.StepFrames(5);
        Assert.Equal(10, item.prt!.ParticleCount);
        // The first 10 particles are still alive here, so a restart that kept them would give 20.
        item.Play();
        w.Host.StepFrames(5);
        Assert.Equal(10, item.prt.ParticleCount);
        item.Play(4);
        w.Host.StepFrames(5);
        Assert.Equal(4, item.prt.ParticleCount);
        // Play with a count replaces the burst list's content instead of adding to it, so one
        // burst of 4 remains.
        Assert.Equal([new ParticleBurst(0f, 4)], item.prt.Bursts);
        item.Stop(clear: true);
        Assert.Equal(0, item.prt.ParticleCount);
        Assert.False(item.prt.IsPlaying);
        Assert.False(o.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!.IsPlaying);

        // A 3 by 4 by 0 box has a diagonal of 5 and expects a rate of 80. The 0.6 by 0.8 box has a
        // diagonal of 1, a fifth of that, and expects 5 + 75 * 0.2 = 20. Both fit 5 + 75 *
        // diagonal / 5.
        var box = MeshBuilder.Box(new Vector3(3f, 4f, 0f));
        item.SetShape(box);
        Assert.Equal(ParticleShape.Mesh, item.prt.Shape);
        Assert.Equal(80f, item.prt.RateOverTime, 3);
        item.SetShape(MeshBuilder.Box(new Vector3(0.6f, 0.8f, 0f)));
        Assert.Equal(5f + 75f * 0.2f, item.prt.RateOverTime, 2);
        item.Scale = 2f;
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
    }

    /// <summary>
    /// Makes a sphere of radius 0.5 with a kinematic Rigidbody, so gravity leaves it alone and it
    /// stays where the test puts it. The splash test switches IsKinematic off to let it fall.
    /// </summary>
    static (SceneObject Body, Rigidbody Rb) Body(Scene scene, string name, Vector3 at)
    {
        var o = scene.CreateObject(name, at);
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return (o, rb);
    }

    /// <summary>
    /// The overlay counts the colliders inside its trigger: the first one in puts the red material
    /// on, and the initial one returns when the count is back at 0.
    /// </summary>
    [Fact]
    public void The_overlay_stays_until_both_colliders_have_left_and_a_reset_takes_it_off()
    {
        using var w = new TestWorld();
        var scene = w.Scene;
        var init = new Material();
        var red = new Material();
        var house = scene.CreateObject("House");
        // The house stays inactive while it is assembled, so that its renderer, material, trigger
        // and mat_overlay are in place before the overlay goes live.
        house.SetActive(false);
        var rend = house.AddComponent<MeshRenderer>();
        rend.Mesh = MeshBuilder.Box(new Vector3(10f));
        rend.SharedMaterial = init;
        var trigger = house.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(10f);
        trigger.IsTrigger = true;
        var overlay = house.AddComponent<OverlayMaterial>();
        overlay.mat_overlay = red;
        house.SetActive(true);
        // The trigger reaches 5 units from the centre, so both bodies start well outside it.
        var (a, _) = Body(scene, "a", new Vector3(50f, 0f, 0f));
        var (b, _) = Body(scene, "b", new Vector3(60f, 0f, 0f));
        w.Host.StepFrames(3);

        a.Transform.Position = Vector3.Zero;
        // Overlaps are found by stepping the world, not by setting a position, hence the frames
        // after each move.
        w.Host.StepFrames(3);
        Assert.Same(red, rend.SharedMaterial);
        b.Transform.Position = new Vector3(1f, 0f, 0f);
        w.Host.StepFrames(3);
        Assert.Equal(2, overlay.count);
        // One of two leaves, the count drops to 1 and the red must stay.
        a.Transform.Position = new Vector3(50f, 0f, 0f);
        w.Host.StepFrames(3);
        Assert.Same(red, rend.SharedMaterial);
        // This body is destroyed inside the trigger instead of being moved out, which has to count
        // as leaving too; otherwise the house would stay red.
        b.Destroy();
        w.Host.StepFrames(3);
        Assert.Equal(0, overlay.count);
        Assert.Same(init, rend.SharedMaterial);

        // The body is still inside when Reset is called, so the count and the material must go
        // back without any exit and without another frame.
        a.Transform.Position = Vector3.Zero;
        w.Host.StepFrames(3);
        Assert.Same(red, rend.SharedMaterial);
        ((IReset)overlay).Reset();
        Assert.Equal(0, overlay.count);
        Assert.Same(init, rend.SharedMaterial);
    }

    [Fact]
    public void Only_a_body_makes_a_splash_where_it_enters_the_water()
    {
        using var w = new TestWorld(scene =>
        {
            scene.CreateObject("AudioManager").AddComponent<AudioManager>();
            ParticleManager.Build(scene);
        });
        var scene = w.Scene;
        var water = scene.CreateObject("Water", new Vector3(0f, -2f, 0f));
        water.Layer = Layers.Water;
        water.SetActive(false);
        water.AddComponent<WaterSurface>().Size = new Vector2(20f, 20f);
        var splash = water.AddComponent<WaterSplash>();
        water.SetActive(true);
        // The stone has a collider but no Rigidbody, which makes it the case that must stay
        // silent.
        var bare = scene.CreateObject("Stone", new Vector3(0f, 5f, 0f));
        bare.AddComponent<SphereCollider>().Radius = 0.5f;
        var (ball, rb) = Body(scene, "Ball", new Vector3(3f, 5f, 4f));
        rb.IsKinematic = false;
        w.Host.Step();
        // The stone is put under the surface before the sound index is read, so a splash from it
        // during the steps below would be counted.
        bare.Transform.Position = new Vector3(0f, -3f, 0f);
        int plays = AudioManager.Instance.soundID;
        Assert.True(w.Host.StepUntil(() => AudioManager.Instance.soundID != plays, 120), "the falling ball made no splash");
        // The wait ends in the frame the index changes, and a difference of exactly 1 means one
        // splash sound.
        Assert.Equal(1, Placed(plays));
        // The ball falls straight down from x = 3, so x is kept, while the height may be anywhere
        // near the surface at -2, depending on the step in which the entry is noticed.
        Assert.InRange(splash.splash_pos.Y, -4f, -1f);
        Assert.Equal(3f, splash.splash_pos.X, 3);
        var item = ParticleManager.Instance.prts[ParticleManager.Splash][0];
        Assert.True(item.prt!.IsPlaying);
        Assert.Equal(splash.splash_pos, item.Transform.Position);
        Assert.Equal(1, ParticleManager.Instance.ids[ParticleManager.Splash]);
    }

    /// <summary>Placed sounds played since the pool stood at <paramref name="from"/> (fewer than a round).</summary>
    static int Placed(int from) => (AudioManager.Instance.soundID - from + AudioManager.max_audio) % AudioManager.max_audio;

    /// <summary>
    /// Runs the same splash and overlay code with the real level's trees and houses instead of
    /// hand-made ones.
    /// </summary>
    [Fact]
    public void Cutting_the_tree_by_the_lake_splashes_and_a_pole_dragged_over_a_house_reddens_it()
    {
        using var game = new GameHarness();
        game.BeginLevel(level: 3);
        var level = LevelManager.Instance.lvls[3].SceneObject;
        var tree = level.Transform.Find("TreeLake")!.SceneObject.GetComponent<Tree>()!;
        var far = level.Transform.Find("Tree7")!.SceneObject.GetComponent<Tree>()!;
        // The tap acts with the selected tool, so the chainsaw has to be chosen before the trees
        // are tapped.
        game.PM.SelectType(ContactType.chainsaw);
        var audio = AudioManager.Instance;
        int before = audio.soundID;
        far.GoTapAction();
        game.Settle(120);
        // The cut is heard; a tree away from the water makes no splash.
        Assert.Equal(1, Placed(before));
        Assert.Equal(0, ParticleManager.Instance.ids[ParticleManager.Splash]);
        tree.GoTapAction();
        game.Settle(120);
        // The total counts from before the first cut: one sound for the far tree, then a cut and a
        // splash for the lake tree, 1 + 1 + 1 = 3.
        Assert.Equal(3, Placed(before));
        Assert.Equal(1, ParticleManager.Instance.ids[ParticleManager.Splash]);
        var drop = ParticleManager.Instance.prts[ParticleManager.Splash][0];
        // Compares x and z alone; the height of the splash is left open.
        Assert.True(Vector2.Distance(new Vector2(drop.Transform.Position.X, drop.Transform.Position.Z), new Vector2(-36f, -56f)) < 1f);
        Assert.False(tree.fallBody!.Enabled);

        // A light pole stood inside the house's footprint, as under a finger dragging over it.
        var house = level.Transform.Find("House5")!;
        var overlay = house.SceneObject.GetComponentInChildren<OverlayMaterial>()!;
        var pole = game.World.Scenes.Active!.Instantiate(game.World.Templates.Get(Volthaven.Game.Power.Templates.PowerTemplates.PoleLight));
        // The pole starts 40 units away along z so that the house still has its own look when that
        // is noted.
        pole.Transform.Position = house.Position + new Vector3(0f, 0f, 40f);
        game.Settle(5);
        var look = overlay.mat_init;
        pole.Transform.Position = house.Position;
        game.Settle(5);
        Assert.NotSame(look, overlay.rend!.SharedMaterial);
        Assert.Same(overlay.mat_overlay, overlay.rend.SharedMaterial);
        // Destroying the pole while it stands in the house must bring the first material back,
        // just as moving it out would.
        pole.Destroy();
        game.Settle(5);
        Assert.Same(look, overlay.rend.SharedMaterial);
    }

    /// <summary>
    /// Both ways of reaching the transforms must give the same movement: 50 copies, three frames,
    /// one unit per frame, so z = 3.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CheckTransform_moves_every_copy_one_unit_along_z_each_frame(bool cache)
    {
        CheckTransform? check = null;
        using var w = new TestWorld(scene =>
        {
            check = scene.CreateObject("Check").AddComponent<CheckTransform>();
            check.template = new Template("cube", static _ => { });
            check.max_count = 50;
            check.UseCache = cache;
        });
        w.Host.StepFrames(3);
        Assert.Equal(50, check!.transforms.Length);
        Assert.All(check.objects, o => Assert.Equal(3f, o.Transform.Position.Z, 4));
    }

    [Fact]
    public void DisableAnimator_switches_off_the_animator_beside_it()
    {
        using var w = new TestWorld();
        var o = w.Scene.CreateObject("Anim");
        var anim = o.AddComponent<Animator>();
        var off = o.AddComponent<DisableAnimator>();
        w.Host.Step();
        // The animator must be off as soon as the call returns, since no frame is stepped before
        // the assertion.
        off.disableAnimator();
        Assert.False(anim.Enabled);
    }
}
