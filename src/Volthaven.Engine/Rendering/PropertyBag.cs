/*
 * Stores shader values in separate tables by value kind, plus a set of enabled keywords. Colours
 * share the vector table and ints share the float table, so a value written as one can be read as
 * the other. Setters raise Version, which a reader can compare with the value it last saw to
 * decide whether to upload again.
 */
using System.Numerics;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// Shader properties by id (vectors and colours, floats and ints, textures) and keywords, with a version
/// bumped on every change so that a backend can cache uniform values. Behind materials and the shader globals.
/// </summary>
public abstract class PropertyBag
{
    readonly Dictionary<int, Vector4> vectors = new();
    readonly Dictionary<int, float> floats = new();
    readonly Dictionary<int, Texture?> textures = new();
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive.
    /// </summary>
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Takes every property and keyword of <paramref name="source"/>.</summary>
    protected void CopyFrom(PropertyBag source)
    {
        // This merges: ids in both bags take the source's value, and ids only in this bag stay.
        // Textures are shared by reference.
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    /// <summary>
    /// A texture id set to null still counts as present.
    /// </summary>
    public bool HasProperty(int id) => vectors.ContainsKey(id) || floats.ContainsKey(id) || textures.ContainsKey(id);

    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public void SetVector(int id, Vector4 value)
    {
        // Version rises even when the value is the same, as no comparison is made.
        vectors[id] = value;
        Version++;
    }

    public void SetFloat(int id, float value)
    {
        floats[id] = value;
        Version++;
    }

    /// <summary>
    /// Stored as a float, so ints are exact only up to 16,777,216 in magnitude; 16,777,217 reads
    /// back as 16,777,216.
    /// </summary>
    public void SetInt(int id, int value) => SetFloat(id, value);

    public void SetTexture(int id, Texture? value)
    {
        textures[id] = value;
        Version++;
    }

    public bool TryGetColor(int id, out Color value)
    {
        if (vectors.TryGetValue(id, out var v))
        {
            value = new Color(v.X, v.Y, v.Z, v.W);
            return true;
        }
        value = Color.White;
        return false;
    }

    public bool TryGetVector(int id, out Vector4 value) => vectors.TryGetValue(id, out value);
    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    public Color GetColor(int id, Color fallback) => TryGetColor(id, out var c) ? c : fallback;
    public Vector4 GetVector(int id, Vector4 fallback) => vectors.TryGetValue(id, out var v) ? v : fallback;
    public float GetFloat(int id, float fallback) => floats.TryGetValue(id, out var v) ? v : fallback;
    /// <summary>
    /// The cast drops the fraction, so a stored 2.7 reads as 2.
    /// </summary>
    public int GetInt(int id, int fallback) => floats.TryGetValue(id, out var v) ? (int)v : fallback;
    /// <summary>
    /// Null means either an unknown id or a stored null; HasProperty tells them apart.
    /// </summary>
    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        // Version moves only if the set really changed, so repeated calls don't invalidate cached
        // values.
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
}
