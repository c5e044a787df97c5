/*
 * Measures the placement manager while a pole is dragged, first on a built stage and then on the
 * shipped one. PowerDragBenchmark lays out ground, obstacles, substations and houses, grows a
 * network through the same tap, drag and release calls it later measures, then times drag updates,
 * refused gestures and whole frames. PowerDragStageBenchmark repeats the drag update in the booted
 * game. The timed updates need a drag in progress, so isAdding is checked before the figures are
 * taken.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Power;
using Volthaven.Game.Power.Templates;
using Volthaven.Testing;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Bench;

/// <summary>
/// A stage busier than any level: 64 ground plateaus, 40 trees, 30 rocks, 4 substations, 12 houses and
/// a network of about a hundred placed poles with their wire boxes, then a light pole dragged to and fro.
/// </summary>
public sealed class PowerDragBenchmark : IBenchmark
{
    public string Name => "power-drag";
    public string Description => "one drag-update frame of the placement manager on a busy stage (clearance rays, wire, plug-in test)";

    sealed class Game : IGameDefinition
    {
        public int FirstScene => 0;

        public void Configure(World world)
        {
            PowerTemplates.Register(world);
            world.Scenes.Register(0, "PowerBench", static scene => PowerStage.AddManagers(scene, ingameLogic: false));
        }
    }

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        host.Start(new Game());
        var scene = host.World.Scenes.Active!;
        PowerStage.InitRecords(scene);
        DataCurrency.data.coins = 1_000_000;
        var s = SessionData.data;
        s.InteractRadius = 10f;
        var pm = PowerManager.Instance;

        // The fixed seed gives the same obstacles on each run, which keeps the figures comparable.
        var rnd = new Random(7);
        var stage = scene.CreateObject("Stage");
        var objects = new List<InteractionObject>();
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 8; j++)
            {
                // Centres run from -175 to 175 in steps of 50, so the 64 plateaus join into a
                // square from -200 to 200. The heights alternate between 0 and 0.2 to give the
                // ground small steps.
                float x = -175f + i * 50f, z = -175f + j * 50f;
                PowerStage.Ground(stage, x - 25f, x + 25f, z - 25f, z + 25f, (i + j) % 3 == 0 ? 0f : 0.2f);
            }
        }
        // The z of the four trunk lines: the substations stand on them and Free keeps obstacles
        // away from them.
        float[] rows = [-130f, -30f, 70f, 160f];
        // Obstacles keep clear of the trunk lines, as a level's would of its intended route.
        Vector3 Free(float y)
        {
            // Redraws until the centre is more than 30 from every row. That leaves z from -185 to
            // -161, -99 to -61, 1 to 39 and 101 to 129, about a third of the draws, so the loop
            // ends soon. More rows or a wider margin could leave no room and make it endless.
            while (true)
            {
                var p = new Vector3(rnd.Next(-185, 186), y, rnd.Next(-185, 186));
                bool clear = true;
                foreach (var z in rows) clear &= MathF.Abs(p.Z - z) > 30f;
                if (clear) return p;
            }
        }
        for (int i = 0; i < 30; i++)
        {
            var size = new Vector3(rnd.Next(3, 9), rnd.Next(2, 10), rnd.Next(3, 9));
            // Raised by half its height so that the rock stands on y = 0.
            PowerStage.Box(stage, "Rock", Layers.Blockers, Free(size.Y * 0.5f), size);
        }
        for (int i = 0; i < 40; i++) objects.Add(PowerStage.Tree(stage, Free(0f), rnd.Next(20, 40)));
        var subs = new List<Substation>();
        foreach (var z in rows)
        {
            var sub = PowerStage.Substation(stage, new Vector3(-180f, 0f, z),
                (ContactType.middle, new Vector3(3f, 14f, 0f), false),
                (ContactType.light, new Vector3(0f, 12f, 3f), false),
                (ContactType.heavy, new Vector3(0f, 16f, -3f), false));
            subs.Add(sub);
            objects.Add(sub);
        }
        // The z values 115 and -80 lie midway between two rows. Branches aim 22 from their trunk,
        // so they end well short of the houses.
        for (int i = 0; i < 12; i++) objects.Add(PowerStage.Building(stage, new Vector3(-150f + i * 27f, 0f, i % 2 == 0 ? 115f : -80f), ContactType.light));
        foreach (var o in objects) pm.AddInteract(o);
        pm.PrepareInteracts();

        // The network: a middle trunk along each row, light branches to both sides of every trunk pole
        // (placed before the trunk goes on: the box of an outgoing wire would refuse them afterwards).
        var trunk = new List<Pole>();
        // Aims for 8 trunk poles per row, 45 apart from x = -135 to 180, each with two branches:
        // at most 4 * 8 * 3 = 96 poles. A refused trunk pole ends its row, as the next would have
        // nothing to start from; a refused branch is simply skipped.
        foreach (var sub in subs)
        {
            InteractionObject from = sub;
            for (int k = 0; k < 8; k++)
            {
                // The type is chosen again on each turn because the branches below leave it on
                // light.
                pm.SelectType(ContactType.middle);
                var p = Place(host, pm, from, from.thisTransform.Position + new Vector3(45f, 0f, 0f));
                if (p == null) break;
                trunk.Add(p);
                pm.SelectType(ContactType.light);
                Place(host, pm, p, p.thisTransform.Position + new Vector3(0f, 0f, 22f));
                Place(host, pm, p, p.thisTransform.Position + new Vector3(0f, 0f, -22f));
                from = p;
            }
        }
        pm.SelectType(ContactType.light);
        int poles = 0;
        foreach (var o in pm.interacts) if (o is Pole) poles++;
        report.Figure("placed poles (with wire boxes)", poles, "");
        report.Figure("colliders in the world", host.World.Physics.ColliderCount, "");

        // The measured drag: a light pole from a branch pole near the middle, moved between four spots ahead
        // of it (away from the houses, so that it is not plugged in).
        Pole source = trunk[0];
        // There is no break, so the last match wins. The bounds pick the light branches at about z
        // = -152, on the outer side of the first row; if none was placed, the first trunk pole
        // stays the source.
        foreach (var o in pm.interacts)
            if (o is Pole b && b.groups[0].type == ContactType.light && MathF.Abs(b.thisTransform.Position.X) < 60f && b.thisTransform.Position.Z < -140f) source = b;
        pm.TapAction(source);
        if (!pm.isAdding)
        {
            Console.WriteLine("  the drag did not start");
            return;
        }
        var c0 = source.thisTransform.Position;
        // The spots are laid out in the pole's own axes, 18 to 26 ahead and 5 to 11 to either
        // side, so they stay in front of it whichever way it is turned.
        var ahead = Vector3.Transform(Vector3.UnitZ, source.rotTransform!.Rotation);
        var across = Vector3.Transform(Vector3.UnitX, source.rotTransform.Rotation);
        Vector3[] spots = [c0 + ahead * 22f + across * 6f, c0 + ahead * 26f - across * 5f, c0 + ahead * 18f + across * 9f, c0 + ahead * 24f - across * 11f];
        int n = 0, blocked = 0, frames = 0;
        void Frame()
        {
            // The mask cycles through the four spots, and the index stays within 0 to 3 even if n
            // overflows to a negative number.
            pm.DragTo(spots[n++ & 3]);
        }
        void Count()
        {
            Frame();
            frames++;
            if (s.BlockedZone) blocked++;
        }
        // Counted apart from the timing, so that reading BlockedZone does not enter the measured
        // frames. It also shows whether the drag survives all four spots.
        for (int i = 0; i < 400; i++) Count();
        if (!pm.isAdding)
        {
            Console.WriteLine("  the drag ended by itself");
            return;
        }
        report.Figure("share of refused frames", 100.0 * blocked / frames, "%");
        Warm.Up(Frame);
        double bytes = report.AllocatedPerRun(2000, 20000, Frame);
        report.Figure("allocated per drag update", bytes, "bytes", "0");
        var (median, p99) = report.Time(2000, 20000, Frame);
        report.Figure("drag update median", median, "µs", "< 50");
        report.Figure("drag update p99", p99, "µs");

        // A whole refused gesture: the pole is made from its template, updated, refused and removed.
        pm.ReleaseAction();
        // Taken after the release has ended the measured drag, as the baseline that the refused
        // gestures must return to.
        int registered = pm.interacts.Count;
        void Gesture()
        {
            pm.TapAction(source);
            // Only 0.5 from the source, a spot meant to be refused, so that each gesture leaves
            // the stage as it was and can be repeated.
            pm.MoveAdd(source.thisTransform.Position + new Vector3(0f, 0f, 0.5f));
            pm.ReleaseAction();
        }
        var (gm, gp) = report.Time(50, 500, Gesture);
        if (pm.interacts.Count != registered) Console.WriteLine("  the refused gestures left poles behind");
        report.Figure("refused tap-and-release (pole made and removed) median", gm, "µs");
        report.Figure("refused tap-and-release p99", gp, "µs");
        // The gestures ended with a release, so the drag is started again for the whole-frame
        // figures.
        pm.TapAction(source);

        // Unlike Frame, this also steps the host, so the figures include the rest of the engine's
        // frame.
        void Step()
        {
            pm.DragTo(spots[n++ & 3]);
            host.Step();
        }
        Warm.Up(Step, 0.5);
        double frameBytes = report.AllocatedPerRun(500, 5000, Step);
        report.Figure("allocated per whole frame while dragging", frameBytes, "bytes", "0");
        var (fm, fp) = report.Time(500, 5000, Step);
        report.Figure("whole frame median while dragging", fm, "µs");
        report.Figure("whole frame p99 while dragging", fp, "µs");
    }

    /// <summary>
    /// Places one pole by the player's gesture and returns it, or null when the drag does not start
    /// or the number of interaction objects has not grown by the end. Callers choose the type with
    /// SelectType beforehand.
    /// </summary>
    static Pole? Place(HeadlessHost host, PowerManager pm, InteractionObject from, Vector3 to)
    {
        int before = pm.interacts.Count;
        pm.TapAction(from);
        if (!pm.isAdding) return null;
        for (int i = 0; i < 3; i++)
        {
            pm.DragTo(to);
            host.Step();
        }
        // The drag may already have ended during the three steps, in which case there is nothing
        // to release.
        if (pm.isAdding) pm.ReleaseAction();
        host.Step();
        // The new pole is expected at the end of the list; anything else there gives null through
        // the cast.
        return pm.interacts.Count > before ? pm.interacts[^1] as Pole : null;
    }
}

/// <summary>The same drag on the shipped first stage, through the booted game.</summary>
public sealed class PowerDragStageBenchmark : IBenchmark
{
    public string Name => "power-drag-stage0";
    public string Description => "one drag-update frame on the shipped stage 0 of the booted game, from its first substation";

    public void Run(BenchReport report)
    {
        using var host = new HeadlessHost();
        if (!MenuIdleBenchmark.BootToMenu(host, 900)) return;
        var pm = PowerManager.Instance;
        var s = SessionData.data;
        DataCurrency.data.coins = 100_000;
        pm.SelectType(ContactType.light);
        InteractionObject? source = null;
        foreach (var o in pm.interacts)
            if (o is Substation && o.SceneObject.Name == "Substation0") source = o;
        if (source == null)
        {
            Console.WriteLine("  no Substation0 on the stage");
            return;
        }
        int colliders = host.World.Physics.ColliderCount;
        report.Figure("interaction objects on the stage", pm.interacts.Count, "");
        report.Figure("colliders in the world", colliders, "");
        var c0 = source.thisTransform.Position;
        // The starting spot for the new pole, 15 along x from the substation, is written before
        // the tap that begins the drag.
        s.AddPos = c0 + new Vector3(15f, 0f, 0f);
        pm.TapAction(source);
        if (!pm.isAdding)
        {
            Console.WriteLine("  the drag did not start");
            return;
        }
        Vector3[] spots = [c0 + new Vector3(18f, 0f, 6f), c0 + new Vector3(22f, 0f, -4f), c0 + new Vector3(14f, 0f, 12f), c0 + new Vector3(25f, 0f, 2f)];
        int n = 0;
        void Frame()
        {
            pm.DragTo(spots[n++ & 3]);
        }
        int blocked = 0;
        for (int i = 0; i < 400; i++)
        {
            Frame();
            if (s.BlockedZone) blocked++;
        }
        // With 400 frames, dividing by 4 gives the percentage: 100 refused frames show as 25 %.
        report.Figure("share of refused frames", blocked / 4.0, "%");
        Warm.Up(Frame);
        // Checked after both the 400 frames and the warm-up, so a drag that ended in either is not
        // measured.
        if (!pm.isAdding)
        {
            Console.WriteLine("  the drag ended by itself");
            return;
        }
        double bytes = report.AllocatedPerRun(2000, 20000, Frame);
        report.Figure("allocated per drag update", bytes, "bytes", "0");
        var (median, p99) = report.Time(2000, 20000, Frame);
        report.Figure("drag update median", median, "µs", "< 50");
        report.Figure("drag update p99", p99, "µs");
    }
}
