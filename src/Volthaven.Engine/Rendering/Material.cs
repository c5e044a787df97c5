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
public sealed class Material
{
    readonly Dictionary<int, Vector4> vectors = new();
    readonly Dictionary<int, float> floats = new();
    readonly Dictionary<int, Texture?> textures = new();
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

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
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }
    public BlendMode Blend { get; set; }
    public bool DoubleSided { get; set; }

    /// <summary>Draw order: lower first; transparent materials default to 3000.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Queues from this one on are signs: drawn after the world, over it, never hidden by it.</summary>
    public const int OverlayQueue = 4000;

    /// <summary>Bumped on every change, so that a backend can cache uniform values.</summary>
    public int Version { get; private set; }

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
    public bool HasProperty(int id) => vectors.ContainsKey(id) || floats.ContainsKey(id) || textures.ContainsKey(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return vectors.ContainsKey(id) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value)
    {
        vectors[id] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => vectors.TryGetValue(id, out var v) ? v : default;
    public bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value)
    {
        floats[id] = value;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;
    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value)
    {
        textures[id] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public override string ToString() => Name + " (" + ShaderName + ")";
}
