/*
 * Checks what the power network shows the player and how its poles are built: marker visibility,
 * growth and scaling, the energy signs' transparency, the parting of signs that would overlap on
 * screen, a material that lights up, and the contact groups of the three pole templates. Each test
 * builds its own PowerFixture and disposes of it at the end. Where a running network is needed,
 * the objects are created first, Begin starts it, and Select or a drag then drives it. Animations
 * advance as the host is stepped, so the tests can count exact frames.
 */
using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Power;
using Volthaven.Game.Power.Templates;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class MarkerTests
{
    [Fact]
    public void A_marker_is_a_sphere_on_layer_10_that_follows_the_zoom_and_is_tappable_only_while_shown()
    {
        using var fx = new PowerFixture();
        var cam = fx.Scene.CreateObject("Camera").AddComponent<CameraManager>();
        var sub = fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)));
        // Middle is selected while the substation offers only light, so its marker starts hidden,
        // with collider and sprite both off.
        fx.Begin(ContactType.middle);
        var info = sub.objInfos[0];
        Assert.Equal(Layers.Markers, info.SceneObject.Layer);
        Assert.Equal(ObjInfo.Radius, info.col!.Radius);
        Assert.Equal(new Vector3(10f), info.thisTransform.LocalScale);
        Assert.False(info.col.Enabled);
        Assert.False(info.rendSprite!.Enabled);
        Assert.Same(fx.PM.spr_interaction[0], info.rendSprite.Sprite);

        // Shown: the collider at once, the sprite grows from 0 and is done on its 43rd frame at 60 fps.
        fx.Select(ContactType.light);
        Assert.True(info.col.Enabled);
        Assert.True(info.rendSprite.Enabled);
        int frames = 0;
        // The animation clears pointAnim itself when it is done; 43 frames at 60 fps is about 0.72
        // seconds.
        while (info.pointAnim) { fx.Host.Step(); frames++; }
        Assert.Equal(43, frames);
        Assert.Equal(Vector3.One, info.pointTransform!.LocalScale);

        // Hidden: the collider goes at once while the sprite shrinks; showing again restarts from 0.
        fx.Select(ContactType.heavy);
        Assert.False(info.col.Enabled);
        Assert.True(info.rendSprite.Enabled);
        fx.Host.StepFrames(5);
        // Five frames are too few to finish shrinking, so the scale is caught midway. Without
        // that, the 0 expected after showing again would not prove a restart.
        Assert.True(info.cur_scale is > 0f and < 1f);
        fx.Select(ContactType.light);
        Assert.Equal(0f, info.cur_scale);
        Assert.True(info.col.Enabled);

        // A zoom change rescales every marker at once.
        cam.OverwriteZoom(1f);
        // The table runs against the zoom: zoom 1 uses entry 0 and zoom 0 uses entry 1. No frame
        // is stepped in between, so the rescale has to happen inside OverwriteZoom.
        Assert.Equal(new Vector3(InteractRadiuses[0]), info.thisTransform.LocalScale);
        cam.OverwriteZoom(0f);
        Assert.Equal(new Vector3(InteractRadiuses[1]), info.thisTransform.LocalScale);
    }

    [Fact]
    public void The_energy_signs_are_nearly_opaque_while_light_is_selected_and_ignore_counts_past_6()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var pole = fx.PresetPole(ContactType.light, Vector3.Zero);
        fx.Begin();
        // One reference is kept for the whole test, so the selection must change the alpha of this
        // same material in place; swapping in another material would leave the old value here.
        var mat = fx.PM.mat_energy_left!;
        Assert.Equal(0.8f, mat.GetColor(Material.ColorId).A, 4);
        fx.Select(ContactType.middle);
        Assert.Equal(0.2f, mat.GetColor(Material.ColorId).A, 4);
        fx.Select(ContactType.chainsaw);
        Assert.Equal(0.2f, mat.GetColor(Material.ColorId).A, 4);
        fx.Select(ContactType.light);
        Assert.Equal(0.8f, mat.GetColor(Material.ColorId).A, 4);

        var sign = pole.energyLeft!;
        sign.SetEnergyInfo(3);
        Assert.Same(fx.PM.spr_energy_left[3], sign.rendSprite!.Sprite);
        // The earlier call with 3 leaves a known sprite in place, so a count of 7 must neither
        // throw nor clear or replace it.
        sign.SetEnergyInfo(7);
        Assert.Same(fx.PM.spr_energy_left[3], sign.rendSprite.Sprite);
    }

    /// <summary>Where a sprite is drawn on screen and how far its round reaches there.</summary>
    static (Vector2 At, float Radius) OnScreen(Volthaven.Engine.Rendering.Camera cam, Volthaven.Engine.Scenes.Transform sprite, float half)
    {
        var p = cam.WorldToScreenPoint(sprite.Position);
        var view = cam.WorldToCameraMatrix;
        // The first column of the view matrix is the world direction that maps to the camera's x
        // axis. Stepping half times the sprite's scale along it reaches the edge of the round
        // sideways on screen, whatever way the camera is tilted; half 0.55 at scale 1 is a step of
        // 0.55 units.
        var q = cam.WorldToScreenPoint(sprite.Position + new Vector3(view.M11, view.M21, view.M31) * half * sprite.LossyScale.X);
        return (new Vector2(p.X, p.Y), Vector2.Distance(new Vector2(q.X, q.Y), new Vector2(p.X, p.Y)));
    }

    [Fact]
    public void Signs_of_neighbouring_objects_stand_apart_on_screen_and_their_tap_spheres_stay_put()
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        var camObject = fx.Scene.CreateObject("Main Camera", new Vector3(0f, 120f, -90f));
        camObject.Tag = Volthaven.Engine.Rendering.Camera.MainCameraTag;
        var cam = camObject.AddComponent<Volthaven.Engine.Rendering.Camera>();
        camObject.Transform.LookAt(Vector3.Zero);
        // Two light poles side by side, and a third far off.
        var a = fx.PresetPole(ContactType.light, new Vector3(-1.5f, 0f, 0f));
        var b = fx.PresetPole(ContactType.light, new Vector3(1.5f, 0f, 0f));
        var far = fx.PresetPole(ContactType.light, new Vector3(80f, 0f, 40f));
        fx.Begin(ContactType.light);
        // Growing takes 43 frames, so after 60 the markers have their full size and the measured
        // radii are final.
        fx.Host.StepFrames(60);

        var ma = a.objInfos[0];
        var mb = b.objInfos[0];
        Assert.True(ma.isActive && mb.isActive);
        var sa = OnScreen(cam, ma.pointTransform!, 0.55f);
        var sb = OnScreen(cam, mb.pointTransform!, 0.55f);
        // Two rounds are apart when their centres are at least the sum of their radii away: radii
        // of 20 and 20 pixels need 40.
        Assert.True(Vector2.Distance(sa.At, sb.At) >= sa.Radius + sb.Radius, "the markers overlap: " + sa + " and " + sb);
        // Each chain sign stands clear of the other pole's marker.
        var sign = OnScreen(cam, a.energyLeft!.rendSprite!.Transform, 0.32f);
        // Half a pixel of overlap is tolerated here.
        Assert.True(Vector2.Distance(sign.At, sb.At) >= sign.Radius + sb.Radius - 0.5f, "a's sign covers b's marker: " + sign + " and " + sb);
        // Only the drawing moved, and no further than its own size: the tap sphere (twice as big) is where it was,
        // still under the sprite; an object with no neighbour keeps its signs where they were built.
        var offset = ma.pointTransform!.LocalPosition - new Vector3(0f, 1.9f, 0f);
        // The lower bound proves that the marker really moved, without which the test could pass
        // on poles that never needed parting. The upper bound is the marker's half size, 0.55,
        // plus a small tolerance.
        Assert.InRange(offset.Length(), 0.01f, 0.55f + 0.01f);
        Assert.Equal(new Vector3(0f, ObjInfo.CenterHeight, 0f), ma.col!.Center);
        Assert.Equal(new Vector3(0f, 1.9f, 0f), far.objInfos[0].pointTransform!.LocalPosition);
        Assert.Equal(new Vector3(0f, ObjInfo.CenterHeight, 0f), far.objInfos[0].col!.Center);

        // Hidden, a marker is back in its place.
        fx.Select(ContactType.heavy);
        // One frame is enough to undo the shift; it does not wait for the shrinking to end.
        fx.Host.Step();
        Assert.Equal(new Vector3(0f, 1.9f, 0f), ma.pointTransform.LocalPosition);
    }

    [Fact]
    public void A_material_light_reaches_10_on_its_250th_frame()
    {
        using var fx = new PowerFixture();
        var o = fx.Scene.CreateObject("Window");
        var rend = o.AddComponent<MeshRenderer>();
        rend.SharedMaterial = new Material();
        var light = o.AddComponent<LightMaterial>();
        light.Prepare();
        Assert.NotSame(rend.SharedMaterial, null);
        light.Activate();
        int frames = 0;
        // The limit of 1000 turns a light that never finishes into a failed count instead of an
        // endless loop.
        while (light.lightUp && frames < 1000) { fx.Host.Step(); frames++; }
        Assert.Equal(250, frames);
        Assert.Equal(10f, light.mat!.GetFloat("_LightPower"));
        light.Reset();
        Assert.Equal(0f, light.mat.GetFloat("_LightPower"));
    }
}

public class TemplateTests
{
    /// <summary>
    /// The last value is the type expected on the two side groups: one step below the pole's own,
    /// except for light, which keeps light.
    /// </summary>
    [Theory]
    [InlineData(ContactType.light, PowerTemplates.PoleLight, ContactType.light)]
    [InlineData(ContactType.middle, PowerTemplates.PoleMiddle, ContactType.light)]
    [InlineData(ContactType.heavy, PowerTemplates.PoleHeavy, ContactType.middle)]
    public void Each_pole_carries_its_type_ahead_and_steps_down_to_the_sides(ContactType type, string name, ContactType side)
    {
        using var fx = new PowerFixture();
        fx.Ground(-190f, 190f, -190f, 190f);
        Assert.Same(fx.World.Templates.Get(name), fx.PM.obj_interacts[(int)type]);
        var pole = fx.PresetPole(type, Vector3.Zero);
        fx.Begin(type);
        Assert.Equal(InteractType.pole, pole.interactType);
        Assert.Equal([type, type, side, side], pole.groups.Select(g => g.type).ToArray());
        // A group needs at least one attachment point for each rope its type can carry.
        foreach (var g in pole.groups) Assert.True(g.points.Length >= MaxTypeRopes[(int)g.type]);
        Assert.True(pole.checkHeight);
        Assert.Equal(4, pole.rayPoses.Length);
        Assert.Equal(Layers.Blockers, pole.block!.SceneObject.Layer);
        Assert.NotNull(pole.block.col_mesh);
        Assert.Same(pole.rend, pole.rotTransform!.SceneObject.GetComponent<MeshRenderer>());

        // Ahead the pole's own type is taken, to the side the smaller one; behind, where its wire comes in, is refused.
        pole.groups[0].ConnectionDone();
        // The flag says whether the group the drag heads over is still free. For the middle pole:
        // middle ahead is free, light to the side is free, middle behind is taken by the
        // ConnectionDone above, and light ahead is refused because that side carries middle only.
        // For light the last case repeats the first.
        foreach (var (dir, t, ok) in new[] { (Vector3.UnitZ, type, true), (Vector3.UnitX, side, true), (-Vector3.UnitZ, type, false), (Vector3.UnitZ, side, side == type) })
        {
            fx.Select(t);
            fx.Tap(pole);
            Assert.True(fx.PM.isAdding);
            fx.Move(dir * 25f);
            Assert.Equal(!ok, fx.S.ContactConnected);
            // Forcing the blocked state makes the release place nothing, so no group gets
            // connected and the next case meets the same pole.
            fx.S.BlockedZone = true;
            fx.Release();
        }
    }

    [Fact]
    public void The_three_poles_differ_in_height_and_build()
    {
        using var fx = new PowerFixture();
        var heights = new List<float>();
        foreach (var t in new[] { ContactType.light, ContactType.middle, ContactType.heavy })
        {
            var pole = fx.PresetPole(t, Vector3.Zero);
            var mesh = pole.SceneObject.GetComponentInChildren<MeshRenderer>()!.Mesh!;
            // The bounds are computed from the vertices first, so that the height read next
            // belongs to the mesh as built.
            mesh.RecalculateBounds();
            heights.Add(mesh.Bounds.Max.Y);
        }
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2]);
    }
}
