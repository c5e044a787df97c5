namespace Volthaven.Engine.Hosting;

/// <summary>
/// A static name whose value lives in the running world (the world of the host stepping on this thread).
/// Every world starts at the initial value; a scene load puts it back unless the slot lives as long as
/// the host. With no world running, reads see the initial value and writes are dropped.
/// </summary>
public sealed class WorldStatic<T>
{
    readonly int index;
    readonly Func<T> initial;
    readonly bool keepAcrossScenes;

    /// <param name="initial">Made once per world (and again after a scene load), so each world has its own array or list.</param>
    /// <param name="keepAcrossScenes">Kept when a scene loads: for values the boot scene sets for the game scene.</param>
    public WorldStatic(Func<T> initial, bool keepAcrossScenes = false)
    {
        this.initial = initial;
        this.keepAcrossScenes = keepAcrossScenes;
        index = WorldStatics.NewIndex();
    }

    public WorldStatic(T initial, bool keepAcrossScenes = false) : this(() => initial, keepAcrossScenes) { }

    /// <summary>The value of the running world, by reference so fields of a struct can be set in place.</summary>
    public ref T Value
    {
        get
        {
            var world = World.Running;
            if (world == null) return ref new Cell(initial(), false).Value;
            var cell = (Cell?)world.Statics.Get(index);
            if (cell == null)
            {
                cell = new Cell(initial(), keepAcrossScenes);
                world.Statics.Set(index, cell);
            }
            return ref cell.Value;
        }
    }

    sealed class Cell(T value, bool keep) : WorldStatics.Cell(keep)
    {
        public T Value = value;
    }
}

/// <summary>The cells of one world's statics, made on first use.</summary>
public sealed class WorldStatics
{
    // Slot numbers are handed out as the classes declaring statics initialise; they never change after.
    static int slots;

    internal static int NewIndex() => Interlocked.Increment(ref slots) - 1;

    internal abstract class Cell(bool keep)
    {
        public readonly bool Keep = keep;
    }

    Cell?[] cells = new Cell?[64];

    internal Cell? Get(int index) => index < cells.Length ? cells[index] : null;

    internal void Set(int index, Cell cell)
    {
        if (index >= cells.Length) Array.Resize(ref cells, Math.Max(index + 1, cells.Length * 2));
        cells[index] = cell;
    }

    /// <summary>Puts every scene-lived value back to its initial value.</summary>
    internal void ResetScene()
    {
        for (int i = 0; i < cells.Length; i++)
            if (cells[i] is { Keep: false }) cells[i] = null;
    }
}
