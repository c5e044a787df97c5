using System.Numerics;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Scenes;

namespace Volthaven.Tests.Game.Camera;

/// <summary>After a kept placement the view shows the new pole (or the wired building) and the next building to power, clear of the in-level screen.</summary>
public sealed class ReleaseViewTests
{
    static GameHarness MouseLevel(int width, int height, int level)
    {
        var h = new GameHarness(width, height);
        h.World.Input.IsMouse = true;
        h.BeginLevel(level: level);
        return h;
    }

    static InteractionObject Named(GameHarness h, string name) => h.PM.interacts.First(o => o.SceneObject.Name == name);

    static Vector3 Ground(GameHarness h, float x, float z)
    {
        var ray = new Volthaven.Engine.Physics.Ray(new Vector3(x, 500f, z), -Vector3.UnitY);
        Assert.True(h.World.Physics.Raycast(ray, 1000f, Volthaven.Game.Core.Layers.GroundMask, out var hit));
        return hit.Point;
    }

    /// <summary>A mouse drag from the sign at <paramref name="from"/> to <paramref name="to"/>, let go there.</summary>
    static void Drag(GameHarness h, Vector2 from, Func<Vector2> to)
    {
        h.Down(0, from);
        h.Host.Step();
        // Once the wire plugs in by itself the hand stops, as a player's does.
        for (int i = 1; i <= 15 && h.PM.isAdding; i++)
        {
            h.Down(0, Vector2.Lerp(from, to(), i / 15f));
            h.Host.Step();
        }
        h.Up(0);
        h.Host.StepFrames(2);
    }

    /// <summary>A point of the sign of <paramref name="o"/> where it is the nearest sign (the shed's overlaps the pole's).</summary>
    static Vector2 SignPoint(GameHarness h, InteractionObject o)
    {
        var centre = h.ScreenOf(GameHarness.MarkerOf(o)!.Value);
        var hits = new Volthaven.Engine.Physics.RaycastHit[8];
        for (int r = 0; r < 40; r += 4)
            for (int k = 0; k < 8; k++)
            {
                var p = centre + new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)) * r;
                int n = h.World.Physics.RaycastAll(h.Host.ScreenPointToRay(p), 4000f, Volthaven.Game.Core.Layers.InteractMask, hits);
                if (n > 0 && hits.Take(n).MinBy(x => x.Distance).Collider.GetComponentInParent<InteractionObject>() == o) return p;
            }
        throw new InvalidOperationException(o.SceneObject.Name + " has no sign point of its own");
    }

    /// <summary>Every sign of the objects shown on screen, clear of the pills, the tool bar and the advert strip.</summary>
    static void AssertInView(GameHarness h, params InteractionObject[] objects)
    {
        h.Settle(300);
        var cover = new List<ScreenRect>();
        int tools = IngameLogic.Instance.obj_butTypes.Count(b => b.ActiveSelf);
        ScreenBuilder.HudCover(h.World, tools, cover);
        var size = h.World.Input.ScreenSize;
        var points = new List<Vector3>();
        foreach (var o in objects) LevelManager.Instance.AddFramed(points, o);
        foreach (var w in points)
        {
            var p = h.ScreenOf(w);
            Assert.True(p.X > 0f && p.Y > 0f && p.X < size.X && p.Y < size.Y, $"{w} is off the screen at {p}");
            foreach (var r in cover)
                Assert.False(p.X > r.X && p.X < r.XMax && p.Y > r.Y && p.Y < r.YMax, $"{w} at {p} is under the in-level screen ({r.X}, {r.Y}, {r.Width}, {r.Height})");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_placed_pole_and_the_house_it_leads_to_stay_in_view(int width, int height)
    {
        using var h = MouseLevel(width, height, 0);
        var sub = Named(h, "Substation0");
        var house = Named(h, "House0");
        Drag(h, h.ScreenOf(GameHarness.MarkerOf(sub)!.Value), () => h.ScreenOf(Ground(h, -145f, 57f)));
        var pole = (Pole)h.PM.interacts[^1];
        Assert.False(pole.isAdd);
        Assert.Equal(CameraFollow.tarMove, h.S.ReleaseTargetPos);
        AssertInView(h, pole, house);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_wired_building_and_the_next_one_to_power_stay_in_view(int width, int height)
    {
        using var h = MouseLevel(width, height, 4);
        var sub = Named(h, "Substation4");
        var shed = (Build)Named(h, "Shed8");
        var factory = Named(h, "Factory7");
        Drag(h, h.ScreenOf(GameHarness.MarkerOf(sub)!.Value), () => h.ScreenOf(Ground(h, 84f, -58f)));
        var pole = (Pole)h.PM.interacts[^1];
        Assert.False(pole.isAdd);
        h.Settle(300);
        // The view holds still under a mouse drag: the sign stays where it was seen.
        var sign = h.ScreenOf(GameHarness.MarkerOf(shed)!.Value);
        Drag(h, SignPoint(h, pole), () => sign);
        Assert.True(shed.groups[0].isConnected, "the wire did not plug into the shed");
        AssertInView(h, shed, factory);
    }
}
