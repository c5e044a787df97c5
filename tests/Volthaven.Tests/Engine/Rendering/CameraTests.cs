/*
 * Runs the camera's projection, culling and draw order in small scenes held by a HeadlessHost. The
 * tests in CameraTests start from Boot, which registers a scene with a main camera, loads it and
 * steps one frame; they then compare what the camera or the host reports with values worked out by
 * hand. Those about drawing add a RenderPassListener, step more frames and read the counts kept by
 * WillRenderCounter. CameraOrderTests builds its own scene, because it needs two cameras and no
 * frame at all.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Tests.Engine.Rendering;

public class CameraTests
{
    /// <summary>
    /// The scene callback runs inside LoadScene and hands the camera out through the captured
    /// local, which is why cam! can be relied on at the return. The extra build step runs in the
    /// same load, after the camera exists, so its objects are in place for the first Step. The
    /// caller owns the returned host and has to dispose it.
    /// </summary>
    static (HeadlessHost host, Camera cam) Boot(Vector3 position, Quaternion rotation, Action<Scene>? build = null, int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost(width: width, height: height);
        Camera? cam = null;
        host.World.Scenes.Register(0, "Test", scene =>
        {
            var o = scene.CreateObject("Main Camera");
            o.Tag = Camera.MainCameraTag;
            o.Transform.SetPositionAndRotation(position, rotation);
            cam = o.AddComponent<Camera>();
            // Fixed at 40° so that a test can count on the top edge of the screen lying 20° above
            // the view axis.
            cam.FieldOfView = 40f;
            build?.Invoke(scene);
        });
        host.World.Scenes.LoadScene(0);
        host.Step();
        return (host, cam!);
    }

    /// <summary>
    /// Beyond the plain pose these cover a steep look down, a mixed pitch and yaw, and a slight
    /// look up with the camera turned past 180°, where a wrong sign or rotation order would show.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        // position x, y, z, pitch, yaw
        { 0, 0, 0, 0, 0 },
        { 0, 400, -228, 55, 0 },
        { 12, 80, -50, 30, 45 },
        { -30, 5, 20, -10, 200 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_projected_point_cast_back_through_the_screen_lands_on_itself(float x, float y, float z, float pitch, float yaw)
    {
        var (host, cam) = Boot(new Vector3(x, y, z), Mathx.Euler(pitch, yaw, 0));
        // Here _ is a real local, not a discard, so the host lives until the end of the test and
        // is then disposed.
        using var _ = host;
        // The fixed seed gives the same 50 points on each run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            // Camera-space points with x and y in -10 to 10 and depth 5 to 305. Some lie outside
            // the picture: at depth 5 the view reaches about 1.8 up (5 · tan 20°), so a y of 10 is
            // far off screen. The mapping must therefore not clamp to the screen.
            var local = new Vector3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 20 - 10, 5 + (float)rng.NextDouble() * 300);
            var world = cam.Transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            // The Z of a screen point is the depth along the view axis in world units, not a
            // normalised depth; ScreenToWorldPoint below needs it in that form.
            Assert.Equal(local.Z, screen.Z, 2);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The dot product is a distance along the ray only if Direction has unit length, so
            // the test leans on that as well.
            float along = Vector3.Dot(world - ray.Origin, ray.Direction);
            var closest = ray.GetPoint(along);
            // The tolerance grows with distance since float error does: 1e-3 up to one unit away,
            // about 0.3 at 300 units.
            Assert.True(Vector3.Distance(closest, world) < 1e-3f * MathF.Max(1f, along), $"missed by {Vector3.Distance(closest, world)} at {local}");
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(back, world) < 2e-3f * MathF.Max(1f, along), $"ScreenToWorldPoint off by {Vector3.Distance(back, world)}");
        }
    }

    [Fact]
    public void Screen_axes_follow_the_world_conventions()
    {
        // Looking along +z: +x is to the right, +y is up, the screen origin is the top-left corner.
        var (host, cam) = Boot(Vector3.Zero, Quaternion.Identity, width: 1000, height: 2000);
        using var _ = host;
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(500f, centre.X, 2);
        Assert.Equal(1000f, centre.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 500f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < 1000f);
        var ray = cam.ScreenPointToRay(new Vector2(500, 1000));
        Assert.True(Vector3.Distance(ray.Direction, Vector3.UnitZ) < 1e-4f);
        // Rays start on the near plane, not at the camera's position.
        Assert.Equal(cam.NearClipPlane, ray.Origin.Z, 3);
        // Top edge of the screen is half the vertical field of view up.
        var top = cam.ScreenPointToRay(new Vector2(500, 0)).Direction;
        Assert.Equal(20f, MathF.Atan2(top.Y, top.Z) * Mathx.Rad2Deg, 2);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_the_headless_helpers_use_the_main_camera()
    {
        // From 100 units up with a pitch of 90° the world origin lies straight ahead, so it must
        // land at the centre of the default 1080 × 1920 screen, (540, 960).
        var (host, cam) = Boot(new Vector3(0, 100, 0), Mathx.Euler(90, 0, 0));
        using var _ = host;
        var screen = host.WorldToScreen(Vector3.Zero);
        Assert.Equal(540f, screen.X, 1);
        Assert.Equal(960f, screen.Y, 1);
        var ray = host.ScreenPointToRay(screen);
        Assert.True(ray.Direction.Y < -0.999f);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void Projection_and_view_can_be_overridden_and_reset()
    {
        var (host, cam) = Boot(new Vector3(0, 0, -10), Quaternion.Identity);
        using var _ = host;
        var before = cam.WorldToScreenPoint(new Vector3(1, 2, 5));
        cam.ProjectionMatrix = Camera.Perspective(90, cam.Aspect, 0.3f, 1000f);
        Assert.True(cam.HasCustomProjection);
        Assert.NotEqual(before, cam.WorldToScreenPoint(new Vector3(1, 2, 5)));
        cam.ResetProjectionMatrix();
        // Compared without a tolerance: after the reset the projection has to come out exactly as
        // it was before the override.
        Assert.Equal(before, cam.WorldToScreenPoint(new Vector3(1, 2, 5)));
        cam.WorldToCameraMatrix = Camera.ComputeView(new Vector3(0, 0, -20), Quaternion.Identity);
        // The depth follows from the view alone: from z = -20 the point at z = 5 is 25 away, and
        // from the camera's real place at z = -10 it is 15.
        Assert.Equal(25f, cam.WorldToScreenPoint(new Vector3(1, 2, 5)).Z, 3);
        cam.ResetWorldToCameraMatrix();
        Assert.Equal(15f, cam.WorldToScreenPoint(new Vector3(1, 2, 5)).Z, 3);
    }

    [Fact]
    public void The_oblique_projection_clips_at_the_mirror_plane()
    {
        // Camera above water at y = 0 looking down at 45°, mirrored below it; the clip plane keeps y > 0.
        var (host, cam) = Boot(new Vector3(0, 10, -10), Mathx.Euler(45, 0, 0));
        using var _ = host;
        // Water at y = 3: the mirror maps (x, y, z) to (x, 6 − y, z).
        var mirror = Camera.ReflectionMatrix(new Vector4(0, 1, 0, -3));
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(2, 10, 5), mirror), new Vector3(2, -4, 5)) < 1e-5f);
        // Vectors are rows here, so the left matrix acts first: the world is mirrored at y = 0 and
        // then taken into camera space.
        var view = Camera.ReflectionMatrix(new Vector4(0, 1, 0, 0)) * cam.WorldToCameraMatrix;
        var n = Vector3.TransformNormal(Vector3.UnitY, view);
        var q = Vector3.Transform(Vector3.Zero, view);
        // The plane in camera space, as a normal and an offset. For a world point p the plane
        // equation gives p.Y, so the side above the water is positive, which is the side the
        // oblique matrix keeps.
        var plane = new Vector4(n, -Vector3.Dot(q, n));
        var vp = view * cam.CalculateObliqueMatrix(plane);
        float NdcZ(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            return c.Z / c.W;
        }
        // Depth after the divide runs from -1 at the near plane to 1. Both test points stay ahead
        // of the camera once mirrored, at depths of about 18.4 and 17, so it is the tilted near
        // plane that tells them apart.
        Assert.InRange(NdcZ(new Vector3(0, 1, 5)), -1f, 1f);
        Assert.True(NdcZ(new Vector3(0, -1, 5)) < -1f, "a point below the water must fall in front of the near plane");
    }

    [Fact]
    public void Only_visible_renderers_in_the_culling_mask_get_the_about_to_draw_hook()
    {
        WillRenderCounter? inFront = null, behind = null, otherLayer = null;
        var (host, cam) = Boot(Vector3.Zero, Quaternion.Identity, scene =>
        {
            inFront = MakeBox(scene, "front", new Vector3(0, 0, 20), 0);
            behind = MakeBox(scene, "behind", new Vector3(0, 0, -20), 0);
            otherLayer = MakeBox(scene, "hidden", new Vector3(0, 0, 30), 4);
        });
        using var _ = host;
        cam.CullingMask = ~(1 << 4);
        // Added after Boot has stepped its own frame; the count of exactly 3 below expects nothing
        // from that earlier frame.
        host.AddListener(new RenderPassListener());
        host.StepFrames(3);
        Assert.Equal(3, inFront!.Count);
        Assert.Equal(0, behind!.Count);
        Assert.Equal(0, otherLayer!.Count);
        Assert.True(inFront.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.False(behind.GetComponent<MeshRenderer>()!.IsVisible);
    }

    /// <summary>
    /// The mirror camera is disabled, so its renders come from the water's hook, once per main
    /// camera frame. Exactly 2 after two frames also rules out a nested render that raises the hook
    /// again and starts another.
    /// </summary>
    [Fact]
    public void A_disabled_camera_renders_only_on_demand_and_may_render_from_a_hook()
    {
        Camera? mirror = null;
        var (host, _) = Boot(Vector3.Zero, Quaternion.Identity, scene =>
        {
            var m = scene.CreateObject("mirror");
            mirror = m.AddComponent<Camera>();
            mirror.Enabled = false;
            mirror.TargetTexture = new RenderTexture(64, 64);
            var water = MakeBox(scene, "water", new Vector3(0, 0, 20), 0);
            water.OnRender = () => mirror.Render();
        });
        using var __ = host;
        host.AddListener(new RenderPassListener());
        host.StepFrames(2);
        Assert.Equal(2, mirror!.RenderCount);
        Assert.Equal(2, mirror.TargetTexture!.RenderCount);
        // The size comes from the target texture, not from the host's 1080 pixel wide screen.
        Assert.Equal(64, mirror.PixelWidth);
    }

    /// <summary>
    /// Puts the counter on the same object as the renderer, so a test holding the counter can reach
    /// the renderer with GetComponent.
    /// </summary>
    static WillRenderCounter MakeBox(Scene scene, string name, Vector3 at, int layer)
    {
        var o = scene.CreateObject(name, at);
        o.Layer = layer;
        o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One);
        return o.AddComponent<WillRenderCounter>();
    }

    sealed class WillRenderCounter : Component
    {
        public int Count;
        public Action? OnRender;

        protected internal override void OnWillRenderObject()
        {
            // Counted before the callback, so a draw whose callback renders again is already in
            // the total.
            Count++;
            OnRender?.Invoke();
        }
    }
}

public class CameraOrderTests
{
    [Fact]
    public void Cameras_draw_in_depth_order_also_after_a_change_and_copies_take_the_lens()
    {
        using var host = new HeadlessHost();
        Camera? a = null, b = null;
        host.World.Scenes.Register(0, "Test", scene =>
        {
            a = scene.CreateObject("a").AddComponent<Camera>();
            b = scene.CreateObject("b").AddComponent<Camera>();
        });
        host.World.Scenes.LoadScene(0);
        // Fetched once and compared again after the changes, so the list itself has to reflect the
        // new order.
        var cams = host.World.Rendering().Cameras;
        Assert.Equal(new[] { a!, b! }, cams);
        a!.Depth = 5;
        Assert.Equal(new[] { b!, a! }, cams);
        a.FieldOfView = 33;
        a.FarClipPlane = 2048;
        a.CullingMask = 1 << 5;
        b!.CopyFrom(a);
        Assert.Equal(33, b.FieldOfView);
        Assert.Equal(2048, b.FarClipPlane);
        Assert.Equal(1 << 5, b.CullingMask);
        // CopyFrom takes the depth too: had b kept its lower depth it would still come first. With
        // both at 5 the tie goes to creation order, not to the order b, a that the list had
        // before.
        Assert.Equal(new[] { a!, b! }, cams);
    }
}
