/*
 * Checks that water shows a mirrored image of the scene: the mirror matrix, what the reflection
 * camera sees, when it renders, and who frees it. The constructor builds one scene with a main
 * camera, water at y = -2 and two boxes at the same place on different layers. A test sets the
 * quality if it needs to, calls RefreshReflection to make or update the camera and texture, and
 * then steps the host so that a frame is rendered. Results are read from RenderCount, the camera's
 * matrices and the texture in the water's material.
 */
using System.Numerics;
using EngineCamera = Volthaven.Engine.Rendering.Camera;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Fx;
using Volthaven.Game.Stage;
using Volthaven.Tests.Engine;

namespace Volthaven.Tests.Game.Fx;

/// <summary>A water with its reflection under a main camera looking down at it, as in the game (55° from 250 up).</summary>
public sealed class PlanarReflectionTests : IDisposable
{
    readonly TestWorld world;
    readonly DataSettings settings;
    readonly EngineCamera main;
    readonly SceneObject water;
    readonly PlanarReflection reflection;
    readonly MeshRenderer house, ground;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this scene is built afresh and a changed
    /// quality or destroyed water does not reach the next test.
    /// </summary>
    public PlanarReflectionTests()
    {
        world = new TestWorld();
        var scene = world.Scene;
        settings = scene.CreateObject("Settings").AddComponent<DataSettings>();
        settings.Initialize();
        var cam = scene.CreateObject("MainCamera");
        cam.Tag = EngineCamera.MainCameraTag;
        // Pitched down 55° from 250 up, the view ray meets the ground 250 / tan 55° = 175 units
        // ahead, so with z = -175 the camera looks at the origin.
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 250f, -175f), Mathx.Euler(55f, 0f, 0f));
        main = cam.AddComponent<EngineCamera>();
        main.FieldOfView = 40f;
        main.NearClipPlane = 1f;
        main.FarClipPlane = 2048f;
        water = scene.CreateObject("Water", new Vector3(0f, -2f, 0f));
        water.Layer = Layers.Water;
        // The water reaches 40 units from its centre, so the boxes, which span z from 40 to 50,
        // stand at its far edge.
        water.AddComponent<WaterSurface>().Size = new Vector2(80f, 80f);
        reflection = water.AddComponent<PlanarReflection>();
        // House and ground share position and size, so the layer alone can decide which of them is
        // reflected.
        house = Box(scene, "House", new Vector3(0f, 5f, 45f), Layers.Reflection);
        ground = Box(scene, "Ground", new Vector3(0f, 5f, 45f), Layers.Ground);
        world.Host.AddListener(new RenderPassListener());
    }

    /// <summary>
    /// Makes a cube 10 units wide; centred at y = 5 it spans 0 to 10 and lies wholly above the
    /// water.
    /// </summary>
    static MeshRenderer Box(Scene scene, string name, Vector3 at, int layer)
    {
        var o = scene.CreateObject(name, at);
        o.Layer = layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(10f, 10f, 10f));
        r.SharedMaterial = new Material();
        return r;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looks the material up at each use, so a test sees the one the renderer holds at that moment.
    /// The MeshRenderer comes with the water's own components, as the constructor adds none to it.
    /// </summary>
    Material WaterMaterial => water.GetComponent<MeshRenderer>()!.SharedMaterial!;

    [Theory]
    [InlineData(0f, 3f, 4f, 10f)]
    [InlineData(-2f, -7f, 0.5f, 100f)]
    [InlineData(12.5f, 0f, -3f, -40f)]
    public void The_mirror_of_a_point_about_water_at_height_h_is_x_2h_minus_y_z(float h, float x, float y, float z)
    {
        // A plane with normal (0, 1, 0) through height h satisfies y - h = 0, so its W is -h, and
        // the point's x = 7 and z = -3 drop out.
        var plane = PlanarReflection.Plane(Vector3.UnitY, new Vector3(7f, h, -3f), 0f);
        Assert.Equal(-h, plane.W, 5);
        var m = EngineCamera.ReflectionMatrix(plane);
        var p = Vector3.Transform(new Vector3(x, y, z), m);
        Assert.Equal(x, p.X, 4);
        // For h = -2 and y = -7 the mirrored height is 2 * -2 + 7 = 3.
        Assert.Equal(2f * h - y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    /// <summary>
    /// Follows one reflection from its set-up through a rendered frame to what its camera can see.
    /// </summary>
    [Fact]
    public void At_the_highest_quality_the_reflection_draws_the_reflection_layer_above_the_water_only()
    {
        reflection.RefreshReflection();
        Assert.True(reflection.isPrepared && reflection.isRefreshed);
        var rc = reflection.reflectionCamera!;
        // The camera is disabled yet has rendered once after the step below, so its render is
        // started by the reflection and not by being an enabled camera.
        Assert.False(rc.Enabled);
        Assert.Equal(1 << Layers.Reflection, rc.CullingMask);
        Assert.Equal((512, 512), (reflection.reflectionTexture!.Width, reflection.reflectionTexture.Height));
        // The water lies at y = -2, so the plane's W is 2.
        Assert.Equal(2f, reflection.reflectionPlane.W, 4);

        world.Host.Step();
        Assert.Equal(1, rc.RenderCount);
        Assert.Same(reflection.reflectionTexture, WaterMaterial.GetTexture(Material.ReflectionTexId));

        // The house stands above the water inside the mirrored, clipped view; the ground box at the same
        // place is off the layer.
        var seen = new List<Renderer>();
        // Culls with the view and projection the last render left on the camera, which is why a
        // frame has to be stepped first.
        world.World.Rendering().Cull(rc, seen);
        Assert.Contains(house, seen);
        Assert.DoesNotContain(ground, seen);
        // A point is inside the view when x, y and z each lie between -w and w; comparing with w
        // avoids the division.
        var clip = Vector4.Transform(new Vector4(house.Transform.Position, 1f), rc.ViewProjection);
        Assert.True(MathF.Abs(clip.X) < clip.W && MathF.Abs(clip.Y) < clip.W && MathF.Abs(clip.Z) < clip.W, "the house falls outside the reflection's clip volume: " + clip);
        // Below the water nothing is kept: the near plane is the water plane.
        var under = Vector4.Transform(new Vector4(0f, -6f, 45f, 1f), rc.ViewProjection);
        // A z below -w is in front of the near plane. The tested point is at y = -6, 4 units under
        // the water, so this holds if the near plane has been tilted onto the surface.
        Assert.True(under.Z < -under.W, "a point under the water is inside the reflection: " + under);
    }

    [Fact]
    public void Normal_quality_keeps_the_mirror()
    {
        settings.quality = 1;
        reflection.RefreshReflection();
        Assert.True(reflection.isPrepared);
        Assert.NotNull(reflection.reflectionCamera);
    }

    [Theory]
    [InlineData(2)]
    public void At_low_quality_nothing_is_made_and_the_water_keeps_its_texture(int quality)
    {
        // A known texture is set beforehand, so that identity can prove the water's material was
        // left alone.
        var old = new RenderTexture(8, 8);
        WaterMaterial.SetTexture(Material.ReflectionTexId, old);
        settings.quality = quality;
        reflection.RefreshReflection();
        world.Host.Step();
        Assert.Null(reflection.reflectionCamera);
        Assert.Null(reflection.reflectionTexture);
        Assert.False(reflection.isPrepared);
        Assert.Same(old, WaterMaterial.GetTexture(Material.ReflectionTexId));
        Assert.DoesNotContain(world.World.Rendering().Cameras, c => c != main);
    }

    /// <summary>
    /// Lowering the quality is a pause, not a clean-up: the camera object survives a refresh at low
    /// quality, and the water's destruction is what frees it.
    /// </summary>
    [Fact]
    public void Lowering_the_quality_keeps_the_camera_but_stops_rendering_and_the_stage_takes_both_with_it()
    {
        reflection.RefreshReflection();
        world.Host.Step();
        var rc = reflection.reflectionCamera!;
        var tex = reflection.reflectionTexture!;
        settings.quality = 2;
        reflection.RefreshReflection();
        world.Host.Step();
        Assert.Same(rc, reflection.reflectionCamera);
        // The count stays at 1 from the frame before the change, so the second frame rendered no
        // reflection.
        Assert.Equal(1, rc.RenderCount);

        water.Destroy();
        // Camera and texture are gone right after Destroy, with no frame stepped in between. The
        // reflection owns both, and a texture left behind would leak.
        Assert.True(rc.SceneObject.IsDestroyed);
        Assert.True(tex.IsReleased);
    }

    [Fact]
    public void Disable_frees_the_camera_and_texture_and_a_later_refresh_makes_new_ones()
    {
        reflection.RefreshReflection();
        var rc = reflection.reflectionCamera!;
        var tex = reflection.reflectionTexture!;
        // Disable does its freeing within the call and clears the field, which lets the later
        // refresh see that it has to build again.
        reflection.Disable();
        Assert.True(rc.SceneObject.IsDestroyed);
        Assert.True(tex.IsReleased);
        Assert.Null(reflection.reflectionCamera);
        reflection.RefreshReflection();
        Assert.NotNull(reflection.reflectionCamera);
        Assert.NotSame(tex, reflection.reflectionTexture);
    }

    /// <summary>
    /// Waters whose planes coincide can use the same image, because the mirrored view depends on
    /// the plane and the main camera, not on where the water lies in that plane.
    /// </summary>
    [Fact]
    public void Reflections_never_nest_and_two_waters_in_one_plane_share_one_render_per_frame()
    {
        // This water has the same height as the first, -2, but another x and z. The pond at y = 6
        // has a plane of its own.
        var second = world.Scene.CreateObject("Water2", new Vector3(30f, -2f, 10f));
        second.AddComponent<WaterSurface>();
        var other = second.AddComponent<PlanarReflection>();
        var higher = world.Scene.CreateObject("Pond", new Vector3(-30f, 6f, 10f));
        higher.AddComponent<WaterSurface>();
        var pond = higher.AddComponent<PlanarReflection>();
        reflection.RefreshReflection();
        other.RefreshReflection();
        pond.RefreshReflection();
        world.Host.Step();
        world.Host.Step();
        // The two renders over two frames are summed because the test leaves open which of the two
        // waters does the work.
        int renders = reflection.reflectionCamera!.RenderCount + other.reflectionCamera!.RenderCount;
        Assert.Equal(2, renders);
        Assert.Equal(2, pond.reflectionCamera!.RenderCount);
        // Picks the texture of a water that has rendered; both materials must then hold that same
        // image.
        var image = (reflection.reflectionCamera.RenderCount > 0 ? reflection : other).reflectionTexture;
        Assert.Same(image, WaterMaterial.GetTexture(Material.ReflectionTexId));
        Assert.Same(image, second.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(Material.ReflectionTexId));
        Assert.Same(pond.reflectionTexture, higher.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(Material.ReflectionTexId));
        // The flag is static and so shared by all the waters; it must be down again once the frame
        // is over.
        Assert.False(PlanarReflection.IsRendering);
    }

    [Fact]
    public void The_corner_sign_is_zero_where_the_clip_plane_has_no_x()
    {
        // The corner takes the signs of the plane's x and y and fills the rest with 1: (0, -0.57)
        // gives (0, -1) and (0.3, 0) gives (1, 0). A zero stays 0 and is not rounded to either
        // side.
        Assert.Equal(new Vector4(0f, -1f, 1f, 1f), EngineCamera.ObliqueCorner(new Vector4(0f, -0.57f, -0.82f, -252f)));
        Assert.Equal(new Vector4(1f, 0f, 1f, 1f), EngineCamera.ObliqueCorner(new Vector4(0.3f, 0f, -0.9f, 4f)));
        reflection.RefreshReflection();
        // The clip plane is read after a rendered frame, since it depends on the camera's view.
        world.Host.Step();
        // A camera facing straight along +z over flat water: the clip plane in its space has x = 0.
        Assert.Equal(0f, reflection.clipPlane.X, 5);
        // Compared without a tolerance: a sign is 0 or a whole 1, so a tiny leftover in x taken as
        // signed would fail here.
        Assert.Equal(0f, EngineCamera.ObliqueCorner(reflection.clipPlane).X);
    }
}
