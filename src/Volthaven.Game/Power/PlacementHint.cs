using System.Collections.Immutable;
using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>Why a pole cannot stand where it is dragged (or None).</summary>
public enum PlacementRefusal { None, Steep, Blocked, WireTree, WireBlocked, SideTaken, OutOfReach, ChainFull, NoCoins }

/// <summary>
/// Explains a drag without changing it: the reach of the selected wire as a ring on the ground around
/// the source, and a short text over the pole saying why it is refused, kept a moment after a refused
/// release with a soft refusal sound. Reads the placement state after the drag update of the frame.
/// </summary>
public sealed class PlacementHint : Manager<PlacementHint>
{
    [Needed(Optional = true)] AudioManager? audio = null;
    [Needed(Optional = true)] CameraManager? cameras = null;
    [Needed(Optional = true)] PowerManager? power = null;

    public static readonly ImmutableArray<string> Terms =
        ["", "refuse_steep", "refuse_blocked", "refuse_tree", "refuse_wire", "refuse_side", "refuse_reach", "refuse_chain", "refuse_coins_light"];

    /// <summary>The text of <see cref="PlacementRefusal.NoCoins"/>, by tool: it names the tool the coins cannot pay.</summary>
    public static readonly ImmutableArray<string> CoinTerms = ["refuse_coins_light", "refuse_coins_middle", "refuse_coins_heavy", "refuse_coins_chainsaw"];

    /// <summary>Height of a light pole's cross-arm, where a press on it counts.</summary>
    const float PoleHead = 15f;

    /// <summary>Seconds a refusal stays on screen after the release.</summary>
    public const float HoldTime = 1.6f;
    const int RingPoints = 72;

    public Text? text;
    public SceneObject? panel;
    public LineRenderer? ring;
    public PlacementRefusal current;
    public PlacementRefusal shown;
    public float holdTimer;

    /// <summary>Refused releases explained so far (each with the refusal sound).</summary>
    public int refusals;
    bool wasAdding;
    PlacementRefusal lastReason;
    Vector3 lastPos;
    readonly Vector3[] ringPoints = new Vector3[RingPoints + 1];
    Vector3 ringCentre;
    float ringRadius = -1f;
    Material? ringMaterial;

    /// <summary>Most sides a source has (a pole's four groups).</summary>
    public const int MaxSides = 4;
    const int ArcPoints = 16;
    /// <summary>The free sides of the source on the ring: an arc towards each group the selected wire may leave by.</summary>
    public readonly LineRenderer?[] sideArcs = new LineRenderer?[MaxSides];
    readonly Vector3[][] arcPoints = new Vector3[MaxSides][];
    Material? sideMaterial;
    InteractionObject? arcSource;
    int arcFree = -1;
    Vector3 arcCentre;
    float arcRadius = -1f;

    /// <summary>Arcs shown on the ring now, one per free side.</summary>
    public int FreeSidesShown { get; private set; }

    // The keys' choice: a small ring around the sign or building Tab chose.
    LineRenderer? selection;
    const int SelectionPoints = 32;
    const float SelectionRadius = 4f;
    readonly Vector3[] selectionPoints = new Vector3[SelectionPoints + 1];
    Vector3 selectionAt = new(float.NaN, 0f, 0f);

    protected override void OnClaimed()
    {
        var o = SceneObject.Scene.CreateObject("ReachRing", Transform);
        ring = o.AddComponent<LineRenderer>();
        ring.UseWorldSpace = true;
        ring.Width = 0.5f;
        ring.CastShadows = false;
        ringMaterial = new Material(new Color(1f, 1f, 1f, 0.75f), ShaderNames.Unlit, "reach_ring") { Blend = BlendMode.Transparent, RenderQueue = 3000 };
        ring.SharedMaterial = ringMaterial;
        ring.Enabled = false;
        sideMaterial = new Material(new Color(1f, 1f, 1f, 0.95f), ShaderNames.Unlit, "free_side") { Blend = BlendMode.Transparent, RenderQueue = 3001 };
        for (int i = 0; i < MaxSides; i++)
        {
            var a = SceneObject.Scene.CreateObject("FreeSide" + i, Transform).AddComponent<LineRenderer>();
            a.UseWorldSpace = true;
            a.Width = 1.6f;
            a.CastShadows = false;
            a.SharedMaterial = sideMaterial;
            a.Enabled = false;
            sideArcs[i] = a;
            arcPoints[i] = new Vector3[ArcPoints + 1];
        }

        var k = SceneObject.Scene.CreateObject("KeyChoice", Transform);
        selection = k.AddComponent<LineRenderer>();
        selection.UseWorldSpace = true;
        selection.Width = 0.6f;
        selection.CastShadows = false;
        selection.SharedMaterial = new Material(new Color(1f, 1f, 1f, 0.95f), ShaderNames.Unlit, "key_choice") { Blend = BlendMode.Transparent, RenderQueue = 3000 };
        selection.Enabled = false;
    }

    public bool IsSelectionShown => selection is { Enabled: true };

    /// <summary>Rings what the keys chose (null: nothing).</summary>
    public void ShowSelection(Vector3? at)
    {
        if (selection == null) return;
        if (at is not { } p)
        {
            selection.Enabled = false;
            return;
        }
        if (Vector3.DistanceSquared(p, selectionAt) > 1e-4f || float.IsNaN(selectionAt.X))
        {
            selectionAt = p;
            for (int i = 0; i <= SelectionPoints; i++)
            {
                float a = i * MathF.Tau / SelectionPoints;
                selectionPoints[i] = p + new Vector3(MathF.Cos(a) * SelectionRadius, 0.8f, MathF.Sin(a) * SelectionRadius);
            }
            selection.SetPositions(selectionPoints);
        }
        selection.Enabled = true;
    }

    /// <summary>The reason the current drag is refused, from the pole's own clearance results.</summary>
    public static PlacementRefusal ReasonOf(SessionData s, Pole pole)
    {
        // The source's group nearest the finger already carries a wire (a pole of an earlier level, most
        // often): another side of it may still be free.
        if (s.ContactConnected) return PlacementRefusal.SideTaken;
        if (pole.hasBlock) return PlacementRefusal.Blocked;
        if (pole.hasHeight) return PlacementRefusal.Steep;
        if (pole.hasRopeBlock)
            return RayRope.rayBlock != null && RayRope.rayBlock.GetComponentInParent<Tree>() != null ? PlacementRefusal.WireTree : PlacementRefusal.WireBlocked;
        int t = (int)s.TypeSelection;
        if (t < MaxPoleDistance.Length && Vector3.Distance(s.MovePosition, s.AddInitPosition) > MaxPoleDistance[t] + 0.5f) return PlacementRefusal.OutOfReach;
        return PlacementRefusal.None;
    }

    protected override void LateUpdate()
    {
        var s = SessionData.data;
        var pm = power;
        if (s.isAdding && pm?.interactAdd is Pole pole)
        {
            current = ReasonOf(s, pole);
            wasAdding = true;
            lastReason = current;
            lastPos = pole.Transform.Position;
            UpdateRing(s);
            UpdateSides(s, pm.interactTap);
            holdTimer = 0f;
            Show(current, lastPos);
            return;
        }
        current = PlacementRefusal.None;
        if (ring != null) ring.Enabled = false;
        ringRadius = -1f;
        HideSides();
        if (wasAdding)
        {
            wasAdding = false;
            bool refused = lastReason is not (PlacementRefusal.None or PlacementRefusal.OutOfReach) && !(pm?.BuildConnected ?? false);
            if (refused)
            {
                refusals++;
                audio?.PlayRefuse();
                holdTimer = HoldTime;
                Show(lastReason, lastPos);
            }
            else Show(PlacementRefusal.None, lastPos);
        }
        if (holdTimer > 0f)
        {
            holdTimer -= Time.DeltaTime;
            if (holdTimer <= 0f) Show(PlacementRefusal.None, lastPos);
            else Place(lastPos);
        }
    }

    /// <summary>
    /// A press that found no sign: on a light pole that ends a full chain (it shows none), say so over it
    /// with the refusal sound, as a refused drag would. Whether it did.
    /// </summary>
    public bool ExplainPress(Vector2 screen)
    {
        var pm = power;
        var cams = cameras?.Cameras;
        if (pm == null || cams == null || cams.Length == 0 || cams[0] == null) return false;
        var cam = cams[0];
        float near = MathF.Max(16f, MathF.Min(World.Input.ScreenSize.X, World.Input.ScreenSize.Y) * 0.04f);
        foreach (var o in pm.interacts)
        {
            if (o is not Pole { IsChainFull: true } pole) continue;
            var foot = cam.WorldToScreenPoint(pole.Transform.Position);
            var head = cam.WorldToScreenPoint(pole.Transform.Position + new Vector3(0f, PoleHead, 0f));
            if (foot.Z <= 0f || head.Z <= 0f) continue;
            if (DistanceToSegment(screen, new Vector2(foot.X, foot.Y), new Vector2(head.X, head.Y)) > near) continue;
            refusals++;
            audio?.PlayRefuse();
            holdTimer = HoldTime;
            lastPos = pole.Transform.Position;
            Show(PlacementRefusal.ChainFull, lastPos);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A press with a tool the coins cannot pay while another move is still open: refused as a blocked
    /// placement is, with the refusal sound and a text over <paramref name="at"/> naming the tool.
    /// </summary>
    public void ExplainCoins(int tool, Vector3 at)
    {
        refusals++;
        audio?.PlayRefuse();
        holdTimer = HoldTime;
        lastPos = at;
        ShowCoins(tool, at);
    }

    /// <summary>Shows the no-coins text for <paramref name="tool"/> over <paramref name="at"/>.</summary>
    public void ShowCoins(int tool, Vector3 at)
    {
        int t = Math.Clamp(tool, 0, CoinTerms.Length - 1);
        // The text names the tool: shown anew even when the last refusal was for coins too.
        if (shown == PlacementRefusal.NoCoins && t != coinTool) shown = PlacementRefusal.None;
        coinTool = t;
        Show(PlacementRefusal.NoCoins, at);
    }

    int coinTool;

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Shows the text of <paramref name="reason"/> over <paramref name="at"/> (None hides it).</summary>
    public void Show(PlacementRefusal reason, Vector3 at)
    {
        if (panel == null || text == null) return;
        if (reason != shown)
        {
            shown = reason;
            if (reason != PlacementRefusal.None) text.Value = Ui.Terms.Get(World, reason == PlacementRefusal.NoCoins ? CoinTerms[coinTool] : Terms[(int)reason]);
            panel.SetActive(reason != PlacementRefusal.None);
            // A limit, not a refusal: a calmer colour.
            if (panel.GetComponent<Image>() is { } img)
                img.Color = reason == PlacementRefusal.OutOfReach ? new Color(0.1f, 0.12f, 0.16f, 0.82f) : AccessOptions.Of(World).Palette.Refusal;
        }
        if (reason != PlacementRefusal.None) Place(at);
    }

    void Place(Vector3 world)
    {
        if (panel == null) return;
        var cams = cameras?.Cameras;
        if (cams == null || cams.Length == 0 || cams[0] == null) return;
        var p = cams[0].WorldToScreenPoint(world + new Vector3(0f, 12f, 0f));
        var rect = panel.GetComponent<UiRect>();
        var parent = panel.Transform.Parent?.SceneObject.GetComponent<UiRect>();
        if (rect == null || parent == null) return;
        var scale = parent.LossyScale;
        if (scale.X <= 0f || scale.Y <= 0f) return;
        rect.AnchoredPosition = new Vector2(p.X / scale.X, p.Y / scale.Y - 40f);
    }

    /// <summary>
    /// An arc on the ring towards each side of <paramref name="source"/> a wire of the selected type may
    /// leave by (its groups that are free for it): the nearest group to the pole decides the side, so a
    /// drag over an arc is one the source can take.
    /// </summary>
    void UpdateSides(SessionData s, InteractionObject? source)
    {
        if (source == null || ring == null || !ring.Enabled)
        {
            HideSides();
            return;
        }
        int free = 0;
        var groups = source.groups;
        for (int i = 0; i < groups.Length && i < 31; i++)
            if (groups[i].CanContact()) free |= 1 << i;
        if (source == arcSource && free == arcFree && MathF.Abs(ringRadius - arcRadius) < 0.05f && Vector3.DistanceSquared(ringCentre, arcCentre) < 0.01f) return;
        arcSource = source;
        arcFree = free;
        arcRadius = ringRadius;
        arcCentre = ringCentre;
        var middle = source.Transform.Position;
        // Each side spans its share of the turn, less a gap between neighbours.
        float half = MathF.PI / MathF.Max(2, groups.Length) * 0.7f;
        int shown = 0;
        for (int i = 0; i < groups.Length && shown < MaxSides; i++)
        {
            if ((free & (1 << i)) == 0) continue;
            var d = groups[i].Position - middle;
            if (d.X * d.X + d.Z * d.Z < 1e-6f) continue;
            float toward = MathF.Atan2(d.Z, d.X);
            var pts = arcPoints[shown];
            for (int k = 0; k <= ArcPoints; k++)
            {
                float a = toward - half + 2f * half * k / ArcPoints;
                pts[k] = ringCentre + new Vector3(MathF.Cos(a) * ringRadius, 0.05f, MathF.Sin(a) * ringRadius);
            }
            var arc = sideArcs[shown]!;
            arc.SetPositions(pts);
            arc.Enabled = true;
            shown++;
        }
        for (int i = shown; i < MaxSides; i++)
            if (sideArcs[i] is { } a) a.Enabled = false;
        FreeSidesShown = shown;
    }

    void HideSides()
    {
        if (arcSource == null && FreeSidesShown == 0) return;
        for (int i = 0; i < MaxSides; i++)
            if (sideArcs[i] is { } a) a.Enabled = false;
        arcSource = null;
        arcFree = -1;
        FreeSidesShown = 0;
    }

    void UpdateRing(SessionData s)
    {
        if (ring == null) return;
        int t = (int)s.TypeSelection;
        if (t >= MaxPoleDistance.Length)
        {
            ring.Enabled = false;
            return;
        }
        // The reach is measured in three dimensions from the source's group; at the ground under the
        // pole it is the circle where that sphere meets the ground's height.
        float reach = MaxPoleDistance[t];
        float dy = s.AddInitPosition.Y - s.AddPos.Y;
        float r = MathF.Sqrt(MathF.Max(reach * reach - dy * dy, 1f));
        var centre = new Vector3(s.AddInitPosition.X, s.AddPos.Y + 0.6f, s.AddInitPosition.Z);
        if (MathF.Abs(r - ringRadius) > 0.05f || Vector3.DistanceSquared(centre, ringCentre) > 0.01f)
        {
            ringRadius = r;
            ringCentre = centre;
            for (int i = 0; i <= RingPoints; i++)
            {
                float a = i * MathF.Tau / RingPoints;
                ringPoints[i] = centre + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            }
            ring.SetPositions(ringPoints);
        }
        var tools = AccessOptions.Of(World).Palette.Stripes;
        if (ringMaterial != null && t < tools.Length)
        {
            var c = tools[t];
            ringMaterial.Color = new Color(c.R, c.G, c.B, 0.8f);
        }
        ring.Enabled = true;
    }
}
