using System.Numerics;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

public enum LightType { Directional, Point }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light; the first enabled directional light is the sun, shining along its transform's forward.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public LightShadows Shadows { get; set; } = LightShadows.Soft;
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>Side of the shadow map in texels; 0 means the backend's default.</summary>
    public int ShadowCustomResolution { get; set; }

    /// <summary>
    /// How far the sun's shadows reach beyond the point the camera's view centre looks at, in world units:
    /// the shadow map covers the ground in view up to there.
    /// </summary>
    public float ShadowDistance { get; set; } = 250f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Rendering().AddLight(this);
    protected internal override void OnDisable() => World.Rendering().RemoveLight(this);
}

public enum AmbientMode { Trilight, Flat }

/// <summary>The world's lighting environment: ambient gradient, fog and sky.</summary>
public sealed class RenderEnvironment
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;
    public Color AmbientSkyColor { get; set; } = new(0.55f, 0.62f, 0.75f);
    public Color AmbientEquatorColor { get; set; } = new(0.45f, 0.48f, 0.5f);
    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.25f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float FogStartDistance { get; set; } = 100f;
    public float FogEndDistance { get; set; } = 256f;

    /// <summary>
    /// Fog distances count from where the camera's view centre meets the ground (y = 0) rather than from
    /// the camera, so the same distances fade the far edge whether the camera is near or high above; and
    /// what stands above the ground is fogged as the ground behind it on the same line of sight, so that
    /// raised land at the far edge melts into the sky with the rest.
    /// </summary>
    public bool FogFromViewCenter { get; set; } = true;

    /// <summary>Sky cube map; a global texture "_Skybox" takes precedence.</summary>
    public Cubemap? Skybox { get; set; }

    /// <summary>Reflection cube map for shiny surfaces.</summary>
    public Cubemap? CustomReflection { get; set; }

    /// <summary>The sun; when unset, the first enabled directional light.</summary>
    public Light? Sun { get; set; }
}
