/*
 * Holds one node of the scene tree: its flags and its components, while the parent and child links
 * live in the Transform made by the constructor. Tree searches therefore step through
 * Transform.children or Transform.Parent and come back to each node by its SceneObject. Changes of
 * activity and components are reported to the Scene, which also carries out destruction.
 * IsDestroyed turns true only through MarkDestroyed and is never reset; from then on SetActive and
 * Destroy do nothing and AddComponent throws.
 */
using Volthaven.Engine.Hosting;

namespace Volthaven.Engine.Scenes;

/// <summary>An object of the scene: a name, tag, layer (0–31), active flag, transform and components.</summary>
public sealed class SceneObject
{
    // The first component in a field of its own (most objects have one: no array to reach it through),
    // the others in a bare array.
    internal Component? firstComponent;
    internal Component[] moreComponents = [];
    /// <summary>
    /// Counts firstComponent too, so moreComponents has componentCount − 1 live entries; loops must
    /// stop at that count and not at the array's Length.
    /// </summary>
    internal int componentCount;
    bool activeSelf = true;
    int layer;
    internal bool isRoot;

    internal SceneObject(Scene scene, string name)
    {
        // Scene must be set before the Transform is made, because the Transform constructor reads
        // owner.Scene.World.Physics.
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public World World => Scene.World;
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    public ComponentView Components => new(this);

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            layer = value;
        }
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int value)
    {
        // The Layer setter checks the range before a child is touched, so a bad value throws with
        // the whole subtree unchanged.
        Layer = value;
        var t = Transform;
        for (int i = 0; i < t.childCount; i++) t.children[i].SceneObject.SetLayerRecursively(value);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough for false. The walk runs up to the root on each
            // call, so the cost grows with depth.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // The scene is told only when the effective state flips. Under an inactive parent both
        // readings are false, so just the flag is stored, and it takes effect once the ancestors
        // are active.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        if (was != ActiveInHierarchy) Scene.OnActiveChanged(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to destroyed object " + Name);
        component.Attach(this);
        if (componentCount == 0) firstComponent = component;
        else
        {
            // A local copy of the count goes in by reference because componentCount also covers
            // firstComponent; the real count is raised once below, for both branches.
            int more = componentCount - 1;
            ItemArrays.Add(ref moreComponents, ref more, component);
        }
        componentCount++;
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // With no components firstComponent is null and fails the type test, and the loop bound is
        // −1, so the result is null. T may be an interface.
        if (firstComponent is T first) return first;
        var more = moreComponents;
        for (int i = 0; i < componentCount - 1; i++)
            if (more[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Matches are appended and the list is not cleared, which lets GetComponentsInChildren
        // gather a whole subtree into one list.
        for (int i = 0; i < componentCount; i++)
            if (ComponentAt(i) is T t) results.Add(t);
    }

    /// <summary>The first component of this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so an inactive child hides its whole
        // subtree but not its siblings.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds the components of this object and its descendants in hierarchy order (depth first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.childCount; i++)
            t.children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component on this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips only this level: an inactive object can still have active parents, so the walk
            // goes on upwards.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Scene.DestroyObject(this);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.destroyed) return;
        Scene.DestroyComponent(c);
        if (componentCount == 0) return;
        // Example with A in firstComponent and B, C in the array: the count is 3 and more is 2.
        // Removing A moves B into firstComponent and takes it out of slot 0, leaving C there and a
        // count of 2. This keeps firstComponent filled while any component is left, as
        // ComponentAt(0) expects.
        int more = componentCount - 1;
        if (firstComponent == c)
        {
            firstComponent = more > 0 ? moreComponents[0] : null;
            if (more > 0) ItemArrays.RemoveAt(moreComponents, ref more, 0);
        }
        else
        {
            int i = ItemArrays.LastIndexOf(moreComponents, more, c);
            if (i < 0) return;
            ItemArrays.RemoveAt(moreComponents, ref more, i);
        }
        componentCount--;
    }

    /// <summary>The component at <paramref name="index"/> (0 to <see cref="componentCount"/> − 1, unchecked).</summary>
    internal Component ComponentAt(int index) => index == 0 ? firstComponent! : moreComponents[index - 1];

    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => Name;
}
