/*
 * Interns shader property names as integer ids and forwards global values and keywords to the
 * running world's ShaderGlobals. Setters that take a name first get its id from PropertyToID,
 * while keywords pass through as strings. The id table is shared by all worlds under one lock, but
 * the values belong to one world, so setting them throws when no world is running.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// Shader property identifiers (one process-wide table, stable for the run) and the running world's
/// global shader values and keywords.
/// </summary>
public static class Shader
{
    /// <summary>
    /// Inverse of names: ids[names[i]] is i, so both must change together under gate. Ordinal
    /// comparison makes names case-sensitive.
    /// </summary>
    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> names = new();
    static readonly Lock gate = new();

    public static int PropertyToID(string name)
    {
        lock (gate)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            // The count before the add is the new index: the first name gets 0, the second 1.
            // Nothing is removed, so ids stay valid.
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        // The unsigned cast makes a negative id huge, so one comparison rejects both ends.
        lock (gate) return (uint)id < (uint)names.Count ? names[id] : "";
    }

    static ShaderGlobals Globals => (World.Running ?? throw new InvalidOperationException("No world is running on this thread")).Rendering().Globals;

    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => Globals.SetTexture(id, value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetColor(id, value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);
    /// <summary>
    /// Stored through the float setter, so magnitudes above 16,777,216 can be rounded.
    /// </summary>
    public static void SetGlobalInt(string name, int value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalInt(int id, int value) => Globals.SetFloat(id, value);
    public static void EnableKeyword(string keyword) => Globals.EnableKeyword(keyword);
    public static void DisableKeyword(string keyword) => Globals.DisableKeyword(keyword);
    public static bool IsKeywordEnabled(string keyword) => Globals.IsKeywordEnabled(keyword);
}

/// <summary>Global shader values and keywords of one world, read by the backend every frame.</summary>
public sealed class ShaderGlobals : PropertyBag;
