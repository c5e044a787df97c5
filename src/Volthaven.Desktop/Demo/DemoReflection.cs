/*
 * Keeps a disabled camera and a square texture, both made in Awake, and renders them by hand from
 * OnWillRenderObject with values copied from the main camera. It runs only while the REFLECTION_ON
 * keyword is enabled, and OnDestroy releases the texture.
 */
using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Desktop.Demo;

/// <summary>
/// Mirrors the scene in the water: whenever the main camera is about to draw the water, a hidden camera
/// renders the scene reflected about the water plane, clipped at it, into a texture the water samples.
/// </summary>
public sealed class DemoReflection : Component
{
    /// <summary>
    /// Static, so that a mirror render in progress keeps every instance from starting another
    /// inside it.
    /// </summary>
    static bool isRendering;
    Camera? reflection;
    RenderTexture? texture;
    MeshRenderer? water;

    /// <summary>
    /// Read in Awake only, when the texture is made.
    /// </summary>
    public int Resolution { get; set; } = 512;

    protected override void Awake()
    {
        water = GetComponent<MeshRenderer>();
        var o = SceneObject.Scene.CreateObject("Reflection camera");
        reflection = o.AddComponent<Camera>();
        reflection.Enabled = false;
        reflection.CullingMask = 1 << DemoGame.ReflectionLayer;
        texture = new RenderTexture(Resolution, Resolution, 16, "reflection");
        reflection.TargetTexture = texture;
    }

    protected override void OnWillRenderObject()
    {
        var main = Camera.Main;
        if (isRendering || main == null || reflection == null || water == null || !Shader.IsKeywordEnabled("REFLECTION_ON")) return;
        isRendering = true;
        try
        {
            var n = Transform.Up;
            var p = Transform.Position;
            // Completes the plane equation n·x + d = 0; level water at height 0.2 gives d -0.2.
            float d = -Vector3.Dot(n, p);
            var mirror = Camera.ReflectionMatrix(new Vector4(n, d));
            var view = mirror * main.WorldToCameraMatrix;
            reflection.FieldOfView = main.FieldOfView;
            reflection.NearClipPlane = main.NearClipPlane;
            reflection.FarClipPlane = main.FarClipPlane;
            reflection.Aspect = main.Aspect;
            reflection.ClearFlags = main.ClearFlags;
            reflection.BackgroundColor = main.BackgroundColor;
            reflection.WorldToCameraMatrix = view;
            var cn = Vector3.TransformNormal(n, view);
            var q = Vector3.Transform(p, view);
            // The water plane, moved into the mirror camera's space, becomes the near plane;
            // otherwise geometry below the surface would show in the reflection.
            reflection.ProjectionMatrix = Camera.Oblique(main.ProjectionMatrix, new Vector4(cn, -Vector3.Dot(q, cn)));
            var rendering = World.Rendering();
            // Mirroring reverses the winding of triangles, so normal culling would drop the front
            // faces.
            rendering.InvertCulling = true;
            reflection.Render();
            rendering.InvertCulling = false;
            water.SharedMaterial?.SetTexture(Material.ReflectionTexId, texture);
        }
        finally
        {
            isRendering = false;
        }
    }

    protected override void OnDestroy()
    {
        texture?.Release();
    }
}
