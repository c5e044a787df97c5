using System.Numerics;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

/// <summary>While a wire is dragged out, the ring shows the sides of its source that can take it, and a refusal says which way works.</summary>
public sealed class FreeSideTests : IDisposable
{
    readonly GameHarness h = new(1280, 720);

    public FreeSideTests() => h.World.Input.IsMouse = true;

    public void Dispose() => h.Dispose();

    InteractionObject Named(string name) => h.PM.interacts.First(o => o.SceneObject.Name == name);

    Vector3 Ground(float x, float z)
    {
        var ray = new Volthaven.Engine.Physics.Ray(new Vector3(x, 500f, z), -Vector3.UnitY);
        Assert.True(h.World.Physics.Raycast(ray, 1000f, Volthaven.Game.Core.Layers.GroundMask, out var hit));
        return hit.Point;
    }

    void Press(Vector2 at)
    {
        h.Down(0, at);
        h.Host.Step();
    }

    void MoveTo(Vector2 from, Vector3 ground)
    {
        for (int i = 1; i <= 12; i++)
        {
            h.Down(0, Vector2.Lerp(from, h.ScreenOf(ground), i / 12f));
            h.Host.Step();
        }
    }

    static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    [Fact]
    public void A_pole_shows_its_three_free_sides_and_a_drag_over_the_taken_one_says_drag_from_the_other_side()
    {
        h.BeginLevel(level: 0);
        var sub = Named("Substation0");
        var spot = Ground(-145f, 57f);
        var from = h.ScreenOf(GameHarness.MarkerOf(sub)!.Value);
        Press(from);
        var hint = PlacementHint.Instance;
        MoveTo(from, spot);
        // A substation's sides: its free groups, each towards its own side.
        Assert.True(hint.FreeSidesShown >= 1);
        h.Up(0);
        h.Host.StepFrames(2);
        var pole = (Pole)h.PM.interacts[^1];
        Assert.False(pole.isAdd);
        h.Settle();

        // Back towards the substation: over the side its wire came in by.
        var at = h.ScreenOf(GameHarness.MarkerOf(pole)!.Value);
        Press(at);
        var back = Vector3.Lerp(pole.Transform.Position, sub.Transform.Position, 0.3f);
        MoveTo(at, Ground(back.X, back.Z));
        Assert.Equal(PlacementRefusal.SideTaken, hint.current);
        Assert.Equal(Volthaven.Game.Ui.Terms.Get(h.World, "refuse_side"), hint.text!.Value);
        // Ahead and both sideways are free; none of the arcs points back at the substation.
        Assert.Equal(3, hint.FreeSidesShown);
        var toSub = Flat(sub.Transform.Position - pole.Transform.Position);
        var centre = h.S.AddInitPosition;
        Vector2? ahead = null;
        for (int i = 0; i < hint.FreeSidesShown; i++)
        {
            var arc = hint.sideArcs[i]!;
            Assert.True(arc.Enabled);
            var mid = Flat(arc.Positions[arc.Positions.Length / 2] - centre);
            Assert.True(Vector2.Dot(mid, toSub) < 0.5f, $"arc {i} points back at the taken side");
            if (ahead == null || Vector2.Dot(mid, toSub) < Vector2.Dot(ahead.Value, toSub)) ahead = mid;
        }
        Assert.False(hint.sideArcs[3]!.Enabled);

        // Over the arc leading away: the drag is no longer refused for its side.
        var away = pole.Transform.Position + new Vector3(ahead!.Value.X, 0f, ahead.Value.Y) * 20f;
        MoveTo(h.ScreenOf(Ground(back.X, back.Z)), Ground(away.X, away.Z));
        Assert.False(h.S.ContactConnected);
        Assert.NotEqual(PlacementRefusal.SideTaken, hint.current);
        h.PM.CancelAdd();
        h.Up(0);
        h.Host.StepFrames(2);
        // No drag, no arcs.
        Assert.Equal(0, hint.FreeSidesShown);
        Assert.All(hint.sideArcs, a => Assert.False(a!.Enabled));
    }
}
