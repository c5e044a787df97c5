using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Game;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Tooling;
using Volthaven.Game.Input;
using Volthaven.Game.Power;
using Volthaven.Tests.Game.Content;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Input;

/// <summary>A pole dragged out with a mouse: it stands under the pointer and the view holds still but at the edges.</summary>
public sealed class MouseDragTests
{
    /// <summary>
    /// Every reference solution replayed with a mouse: each wire's drag ends with the pointer on the sign of
    /// the plug it is for (the replay fails a step whose sign cannot be pointed at), and plugs in there.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageCases.StagesAndWindows), MemberType = typeof(StageCases))]
    public void A_drag_whose_pointer_ends_on_a_plug_plugs_in_on_every_level(int stage, int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        host.World.Input.IsMouse = true;
        var solution = StageSolution.Load(StageSolution.PathOf(host.World.ContentRoot, 0, stage));
        host.Start(new VolthavenGame());
        var replay = new SolutionReplay(host.World) { UseTouches = true };
        SolutionReplay.RunOn(host, replay.Run(stage, solution));
        Assert.Null(replay.Fault);
        Assert.Equal(StageLevels[0][stage].Length, replay.Results.Count);
        foreach (var r in replay.Results) Assert.True(ReferenceReplay.FaultOf(r) == null, ReferenceReplay.FaultOf(r));
    }

    static GameHarness MouseLevel(int width, int height)
    {
        var h = new GameHarness(width, height);
        h.World.Input.IsMouse = true;
        h.BeginLevel(level: 0);
        return h;
    }

    static Pole Dragged(GameHarness h) => (Pole)h.PM.interactAdd!;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_pole_stays_under_the_pointer_and_the_view_holds_still_away_from_the_edges(int width, int height)
    {
        using var h = MouseLevel(width, height);
        var sub = h.Touchable(InteractType.substation)!.Value;
        h.Down(0, sub.At);
        h.Host.Step();
        var target = h.Target;
        // 120 pixels to the right of the sign, in small steps as a hand moves a mouse.
        for (int i = 1; i <= 24; i++)
        {
            var p = sub.At + new Vector2(5f * i, 0f);
            h.Down(0, p);
            h.Host.Step();
            Assert.True(h.PM.isAdding);
            Assert.Equal(target, h.Target);
            var foot = h.ScreenOf(Dragged(h).thisTransform.Position);
            // The pole is held within its reach; inside it, its foot is on the pointer.
            if (Vector3.Distance(h.S.AddPos, h.S.MovePosition) < 0.5f)
                Assert.True(Vector2.Distance(foot, p) < 2f, $"frame {i}: the pole's foot at {foot}, the pointer at {p}");
        }
        Assert.True(Vector2.Distance(h.ScreenOf(h.S.AddPos), sub.At + new Vector2(120f, 0f)) < 2f, "the pole is not under the pointer at its end");
        h.Up(0);
        h.Host.StepFrames(2);
        Assert.False(h.PM.isAdding);
    }

    [Fact]
    public void At_the_edge_the_pointer_pans_the_view_faster_the_closer_it_is()
    {
        using var h = MouseLevel(1280, 720);
        float zone = 720f * ControlManager.EdgeZone;
        // A fresh drag from the substation each time, the pointer then held this far from the right edge.
        float Pan(float fromRight)
        {
            var sub = h.Touchable(InteractType.substation)!.Value;
            h.Down(0, sub.At);
            h.Host.Step();
            Assert.True(h.PM.isAdding);
            h.Down(0, new Vector2(1280f - fromRight, sub.At.Y));
            h.Host.Step();
            var before = h.Target;
            h.Host.StepFrames(6);
            float moved = h.Target.X - before.X;
            h.PM.CancelAdd();
            h.Up(0);
            h.Host.StepFrames(60);
            return moved;
        }
        Assert.Equal(0f, Pan(zone + 4f));
        float half = Pan(zone * 0.5f);
        float edge = Pan(1f);
        // Towards the right: slowly half way into the edge zone, at nearly full speed on the edge.
        Assert.True(half > 0f, $"half way into the edge zone the view moved {half}");
        Assert.True(edge > half * 1.6f, $"on the edge {edge}, half way {half}");
        Assert.True(edge <= ControlManager.EdgePanSpeed * 6f / 60f + 0.01f, $"on the edge {edge}");
    }

    [Fact]
    public void A_mouse_drag_and_its_edge_pan_allocate_nothing()
    {
        using var h = MouseLevel(1280, 720);
        var sub = h.Touchable(InteractType.substation)!.Value;
        var house = h.Touchable(InteractType.build)!.Value;
        void Drag()
        {
            h.Down(0, sub.At);
            h.Host.Step();
            for (int i = 1; i <= 30; i++)
            {
                h.Down(0, Vector2.Lerp(sub.At, new Vector2(1279f, sub.At.Y), i / 30f));
                h.Host.Step();
            }
            for (int i = 1; i <= 10; i++)
            {
                h.Down(0, house.At);
                h.Host.Step();
            }
            // Away from the sign before letting go: nothing plugs in and nothing is bought.
            h.Down(0, sub.At);
            h.Host.Step();
            h.PM.CancelAdd();
            h.Up(0);
            h.Host.StepFrames(30);
        }
        Drag();
        // The press makes the pole; the frames of the drag after it make nothing.
        h.Down(0, sub.At);
        h.Host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 60; i++)
        {
            h.Down(0, Vector2.Lerp(sub.At, new Vector2(1279f, sub.At.Y), i / 60f));
            h.Host.Step();
        }
        Assert.True(h.PM.isAdding);
        long after = GC.GetAllocatedBytesForCurrentThread();
        h.PM.CancelAdd();
        h.Up(0);
        h.Host.StepFrames(2);
        Assert.Equal(0, after - before);
    }
}
