using System.Runtime.CompilerServices;

namespace Volthaven.Engine.Physics;

/// <summary>
/// Which collider slots lie near a box, on the ground plane: a grid per size class (cells of 4 m, 8 m,
/// 16 m ... 4 km), each collider in the class whose cell is at least as wide as it is, so it lies in at most
/// 2×2 cells and a query visits few. What is bigger than the largest cell, very far out or not finite is
/// kept apart and always returned. The caller tests every slot returned; a query returns each slot once.
/// </summary>
internal sealed class BroadPhase
{
    const int Levels = 11;
    const float FirstCell = 4f;
    // Cells are numbered within ±2^26 on either axis; beyond (or 10,000 km out at the coarse levels) a
    // collider is kept apart.
    const float Reach = 1e7f;
    const int Apart = Levels;
    // An empty shape's box (min +∞ or max −∞ on an axis) meets no finite box: it is in no list.
    const int Nowhere = Levels + 1;

    static readonly float[] cellSize = MakeSizes();
    static readonly float[] invCell = MakeInverses();

    static float[] MakeSizes()
    {
        var s = new float[Levels];
        for (int i = 0; i < Levels; i++) s[i] = FirstCell * MathF.Pow(2f, i);
        return s;
    }

    static float[] MakeInverses()
    {
        var s = MakeSizes();
        for (int i = 0; i < Levels; i++) s[i] = 1f / s[i];
        return s;
    }

    // Per slot: its level (-1 while not placed), its cell range and its place in the level's list.
    int[] level = [];
    int[] x0 = [], z0 = [], x1 = [], z1 = [];
    int[] listIndex = [];
    // The entries of the 1..4 cells a slot lies in, four per slot.
    int[] entryOf = [];

    // Entries: doubly linked lists per cell, heads in a dictionary keyed by level and cell.
    int[] eSlot = new int[256], eNext = new int[256], ePrev = new int[256];
    long[] eKey = new long[256];
    int freeEntry = -1, usedEntries;
    readonly Dictionary<long, int> heads = new(PairKeys.Instance);

    // Per level (and one more for the colliders kept apart): the slots, densely.
    readonly int[][] levelSlots = MakeLists();
    readonly int[] levelCount = new int[Levels + 1];

    static int[][] MakeLists()
    {
        var l = new int[Levels + 1][];
        for (int i = 0; i <= Levels; i++) l[i] = new int[16];
        return l;
    }

    public void EnsureCapacity(int slots)
    {
        if (level.Length >= slots) return;
        int n = Math.Max(slots, level.Length * 2);
        int old = level.Length;
        Array.Resize(ref level, n);
        Array.Fill(level, -1, old, n - old);
        Array.Resize(ref x0, n); Array.Resize(ref z0, n); Array.Resize(ref x1, n); Array.Resize(ref z1, n);
        Array.Resize(ref listIndex, n);
        Array.Resize(ref entryOf, n * 4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Cell(float v, int lv) => (int)MathF.Floor(v * invCell[lv]);

    static long Key(int lv, int cx, int cz) => ((long)lv << 58) | ((long)(cx & 0x1FFFFFFF) << 29) | (uint)(cz & 0x1FFFFFFF);

    /// <summary>Places the slot by its bounds, or moves it when they now lie in other cells.</summary>
    public void Place(int slot, float minX, float minZ, float maxX, float maxZ)
    {
        int lv = Apart;
        int cx0 = 0, cz0 = 0, cx1 = 0, cz1 = 0;
        // An inverted box still meets a query that spans it: it is placed by the span between its ends.
        float loX = MathF.Min(minX, maxX), hiX = MathF.Max(minX, maxX), loZ = MathF.Min(minZ, maxZ), hiZ = MathF.Max(minZ, maxZ);
        float size = MathF.Max(hiX - loX, hiZ - loZ);
        if (minX == float.PositiveInfinity || minZ == float.PositiveInfinity || maxX == float.NegativeInfinity || maxZ == float.NegativeInfinity)
            lv = Nowhere;
        // Written so that NaN fails every test and lands apart.
        else if (loX >= -Reach && hiX <= Reach && loZ >= -Reach && hiZ <= Reach && size >= 0f)
        {
            for (int l = 0; l < Levels; l++)
            {
                if (size > cellSize[l]) continue;
                cx0 = Cell(loX, l); cz0 = Cell(loZ, l); cx1 = Cell(hiX, l); cz1 = Cell(hiZ, l);
                // Rounding can spread a box exactly a cell wide over three.
                if (cx1 - cx0 > 1 || cz1 - cz0 > 1) continue;
                lv = l;
                break;
            }
        }
        int was = level[slot];
        if (was == lv && (lv >= Apart || (x0[slot] == cx0 && z0[slot] == cz0 && x1[slot] == cx1 && z1[slot] == cz1))) return;
        if (was >= 0) Remove(slot);
        level[slot] = lv;
        if (lv == Nowhere) return;
        var list = levelSlots[lv];
        if (levelCount[lv] == list.Length) Array.Resize(ref levelSlots[lv], list.Length * 2);
        listIndex[slot] = levelCount[lv];
        levelSlots[lv][levelCount[lv]++] = slot;
        if (lv == Apart) return;
        x0[slot] = cx0; z0[slot] = cz0; x1[slot] = cx1; z1[slot] = cz1;
        int k = 0;
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
                entryOf[slot * 4 + k++] = Link(Key(lv, cx, cz), slot);
    }

    /// <summary>Takes the slot out of the grid.</summary>
    public void Remove(int slot)
    {
        int lv = level[slot];
        if (lv < 0) return;
        level[slot] = -1;
        if (lv == Nowhere) return;
        int at = listIndex[slot];
        int last = --levelCount[lv];
        if (at != last)
        {
            int moved = levelSlots[lv][last];
            levelSlots[lv][at] = moved;
            listIndex[moved] = at;
        }
        if (lv == Apart) return;
        int cells = (x1[slot] - x0[slot] + 1) * (z1[slot] - z0[slot] + 1);
        for (int k = 0; k < cells; k++) Unlink(entryOf[slot * 4 + k]);
    }

    /// <summary>The slot <paramref name="from"/> is now called <paramref name="to"/> (which is free).</summary>
    public void Rename(int from, int to)
    {
        int lv = level[from];
        level[to] = lv;
        level[from] = -1;
        if (lv < 0 || lv == Nowhere) return;
        listIndex[to] = listIndex[from];
        levelSlots[lv][listIndex[to]] = to;
        if (lv == Apart) return;
        x0[to] = x0[from]; z0[to] = z0[from]; x1[to] = x1[from]; z1[to] = z1[from];
        int cells = (x1[to] - x0[to] + 1) * (z1[to] - z0[to] + 1);
        for (int k = 0; k < cells; k++)
        {
            int e = entryOf[from * 4 + k];
            entryOf[to * 4 + k] = e;
            eSlot[e] = to;
        }
    }

    int Link(long key, int slot)
    {
        int e;
        if (freeEntry >= 0)
        {
            e = freeEntry;
            freeEntry = eNext[e];
        }
        else
        {
            if (usedEntries == eSlot.Length)
            {
                int n = eSlot.Length * 2;
                Array.Resize(ref eSlot, n); Array.Resize(ref eNext, n); Array.Resize(ref ePrev, n); Array.Resize(ref eKey, n);
            }
            e = usedEntries++;
        }
        eSlot[e] = slot;
        eKey[e] = key;
        ePrev[e] = -1;
        eNext[e] = heads.TryGetValue(key, out int head) ? head : -1;
        if (eNext[e] >= 0) ePrev[eNext[e]] = e;
        heads[key] = e;
        return e;
    }

    void Unlink(int e)
    {
        int next = eNext[e], prev = ePrev[e];
        if (next >= 0) ePrev[next] = prev;
        if (prev >= 0) eNext[prev] = next;
        else if (next >= 0) heads[eKey[e]] = next;
        else heads.Remove(eKey[e]);
        eSlot[e] = -1;
        eNext[e] = freeEntry;
        freeEntry = e;
    }

    /// <summary>
    /// Adds to <paramref name="found"/> (grown as needed) every slot whose stored bounds may meet the box,
    /// each once, in no order; returns how many. The bounds are the world's, by slot.
    /// </summary>
    public int Query(float qx0, float qy0, float qz0, float qx1, float qy1, float qz1,
        float[] minX, float[] minY, float[] minZ, float[] maxX, float[] maxY, float[] maxZ, ref int[] found)
    {
        int n = 0;
        var apart = levelSlots[Apart];
        for (int i = 0; i < levelCount[Apart]; i++) Add(ref found, ref n, apart[i]);
        for (int lv = 0; lv < Levels; lv++)
        {
            int inLevel = levelCount[lv];
            if (inLevel == 0) continue;
            // The query clamped to the grid's reach: nothing placed lies beyond it.
            float cx0f = MathF.Max(qx0, -Reach), cz0f = MathF.Max(qz0, -Reach);
            float cx1f = MathF.Min(qx1, Reach), cz1f = MathF.Min(qz1, Reach);
            if (!(cx0f <= cx1f && cz0f <= cz1f)) continue;
            int cx0 = Cell(cx0f, lv), cz0 = Cell(cz0f, lv), cx1 = Cell(cx1f, lv), cz1 = Cell(cz1f, lv);
            long cells = (long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1);
            if (cells >= inLevel)
            {
                // A box wider than the level is full: its list is shorter than the walk of its cells.
                var list = levelSlots[lv];
                for (int i = 0; i < inLevel; i++)
                {
                    int s = list[i];
                    if (minX[s] > qx1 || maxX[s] < qx0 || minY[s] > qy1 || maxY[s] < qy0 || minZ[s] > qz1 || maxZ[s] < qz0) continue;
                    Add(ref found, ref n, s);
                }
                continue;
            }
            for (int cz = cz0; cz <= cz1; cz++)
            {
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    if (!heads.TryGetValue(Key(lv, cx, cz), out int e)) continue;
                    for (; e >= 0; e = eNext[e])
                    {
                        int s = eSlot[e];
                        if (minX[s] > qx1 || maxX[s] < qx0 || minY[s] > qy1 || maxY[s] < qy0 || minZ[s] > qz1 || maxZ[s] < qz0) continue;
                        // A slot in several of the cells walked is taken from the one holding the low corner
                        // of where it meets the box.
                        if (Cell(MathF.Max(minX[s], cx0f), lv) != cx || Cell(MathF.Max(minZ[s], cz0f), lv) != cz) continue;
                        Add(ref found, ref n, s);
                    }
                }
            }
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Add(ref int[] found, ref int n, int slot)
    {
        if (n == found.Length) Array.Resize(ref found, found.Length * 2);
        found[n++] = slot;
    }

    /// <summary>How many cells hold anything (for tests).</summary>
    internal int CellCount => heads.Count;
}
