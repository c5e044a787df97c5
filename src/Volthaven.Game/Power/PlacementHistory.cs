using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Economy;
using Volthaven.Game.Fx;
using Volthaven.Game.Levels;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>What a kept move of the player did: a pole placed with its wire, a wire plugged into a building, a tree cut.</summary>
public enum MoveKind
{
    pole = 0,
    plug = 1,
    cut = 2,
}

/// <summary>
/// One kept move, with everything its undo and redo need. An undone pole and wire stay as they were,
/// inactive and out of the registries, so a redo brings back the very same objects.
/// </summary>
public sealed class PlacementMove
{
    public MoveKind Kind;
    public ContactType Tool;
    public int Price;
    /// <summary>The object the wire came from (a substation or pole), or the tree cut.</summary>
    public InteractionObject Source = null!;
    /// <summary>The source's group the wire took; the tree's group for a cut.</summary>
    public ContactGroup? SourceGroup;
    public Rope? Rope;
    /// <summary>The placed pole, and which of its groups the wire ends in.</summary>
    public Pole? Pole;
    public int PoleGroup;
    /// <summary>The building's group the wire was plugged into.</summary>
    public ContactGroup? Target;
    /// <summary>This plug-in made its building whole (every group wired).</summary>
    public bool Completed;
    /// <summary>The building's size before the plug-in (its pulse stretches it).</summary>
    internal Vector3 buildScale;
    // The standing crown of a cut tree.
    internal Vector3 crownPosition, crownScale;
    internal Quaternion crownRotation;
}

/// <summary>
/// The kept moves of the running level, oldest first, with the undone ones above them for a redo. Undo
/// gives back exactly the price and takes the move out of the network; redo puts it back and charges the
/// same. A new move forgets what was undone. The history ends with its level; the move that powers the
/// last building closes it, since that move ends the level. The network itself is always what the
/// registries of the placement manager and the wire registry hold.
/// </summary>
public sealed class PlacementHistory
{
    readonly List<PlacementMove> done = new(64);
    readonly List<PlacementMove> undone = new(64);
    readonly Stack<PlacementMove> spare = new();

    /// <summary>The moves in the network now, oldest first.</summary>
    public IReadOnlyList<PlacementMove> Done => done;

    /// <summary>The undone moves, the next redo last.</summary>
    public IReadOnlyList<PlacementMove> Undone => undone;

    /// <summary>Set by the move that powers the last building: nothing more is taken back.</summary>
    public bool Closed { get; private set; }

    public bool CanUndo => !Closed && done.Count > 0 && !Busy;
    public bool CanRedo => !Closed && undone.Count > 0 && !Busy;

    /// <summary>Bumped by every change, so a screen can tell when to look again.</summary>
    public int Version { get; private set; }

    static bool Busy => PowerManager.TryInstance is { isAdding: true };

    static SessionData S => SessionData.data;

    // ---- recording ----

    PlacementMove Take(MoveKind kind, int price)
    {
        ForgetUndone();
        var m = spare.Count > 0 ? spare.Pop() : new PlacementMove();
        m.Kind = kind;
        m.Tool = S.TypeSelection;
        m.Price = price;
        m.Rope = null;
        m.Pole = null;
        m.Target = null;
        m.SourceGroup = null;
        m.Completed = false;
        return m;
    }

    internal void RecordPole(InteractionObject source, ContactGroup? sourceGroup, Pole pole, int poleGroup, Rope? rope, int price)
    {
        var m = Take(MoveKind.pole, price);
        m.Source = source;
        m.SourceGroup = sourceGroup;
        m.Pole = pole;
        m.PoleGroup = poleGroup;
        m.Rope = rope;
        Push(m);
    }

    internal void RecordPlug(InteractionObject source, ContactGroup? sourceGroup, ContactGroup target, bool completed, Vector3 buildScale, Rope? rope, int price)
    {
        var m = Take(MoveKind.plug, price);
        m.Source = source;
        m.SourceGroup = sourceGroup;
        m.Target = target;
        m.Completed = completed;
        m.buildScale = buildScale;
        m.Rope = rope;
        Push(m);
        if (completed && AllBuildingsWhole()) Close();
    }

    internal void RecordCut(Tree tree, Vector3 crownPosition, Quaternion crownRotation, Vector3 crownScale, int price)
    {
        var m = Take(MoveKind.cut, price);
        m.Source = tree;
        m.SourceGroup = tree.groups.Length > 0 ? tree.groups[0] : null;
        m.crownPosition = crownPosition;
        m.crownRotation = crownRotation;
        m.crownScale = crownScale;
        Push(m);
    }

    void Push(PlacementMove m)
    {
        done.Add(m);
        Version++;
        Recorded?.Invoke(this);
    }

    /// <summary>A move was kept: raised with it the last of <see cref="Done"/>, before the move that ends the level closes the history.</summary>
    public event Action<PlacementHistory>? Recorded;

    // The buildings of the stage's earlier levels stay powered: what counts is this level's count and
    // the pulses still running, each of which will be counted.
    static bool AllBuildingsWhole()
    {
        var pm = PowerManager.Instance;
        int whole = S.BuildsConnected;
        for (int i = 0; i < pm.interacts.Count; i++)
            if (pm.interacts[i] is Build { buildLightUp: true }) whole++;
        return whole >= S.MaxLvlBuilds;
    }

    // ---- undo and redo ----

    /// <summary>Takes the newest move back; false when there is none or a drag is open.</summary>
    public bool Undo()
    {
        if (!CanUndo) return false;
        var m = done[^1];
        done.RemoveAt(done.Count - 1);
        switch (m.Kind)
        {
            case MoveKind.pole: UndoPole(m); break;
            case MoveKind.plug: UndoPlug(m); break;
            case MoveKind.cut: UndoCut(m); break;
        }
        Refund(m.Price);
        undone.Add(m);
        Version++;
        PowerManager.Instance.RefreshMarkers();
        return true;
    }

    /// <summary>Does the newest undone move again, for its price; false when there is none, a drag is open or the coins do not pay it.</summary>
    public bool Redo()
    {
        if (!CanRedo) return false;
        var m = undone[^1];
        if (DataCurrency.data.coins < m.Price) return false;
        undone.RemoveAt(undone.Count - 1);
        Charge(m.Price);
        switch (m.Kind)
        {
            case MoveKind.pole: RedoPole(m); break;
            case MoveKind.plug: RedoPlug(m); break;
            case MoveKind.cut: RedoCut(m); break;
        }
        done.Add(m);
        Version++;
        PowerManager.Instance.RefreshMarkers();
        if (m.Kind == MoveKind.plug && m.Completed && AllBuildingsWhole()) Close();
        return true;
    }

    /// <summary>Takes every move back at once; the number taken back.</summary>
    public int UndoAll()
    {
        int n = 0;
        while (Undo()) n++;
        return n;
    }

    static void Refund(int price)
    {
        var user = DataUser.data;
        user.coins_used[user.country] -= price;
        CurrencyManager.Instance.AddCoins(price, false);
    }

    static void Charge(int price)
    {
        var user = DataUser.data;
        user.coins_used[user.country] += price;
        CurrencyManager.Instance.DeductCoins(price);
    }

    static void UndoPole(PlacementMove m)
    {
        TakeRope(m.Rope);
        if (m.SourceGroup != null) m.SourceGroup.isConnected = false;
        var pole = m.Pole!;
        PowerManager.Instance.Withdraw(pole);
        pole.SceneObject.SetActive(false);
    }

    static void RedoPole(PlacementMove m)
    {
        var pole = m.Pole!;
        pole.SceneObject.SetActive(true);
        PowerManager.Instance.Reinstate(pole);
        if (m.SourceGroup != null) m.SourceGroup.isConnected = true;
        PutRope(m, m.PoleGroup >= 0 && m.PoleGroup < pole.groups.Length ? pole.groups[m.PoleGroup] : null);
        AudioManager.TryInstance?.PlayPoleAdd(pole.thisTransform.Position);
    }

    static void UndoPlug(PlacementMove m)
    {
        TakeRope(m.Rope);
        if (m.SourceGroup != null) m.SourceGroup.isConnected = false;
        var target = m.Target!;
        target.isConnected = false;
        if (m.Completed && target.main is Build build)
        {
            // Counted once its pulse ended; a pulse still running has counted nothing yet.
            bool counted = build.isConnected && !build.buildLightUp;
            build.Unpower(m.buildScale);
            if (counted)
            {
                S.BuildsConnected--;
                IngameLogic.TryInstance?.RefreshConnections();
            }
        }
    }

    static void RedoPlug(PlacementMove m)
    {
        if (m.SourceGroup != null) m.SourceGroup.isConnected = true;
        var target = m.Target!;
        target.isConnected = true;
        PutRope(m, target);
        // As a release into the building would: whole, it lights up, pulses and is counted after.
        target.main.ReleaseAction();
    }

    static void UndoCut(PlacementMove m)
    {
        var tree = (Tree)m.Source;
        tree.Stand(m.crownPosition, m.crownRotation, m.crownScale);
        if (m.SourceGroup != null) m.SourceGroup.isConnected = false;
    }

    static void RedoCut(PlacementMove m)
    {
        if (m.SourceGroup != null) m.SourceGroup.isConnected = true;
        ((Tree)m.Source).Fall();
    }

    static void TakeRope(Rope? rope)
    {
        if (rope == null) return;
        var ropes = RopeManager.Instance.ropes;
        int at = ropes.LastIndexOf(rope);
        if (at < 0) return;
        if (at != ropes.Count - 1) Log.Warning("An undone wire was not the newest; the later ones are renumbered");
        ropes.RemoveAt(at);
        for (int i = at; i < ropes.Count; i++) ropes[i].UniqID = i;
        rope.SceneObject.SetActive(false);
    }

    // A redone pole's groups may come back under new identifiers (refused drags leave dead groups in
    // the registry), and so may its source's: the wire's ends are looked up again.
    static void PutRope(PlacementMove m, ContactGroup? end)
    {
        var rope = m.Rope;
        if (rope == null) return;
        if (m.SourceGroup != null) rope.connectInteractIDs[0] = m.SourceGroup.UniqID;
        if (end != null) rope.connectInteractIDs[1] = end.UniqID;
        var ropes = RopeManager.Instance.ropes;
        rope.SceneObject.SetActive(true);
        rope.UniqID = ropes.Count;
        ropes.Add(rope);
    }

    // ---- the end ----

    /// <summary>What was undone is gone for good: its kept pole and wire are destroyed.</summary>
    void ForgetUndone()
    {
        for (int i = undone.Count - 1; i >= 0; i--) Discard(undone[i]);
        if (undone.Count > 0) Version++;
        undone.Clear();
    }

    void Discard(PlacementMove m)
    {
        if (m.Rope != null && !m.Rope.IsDestroyed && !m.Rope.SceneObject.ActiveSelf) m.Rope.SceneObject.Destroy();
        if (m.Pole != null && !m.Pole.IsDestroyed && !m.Pole.SceneObject.ActiveSelf) m.Pole.Destroy();
        m.Rope = null;
        m.Pole = null;
        m.Target = null;
        m.SourceGroup = null;
        m.Source = null!;
        spare.Push(m);
    }

    /// <summary>The move that ends the level was made: nothing is taken back any more.</summary>
    /// <summary>Told of the level's moves just before the move that ends the level closes the history (and forgets them).</summary>
    public Action<IReadOnlyList<PlacementMove>>? Closing { get; set; }

    void Close()
    {
        Closing?.Invoke(done);
        Clear();
        Closed = true;
    }

    /// <summary>The level ended or begins: the history starts empty (the network's objects stay where they are).</summary>
    public void Clear()
    {
        ForgetUndone();
        for (int i = 0; i < done.Count; i++)
        {
            done[i].Rope = null;
            done[i].Pole = null;
            Discard(done[i]);
        }
        done.Clear();
        Closed = false;
        Version++;
    }
}
