using System.Collections;

namespace Volthaven.Engine.Scenes;

// An object's components and a transform's children sit on their owner (the first component in a field,
// the rest and the children in bare arrays): no list object of their own, and no array at all for a leaf
// with one component, so a scene coming down touches less memory per object. These views read the owner
// live, as a list would, and cost nothing (they are structs).

/// <summary>The components of a scene object, in the order they were added (a live view).</summary>
public readonly struct ComponentView : IReadOnlyList<Component>
{
    readonly SceneObject owner;

    internal ComponentView(SceneObject owner) => this.owner = owner;

    public int Count => owner.componentCount;

    public Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)owner.componentCount) throw new ArgumentOutOfRangeException(nameof(index));
            return owner.ComponentAt(index);
        }
    }

    public Enumerator GetEnumerator() => new(owner);
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the components the object held when the walk began.</summary>
    public struct Enumerator : IEnumerator<Component>
    {
        readonly SceneObject owner;
        readonly int count;
        int index;

        internal Enumerator(SceneObject owner)
        {
            this.owner = owner;
            count = owner.componentCount;
            index = -1;
        }

        public readonly Component Current => owner.ComponentAt(index);
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++index < count && index < owner.componentCount;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>The children of a transform, in sibling order (a live view).</summary>
public readonly struct ChildView : IReadOnlyList<Transform>
{
    readonly Transform owner;

    internal ChildView(Transform owner) => this.owner = owner;

    public int Count => owner.childCount;

    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)owner.childCount) throw new ArgumentOutOfRangeException(nameof(index));
            return owner.children[index];
        }
    }

    public ItemEnumerator<Transform> GetEnumerator() => new(owner.children, owner.childCount);
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Walks the items an owner held when the walk began.</summary>
public struct ItemEnumerator<T> : IEnumerator<T> where T : class
{
    readonly T[] items;
    readonly int count;
    int index;

    internal ItemEnumerator(T[] items, int count)
    {
        this.items = items;
        this.count = count;
        index = -1;
    }

    public readonly T Current => items[index];
    readonly object IEnumerator.Current => Current;
    public bool MoveNext() => ++index < count;
    public void Reset() => index = -1;
    public readonly void Dispose() { }
}

internal static class ItemArrays
{
    public static void Add<T>(ref T[] items, ref int count, T item) where T : class
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, items.Length * 2));
        items[count++] = item;
    }

    public static void Insert<T>(ref T[] items, ref int count, int index, T item) where T : class
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(4, items.Length * 2));
        if (index < count) Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    public static void RemoveAt<T>(T[] items, ref int count, int index) where T : class
    {
        count--;
        if (index < count) Array.Copy(items, index + 1, items, index, count - index);
        items[count] = null!;
    }

    // Searched from the end: what leaves mostly left last (a tree comes down from its last child).
    public static int LastIndexOf<T>(T[] items, int count, T item) where T : class
    {
        for (int i = count - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }
}
