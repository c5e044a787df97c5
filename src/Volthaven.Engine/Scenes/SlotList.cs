namespace Volthaven.Engine.Scenes;

/// <summary>Writes where an item now stands (1-based) in a slotted list.</summary>
internal interface ISlotWriter<T>
{
    void Set(T item, int slot);
}

/// <summary>
/// A list whose items know their own slot (1-based, 0 for none): removal nulls a slot in O(1), and the
/// holes are closed later. Shared by the scene's component list and its hook lists.
/// </summary>
internal static class SlotList
{
    /// <summary>
    /// Empties <paramref name="slot"/>. At the end of the list, where a stage coming down removes its newest
    /// first, the list shrinks and takes the trailing holes along (unless <paramref name="mayShrink"/> is
    /// false, as while the list is walked); elsewhere a hole is left. Returns the change in the holes.
    /// </summary>
    public static int Vacate<T>(List<T?> items, int slot, bool mayShrink) where T : class
    {
        if (mayShrink && slot == items.Count)
        {
            int n = slot - 1;
            while (n > 0 && items[n - 1] == null) n--;
            items.RemoveRange(n, slot - n);
            return -(slot - 1 - n);
        }
        items[slot - 1] = null;
        return 1;
    }

    /// <summary>Closes the holes, keeping the order, and tells each item its new slot.</summary>
    public static void Close<T, TWriter>(List<T?> items, TWriter slots) where T : class where TWriter : struct, ISlotWriter<T>
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w++] = c;
            slots.Set(c, w);
        }
        items.RemoveRange(w, items.Count - w);
    }
}
