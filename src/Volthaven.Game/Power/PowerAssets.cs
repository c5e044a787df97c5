using Volthaven.Engine.Hosting;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Power;

/// <summary>
/// The shared materials, sprites and templates of the power network, made once per world and handed to
/// the managers as their scene references when the scene does not set them itself.
/// </summary>
public sealed class PowerAssets
{
    public Material[] mat_poles = [];
    public Material? mat_energy_left;
    public Material[] mat_connection_types = [];
    public Sprite?[] spr_interaction = [];
    public Sprite?[] spr_energy_left = [];
    public Sprite? spr_blocked;
    public Material[] mat_info = [];
    public Material?[] mat_ropes = new Material?[4];
    public Template? objInfo;
    public Template? obj_energy_left;
    public Template? obj_spark;
    public Template? obj_rope;
    public Template? obj_line;
    public Template?[] obj_interacts = new Template?[3];

    // Given to buildings and trees whose level content brings none of its own.
    public Template? obj_build_highlight;
    public Template? obj_tree_shadow;

    // Pole parts shared by every instance, by wire type.
    public Mesh?[] mesh_poles = new Mesh?[3];
    public Mesh?[] mesh_insulators = new Mesh?[3];
    public Material?[] mat_insulators = new Material?[3];
    public Mesh? mesh_lamp;
    public Material? mat_lamp;

    internal static void Fill(PowerManager pm, World world)
    {
        var a = world.TryGet<PowerAssets>();
        if (a == null) return;
        if (pm.mat_poles.Length == 0) pm.mat_poles = a.mat_poles;
        pm.mat_energy_left ??= a.mat_energy_left;
        if (pm.mat_connection_types.Length == 0) pm.mat_connection_types = a.mat_connection_types;
        if (pm.spr_interaction.Length == 0) pm.spr_interaction = a.spr_interaction;
        if (pm.spr_energy_left.Length == 0) pm.spr_energy_left = a.spr_energy_left;
        if (pm.mat_info.Length == 0) pm.mat_info = a.mat_info;
        pm.objInfo ??= a.objInfo;
        pm.obj_energy_left ??= a.obj_energy_left;
        pm.obj_spark ??= a.obj_spark;
        for (int i = 0; i < pm.obj_interacts.Length && i < a.obj_interacts.Length; i++)
            pm.obj_interacts[i] ??= a.obj_interacts[i];
    }

    /// <summary>An instance of the world's default <paramref name="template"/> under <paramref name="parent"/>, or null.</summary>
    internal static T? CreateDefault<T>(Transform parent, Func<PowerAssets, Template?> template) where T : Component
    {
        var t = template(parent.SceneObject.World.TryGet<PowerAssets>() ?? Empty);
        return t == null ? null : parent.SceneObject.Scene.Instantiate(t, parent).GetComponent<T>();
    }

    static readonly PowerAssets Empty = new();

    internal static void Fill(RopeManager rm, World world)
    {
        var a = world.TryGet<PowerAssets>();
        if (a == null) return;
        rm.obj_rope ??= a.obj_rope;
        rm.obj_line ??= a.obj_line;
        for (int i = 0; i < rm.mat_ropes.Length && i < a.mat_ropes.Length; i++)
            rm.mat_ropes[i] ??= a.mat_ropes[i];
    }
}
