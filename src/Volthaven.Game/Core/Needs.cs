using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Core;

/// <summary>
/// The other managers a manager needs, declared once in its <c>DeclareNeeds</c>. Each is given to it when
/// both are claimed, whichever comes second, and taken back (null) when the needed one goes; so a need
/// is null only before the needed manager wakes or after it is gone, as its published instance would be.
/// A required need that is still missing when the core manager boots the game fails the boot with an
/// error that names both.
/// </summary>
public sealed class Needs
{
    abstract class Need(Component owner, Type needed, bool required)
    {
        public readonly Component Owner = owner;
        public readonly Type Needed = needed;
        public readonly bool Required = required;
        public bool Given;

        public abstract void Give();
    }

    sealed class Need<TM>(Component owner, bool required, Action<TM?> give) : Need(owner, typeof(TM), required) where TM : Manager<TM>
    {
        public override void Give()
        {
            var m = Manager<TM>.TryInstance;
            Given = m != null;
            give(m);
        }
    }

    // Every need of every claimed manager of the running world's scene.
    static readonly WorldStatic<List<Need>> all = new(static () => new List<Need>());

    readonly Component owner;
    readonly List<Need> list;

    Needs(Component owner, List<Need> list)
    {
        this.owner = owner;
        this.list = list;
    }

    /// <summary>A manager the game always has: missing at boot, it fails the boot.</summary>
    public void Require<TM>(Action<TM?> give) where TM : Manager<TM> => Add(new Need<TM>(owner, true, give));

    /// <summary>A manager some scenes lack (tests, the replay, tools).</summary>
    public void Optional<TM>(Action<TM?> give) where TM : Manager<TM> => Add(new Need<TM>(owner, false, give));

    void Add(Need n)
    {
        list.Add(n);
        n.Give();
    }

    internal static void Claimed(Component manager, Type type, Action<Needs> declare)
    {
        var list = all.Value;
        declare(new Needs(manager, list));
        for (int i = 0; i < list.Count; i++)
            if (list[i].Needed == type && list[i].Owner != manager) list[i].Give();
    }

    internal static void Released(Component manager, Type type, bool heldSlot)
    {
        var list = all.Value;
        list.RemoveAll(n => n.Owner == manager);
        if (!heldSlot) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Needed == type) list[i].Give();
    }

    /// <summary>"A needs B" for each required need that nothing in the scene meets.</summary>
    public static List<string> Missing()
    {
        var missing = new List<string>();
        foreach (var n in all.Value)
            if (n.Required && !n.Given && !n.Owner.IsDestroyed) missing.Add(n.Owner.GetType().Name + " needs " + n.Needed.Name);
        return missing;
    }

    /// <summary>Fails with the missing managers named, if any.</summary>
    public static void CheckBoot()
    {
        var missing = Missing();
        if (missing.Count > 0)
            throw new InvalidOperationException("The game cannot boot, a manager is missing from the scene: " + string.Join(", ", missing));
    }
}
