/*
 * Turns a StageAsset into live scene objects in two passes. BuildNode first makes the tree with
 * bare components and lists them as pending; Build then sets their fields through one
 * StageResolver, so a path may point at an object that stands later in the file. CheckFields runs
 * the same IStageChecked checks on loose components without a scene. It visits nodes in the order
 * of the build, parent before children, and puts the place before the message just as
 * StageFormatException does.
 */
using System.Reflection;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Stage;

/// <summary>
/// Builds a checked stage on the main thread. The tree is made under an inactive root and every field
/// is set before the root is switched on, so that each component wakes with its values in place and a
/// failed build leaves nothing awake behind.
/// </summary>
public static class StageBuilder
{
    /// <summary>
    /// A component still waiting for its field values. The owner is kept because the resolver is
    /// told which object a field's paths belong to.
    /// </summary>
    readonly record struct Pending(Component Component, StageComponent Data, SceneObject Owner);

    public static SceneObject Build(StageAsset asset, Scene scene, Transform? parent)
    {
        var root = scene.CreateObject(asset.Name, parent);
        root.SetActive(false);
        try
        {
            var pending = new List<Pending>();
            scene.Build(() =>
            {
                foreach (var node in asset.Objects) BuildNode(node, scene, root.Transform, pending);
                var resolver = new StageResolver(root);
                foreach (var p in pending)
                {
                    // The resolver is shared by the whole build, so its owner must be switched
                    // before the fields of each component are applied.
                    resolver.Owner = p.Owner;
                    foreach (var f in p.Data.Fields) Apply(f, p.Component, resolver);
                    // Runs once this component's own fields are set; components later in the list
                    // still hold their defaults, so a check must not read them.
                    if (p.Component is IStageChecked c && c.CheckFields() is { } fault)
                        throw new StageFormatException(p.Data.JsonPath + ".fields", fault);
                }
            });
        }
        catch
        {
            // Objects made so far hang under the root, so destroying it removes a half-built tree.
            root.Destroy();
            throw;
        }
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The checks a build makes of field values that fit together (sizes, counts, a budget), run without a scene:
    /// each checked component is made on its own and given the file's plain values. Null, or the first fault
    /// with its place, worded as the build words it.
    /// </summary>
    public static string? CheckFields(StageAsset asset)
    {
        // Reversed, and children are pushed last to first, because a stack hands back the newest
        // entry: roots A, B with A's child A1 come out as A, A1, B.
        var stack = new Stack<StageNode>(Enumerable.Reverse(asset.Objects));
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            foreach (var c in node.Components)
            {
                if (!typeof(IStageChecked).IsAssignableFrom(c.Type)) continue;
                object component;
                try { component = Activator.CreateInstance(c.Type)!; }
                catch (TargetInvocationException e) { return c.JsonPath + ": could not create " + c.Type.Name + ": " + (e.InnerException?.Message ?? e.Message); }
                foreach (var f in c.Fields)
                {
                    // No resolver exists here, so fields that may hold a path are skipped and keep
                    // their defaults; a CheckFields method has to cope with that.
                    if (StageParser.MayReference(f.MemberType)) continue;
                    try { f.Apply(component, null!); }
                    catch (Exception e) when (e is TargetInvocationException or ArgumentException)
                    {
                        return f.JsonPath + ": setting it failed: " + (e.InnerException?.Message ?? e.Message);
                    }
                }
                if (((IStageChecked)component).CheckFields() is { } fault) return c.JsonPath + ".fields: " + fault;
            }
            for (int i = node.Children.Count - 1; i >= 0; i--) stack.Push(node.Children[i]);
        }
        return null;
    }

    /// <summary>
    /// Gives a failed set the JSON path of its field. A throwing property setter arrives wrapped in
    /// TargetInvocationException, so the inner message is the useful one; faults that already carry
    /// a place pass unchanged.
    /// </summary>
    static void Apply(StageField field, Component target, StageResolver resolver)
    {
        try { field.Apply(target, resolver); }
        catch (StageFormatException) { throw; }
        catch (TargetInvocationException e)
        {
            throw new StageFormatException(field.JsonPath, "setting it failed: " + (e.InnerException?.Message ?? e.Message));
        }
        catch (ArgumentException e)
        {
            throw new StageFormatException(field.JsonPath, "setting it failed: " + e.Message);
        }
    }

    static void BuildNode(StageNode node, Scene scene, Transform parent, List<Pending> pending)
    {
        SceneObject o;
        if (node.TemplateName != null)
        {
            // Happens when the stage was parsed without a template library: the name was kept but
            // nothing was looked up.
            if (node.Template == null) throw new StageFormatException(node.JsonPath + ".template", "no template named '" + node.TemplateName + "'");
            o = scene.Instantiate(node.Template, parent);
            o.Name = node.Name;
            // Layer, rotation and scale override the template only when the file gives them.
            // Position is set regardless, so a node without one sits at zero under its parent.
            if (node.LayerGiven) o.Layer = node.Layer;
            o.Transform.LocalPosition = node.Position;
            if (node.RotationGiven) o.Transform.LocalRotation = node.Rotation;
            if (node.ScaleGiven) o.Transform.LocalScale = node.Scale;
        }
        else
        {
            o = scene.CreateObject(node.Name, parent);
            o.Layer = node.Layer;
            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
        }
        if (node.Tag != null) o.Tag = node.Tag;
        foreach (var c in node.Components)
        {
            Component component;
            try { component = (Component)Activator.CreateInstance(c.Type)!; }
            catch (TargetInvocationException e)
            {
                throw new StageFormatException(c.JsonPath, "could not create " + c.Type.Name + ": " + (e.InnerException?.Message ?? e.Message));
            }
            o.AddComponent(component);
            pending.Add(new Pending(component, c, o));
        }
        foreach (var child in node.Children) BuildNode(child, scene, o.Transform, pending);
        if (!node.Active) o.SetActive(false);
    }
}
