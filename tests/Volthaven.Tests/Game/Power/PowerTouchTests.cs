using System.Numerics;
using Volthaven.Game.Data;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

/// <summary>The gesture through real touches on the shipped first level: finger down on a marker, drag, lift.</summary>
public sealed class PowerTouchTests : IDisposable
{
    readonly GameHarness h = new();

    public void Dispose() => h.Dispose();

    InteractionObject Named(string name) => h.PM.interacts.First(o => o.SceneObject.Name == name);

    /// <summary>The finger point whose drag point (the ground under it moved 15 along z) is <paramref name="ground"/>.</summary>
    Vector2 FingerFor(Vector3 ground) => h.ScreenOf(ground - new Vector3(0f, 0f, AddOffset));

    /// <summary>
    /// Finger down on <paramref name="from"/>, then moved so that the drag point heads for
    /// <paramref name="ground"/>: the camera drifts with the drag, so the finger point is worked out
    /// again every frame, as a player's eye would follow the pole.
    /// </summary>
    void DragTo(Vector2 from, Vector3 ground, int frames = 30, bool release = true)
    {
        h.Down(0, from);
        h.Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            var to = FingerFor(ground);
            h.Down(0, Vector2.Lerp(from, to, MathF.Min(1f, i / (frames * 0.6f))));
            h.Host.Step();
        }
        if (!release) return;
        h.Up(0);
        h.Host.StepFrames(2);
    }

    Vector3 Ground(float x, float z)
    {
        var ray = new Volthaven.Engine.Physics.Ray(new Vector3(x, 500f, z), -Vector3.UnitY);
        Assert.True(h.World.Physics.Raycast(ray, 1000f, Volthaven.Game.Core.Layers.GroundMask, out var hit));
        return hit.Point;
    }

    [Fact]
    public void A_drag_from_the_substation_places_a_pole_and_a_drag_over_the_house_plugs_in_and_wins()
    {
        h.BeginLevel(level: 0);
        var sub = Named("Substation0");
        var house = (Build)Named("House0");
        int coins = DataCurrency.data.coins;
        var marker = GameHarness.MarkerOf(sub);
        Assert.NotNull(marker);

        var spot = Ground(-145f, 57f);
        DragTo(h.ScreenOf(marker!.Value), spot);
        Assert.False(h.PM.isAdding);
        var pole = h.PM.interacts[^1] as Pole;
        Assert.NotNull(pole);
        Assert.True(Vector2.Distance(new Vector2(spot.X, spot.Z), new Vector2(pole!.thisTransform.Position.X, pole.thisTransform.Position.Z)) < 1.5f, "the pole stands at " + pole.thisTransform.Position);
        Assert.Equal(coins - TypePrices[0], DataCurrency.data.coins);
        // The view is sent to frame the pole with the house still to be powered (ReleaseViewTests).
        Assert.Equal(Volthaven.Game.Camera.CameraFollow.tarMove, h.S.ReleaseTargetPos);
        Assert.Equal(0f, h.S.ReleaseTargetPos.Y);
        h.Settle();

        // From the new pole to the house: the wire plugs in while the finger is still moving.
        var from = GameHarness.MarkerOf(pole);
        Assert.NotNull(from);
        var g = house.groups[0].Position;
        DragTo(h.ScreenOf(from!.Value), Ground(g.X, g.Z));
        Assert.True(house.groups[0].isConnected);
        Assert.True(house.isConnected);
        Assert.Equal(coins - 2 * TypePrices[0], DataCurrency.data.coins);
        Assert.True(h.Host.StepUntil(() => Volthaven.Game.Levels.IngameLogic.Instance.isFinished, 600));
        Assert.Equal(Volthaven.Game.Levels.IngameLogic.FinishResult.win, Volthaven.Game.Levels.IngameLogic.Instance.gameResult);
    }

    [Fact]
    public void A_refused_drag_costs_nothing_and_sends_the_camera_back()
    {
        h.BeginLevel(level: 0);
        var sub = Named("Substation0");
        int coins = DataCurrency.data.coins;
        var marker = GameHarness.MarkerOf(sub)!.Value;
        var start = h.Target;
        // Onto the substation's own yard: its blocker refuses the foot.
        var yard = sub.block!.thisTransform.Position;
        DragTo(h.ScreenOf(marker), Ground(yard.X + 1f, yard.Z + 1f), release: false);
        // While held: the reason over the pole and the reach ring around the source.
        var hint = PlacementHint.Instance;
        Assert.Equal(PlacementRefusal.Blocked, hint.current);
        Assert.True(hint.panel!.ActiveSelf);
        Assert.Equal(Volthaven.Game.Ui.Terms.Get(h.World, "refuse_blocked"), hint.text!.Value);
        Assert.True(hint.ring!.Enabled);
        h.Up(0);
        h.Host.StepFrames(2);
        // Let go: the reason stays a moment, with the refusal sound, then goes.
        Assert.Equal(1, hint.refusals);
        Assert.True(hint.panel.ActiveSelf);
        Assert.False(hint.ring.Enabled);
        h.Host.StepSeconds(PlacementHint.HoldTime + 0.2f);
        Assert.False(hint.panel.ActiveSelf);
        Assert.False(h.PM.isAdding);
        Assert.Equal(coins, DataCurrency.data.coins);
        Assert.DoesNotContain(h.PM.interacts, o => o is Pole);
        Assert.Equal(h.S.TapControlPos, h.S.ReleaseTargetPos);
        h.Settle();
        Assert.True(Vector3.Distance(start with { Y = 0f }, h.Target with { Y = 0f }) < 2f);
    }

    [Fact]
    public void A_drag_back_over_the_side_a_wire_already_comes_in_by_says_so()
    {
        h.BeginLevel(level: 0);
        var sub = Named("Substation0");
        var spot = Ground(-145f, 57f);
        DragTo(h.ScreenOf(GameHarness.MarkerOf(sub)!.Value), spot);
        var pole = (Pole)h.PM.interacts[^1];
        h.Settle();
        // Back towards the substation: the nearest side of the pole is the one its wire comes in by.
        var back = Vector3.Lerp(spot, sub.Transform.Position, 0.5f);
        DragTo(h.ScreenOf(GameHarness.MarkerOf(pole)!.Value), Ground(back.X, back.Z), release: false);
        var hint = PlacementHint.Instance;
        Assert.True(h.S.ContactConnected, "the drag did not head over the taken side");
        Assert.Equal(PlacementRefusal.SideTaken, hint.current);
        Assert.Equal(Volthaven.Game.Ui.Terms.Get(h.World, "refuse_side"), hint.text!.Value);
        int refusals = hint.refusals;
        h.Up(0);
        h.Host.StepFrames(2);
        Assert.Equal(refusals + 1, hint.refusals);
        Assert.True(hint.panel!.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_last_pole_of_a_full_light_chain_says_the_chain_is_full()
    {
        h.BeginLevel(level: 0);
        var sub = Named("Substation0");
        DragTo(h.ScreenOf(GameHarness.MarkerOf(sub)!.Value), Ground(-145f, 57f));
        var pole = (Pole)h.PM.interacts[^1];
        h.Settle();
        // As the sixth of its chain: no sign, nothing to draw from it.
        pole.EnergyCount = Pole.MaxEnergyCount;
        pole.RefreshInteract();
        h.Host.StepFrames(30);
        Assert.Null(GameHarness.MarkerOf(pole));
        var hint = PlacementHint.Instance;
        int refusals = hint.refusals, count = h.PM.interacts.Count;
        h.Tap(h.ScreenOf(pole.Transform.Position + new Vector3(0f, 8f, 0f)));
        Assert.Equal(refusals + 1, hint.refusals);
        Assert.True(hint.panel!.ActiveSelf);
        Assert.Equal(Volthaven.Game.Ui.Terms.Get(h.World, "refuse_chain"), hint.text!.Value);
        Assert.False(h.PM.isAdding);
        Assert.Equal(count, h.PM.interacts.Count);
        h.Host.StepSeconds(PlacementHint.HoldTime + 0.2f);
        Assert.False(hint.panel.ActiveSelf);
        // Ground away from it says nothing.
        var far = h.ScreenOf(pole.Transform.Position) + new Vector2(0f, h.Centre.Y * 0.5f);
        h.Tap(h.OpenGround(far));
        Assert.Equal(refusals + 1, hint.refusals);
    }

    [Fact]
    public void A_tap_on_a_tree_with_the_chainsaw_cuts_it_for_25_and_it_falls_out_of_the_way()
    {
        h.BeginLevel(level: 2);
        h.PM.SelectType(ContactType.chainsaw);
        h.Host.StepFrames(2);
        var tree = (Tree)Named("Tree0");
        var marker = GameHarness.MarkerOf(tree);
        Assert.NotNull(marker);
        int coins = DataCurrency.data.coins;
        h.Tap(h.ScreenOf(marker!.Value));
        Assert.True(tree.groups[0].isConnected);
        Assert.True(tree.goRemove);
        Assert.Equal(coins - TypePrices[3], DataCurrency.data.coins);
        Assert.Null(GameHarness.MarkerOf(tree));
        Assert.True(h.Host.StepUntil(() => !tree.goRemove, 600));
        Assert.Equal(ObjectHide, tree.treeTransform!.Position);
        Assert.DoesNotContain(h.PM.interacts, o => o is Pole);
    }

    [Fact]
    public void At_the_first_level_start_the_markers_show_and_can_be_touched_with_no_tool_selected_anew()
    {
        // As the level flow does it: light is already selected, so the start selects nothing anew.
        h.BootToMenu();
        Volthaven.Game.Ui.UIManager.HideUI(Volthaven.Game.Ui.UIManager.id.MenuMain, false);
        Volthaven.Game.Levels.IngameLogic.Instance.BeginIngame();
        Assert.True(h.Host.StepUntil(() => GameHarness.Screen(Volthaven.Game.Ui.UIManager.id.IngameHUD).IsShown && h.Control.isActive, 600));
        h.Settle();
        var sub = Named("Substation0");
        Assert.Contains(sub.objInfos, i => i.isActive && i.rendSprite!.Enabled);
        var marker = GameHarness.MarkerOf(sub);
        Assert.NotNull(marker);
        DragTo(h.ScreenOf(marker!.Value), Ground(-145f, 57f), release: false);
        Assert.True(h.PM.isAdding);
        Assert.Same(sub, h.PM.interactTap);
        h.Up(0);
        h.Host.StepFrames(2);
        Assert.False(h.PM.isAdding);
    }
}
