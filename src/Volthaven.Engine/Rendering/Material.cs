using System.Numerics;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

/// <summary>Names of the shaders the backend knows.</summary>
public static class ShaderNames
{
    /// <summary>Lit by sun and ambient gradient, shadowed, fogged.</summary>
    public const string Lit = "Lit";
    /// <summary>Flat colour or texture, fogged, no lighting.</summary>
    public const string Unlit = "Unlit";
    /// <summary>Lit surface mixing in "_ReflectionTex" (sampled in screen space) and the "_ReflColor" tint.</summary>
    public const string Water = "Water";
    /// <summary>Camera-facing sprites and particles (alpha blended).</summary>
    public const string Sprite = "Sprite";
    /// <summary>Unlit, additive (glows, sparks).</summary>
    public const string Additive = "Additive";
}

/// <summary>How a material blends with what is behind it.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// A shader name and its named properties ("_Color", "_LightPower", "_ReflectionTex", …). Renderers share
/// one material unless they ask for their own copy (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material : PropertyBag
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int LightPowerId = Shader.PropertyToID("_LightPower");
    public static readonly int ReflectionTexId = Shader.PropertyToID("_ReflectionTex");
    public static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");

    public Material(string shader = ShaderNames.Lit, string name = "Material")
    {
        ShaderName = shader;
        Name = name;
        SetColor(ColorId, Color.White);
    }

    public Material(Color color, string shader = ShaderNames.Lit, string name = "Material") : this(shader, name) => SetColor(ColorId, color);

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name + " (Instance)";
        Blend = source.Blend;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        CopyFrom(source);
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }
    public BlendMode Blend { get; set; }
    public bool DoubleSided { get; set; }

    /// <summary>Draw order: lower first; transparent materials default to 3000.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Queues from this one on are signs: drawn after the world, over it, never hidden by it.</summary>
    public const int OverlayQueue = 4000;

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => GetColor(id, Color.White);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => GetVector(id, default);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => GetFloat(id, 0f);

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public override string ToString() => Name + " (" + ShaderName + ")";
}
