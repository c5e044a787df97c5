using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>A graphic the event system can hit, with the clip it is drawn under, in drawing order.</summary>
internal struct HitTarget
{
    public Graphic Graphic;
    public ScreenRect Rect;
    public ScreenRect Clip;
}

/// <summary>
/// Per-world UI state: the enabled canvases, the font metrics, the sprite set, and the layout pass
/// that computes every rectangle, builds the draw list and the hit-test list.
/// </summary>
public sealed class UiSystem
{
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> drawRoots = new();
    readonly List<ScreenRect> clipStack = new();
    internal readonly List<HitTarget> hitTargets = new();
    int registrations;
    int frame;
    const float Transparent = 0.001f;

    public static UiSystem Of(World world)
    {
        var ui = world.TryGet<UiSystem>();
        if (ui == null)
        {
            ui = new UiSystem(world);
            world.Set(ui);
        }
        return ui;
    }

    UiSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Glyph metrics for text layout; the desktop painter puts the real font's here.</summary>
    public IFontMetrics Metrics { get; set; } = FixedAdvanceMetrics.Instance;

    /// <summary>Every text's size is multiplied by this (1 to 2) before it is fitted to its box.</summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = Math.Clamp(value, 1f, 2f);
    }

    float textScale = 1f;

    public UiSprites Sprites { get; } = new();

    /// <summary>Bumped when a text drawn for the first time since it changed is emitted (painters check new characters then).</summary>
    public int TextVersion { get; internal set; }

    /// <summary>The last built draw list, back to front.</summary>
    public UiDrawList DrawList { get; } = new();

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++registrations;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Lays out every enabled canvas, then rebuilds the draw list and the hit targets.</summary>
    public void Update()
    {
        frame++;
        var screen = World.Input.ScreenSize;
        float dpi = World.Input.DpiScale;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRoot) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            float f = scaler != null ? scaler.Compute(screen, dpi) : CanvasScaler.Compute(ScaleMode.ScaleWithScreenSize, new Vector2(1080, 1920), 0, 1, screen, dpi);
            c.ScaleFactor = f;
            var root = c.GetComponent<UiRect>();
            if (root == null) continue;
            root.ComputeRoot(screen, f);
            var group = c.GetComponent<CanvasGroup>();
            root.alpha = group != null ? group.Alpha : 1f;
            root.interactable = group == null || group.Interactable;
            root.blocksRaycasts = group == null || group.BlocksRaycasts;
            root.layoutFrame = frame;
            if (root.alpha > Transparent) LayoutChildren(c.Transform, root, screen);
        }
        BuildDrawList();
    }

    void LayoutChildren(Transform t, UiRect parent, Vector2 screen)
    {
        var stack = t.SceneObject.GetComponent<StackLayout>();
        if (stack != null && stack.IsActiveAndEnabled) stack.Arrange(parent.local);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            var o = ct.SceneObject;
            if (!o.ActiveSelf) continue;
            var r = o.GetComponent<UiRect>();
            if (r == null)
            {
                LayoutChildren(ct, parent, screen);
                continue;
            }
            r.Compute(parent.local, parent.origin, parent.scale, screen);
            var g = o.GetComponent<CanvasGroup>();
            float a = parent.alpha;
            bool inter = parent.interactable, blocks = parent.blocksRaycasts;
            if (g != null)
            {
                if (g.IgnoreParentGroups) { a = 1; inter = true; blocks = true; }
                a *= g.Alpha;
                inter &= g.Interactable;
                blocks &= g.BlocksRaycasts;
            }
            r.alpha = a;
            r.interactable = inter;
            r.blocksRaycasts = blocks;
            r.layoutFrame = frame;
            // Invisible subtrees (hidden screens) cost one node: they are laid out when they show.
            if (a > Transparent) LayoutChildren(ct, r, screen);
        }
    }

    /// <summary>Nothing of the interface is drawn or touched (a clean shot); layout goes on.</summary>
    public bool Hidden { get; set; }

    void BuildDrawList()
    {
        DrawList.Clear();
        hitTargets.Clear();
        drawRoots.Clear();
        if (Hidden) return;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsRoot || c.OverrideSorting) drawRoots.Add(c);
        }
        // Insertion sort: stable and allocation-free for a handful of canvases.
        for (int i = 1; i < drawRoots.Count; i++)
        {
            var x = drawRoots[i];
            int j = i - 1;
            while (j >= 0 && Before(x, drawRoots[j])) { drawRoots[j + 1] = drawRoots[j]; j--; }
            drawRoots[j + 1] = x;
        }
        for (int i = 0; i < drawRoots.Count; i++)
        {
            var c = drawRoots[i];
            var r = c.GetComponent<UiRect>();
            if (r == null || r.layoutFrame != frame) continue;
            clipStack.Clear();
            EmitObject(c.SceneObject, r, true);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.registration < b.registration);

    void EmitObject(SceneObject o, UiRect rect, bool isDrawRoot)
    {
        if (!isDrawRoot)
        {
            var nested = o.GetComponent<Canvas>();
            if (nested != null && nested.OverrideSorting && nested.IsActiveAndEnabled) return;
        }
        float alpha = rect.alpha;
        if (alpha <= Transparent) return;
        var comps = o.Components;
        bool clipped = false;
        ScreenRect clip = clipStack.Count > 0 ? clipStack[^1] : ScreenRect.Infinite;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            if (comp is Graphic g)
            {
                if (g is Image && o.GetComponent<Mask>() is { ShowMaskGraphic: false } m && m.IsActiveAndEnabled) continue;
                g.Emit(DrawList, this, alpha);
                if (g.RaycastTarget && rect.blocksRaycasts)
                    hitTargets.Add(new HitTarget { Graphic = g, Rect = rect.ScreenRect, Clip = clip });
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IClipper && comps[i].IsActiveAndEnabled)
            {
                var cr = rect.ScreenRect.Intersect(clip);
                clipStack.Add(cr);
                DrawList.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = cr });
                clip = cr;
                clipped = true;
                break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var co = children[i].SceneObject;
            if (!co.ActiveSelf) continue;
            var cr = co.GetComponent<UiRect>();
            if (cr == null || cr.layoutFrame != frame) continue;
            EmitObject(co, cr, false);
        }
        if (clipped)
        {
            clipStack.RemoveAt(clipStack.Count - 1);
            bool outer = clipStack.Count > 0;
            DrawList.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Rect = outer ? clipStack[^1] : default, HasOuterClip = outer });
        }
    }

    /// <summary>Fills <paramref name="results"/> with the widgets under <paramref name="position"/>, topmost first.</summary>
    public int Raycast(Vector2 position, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = hitTargets.Count - 1; i >= 0; i--)
        {
            var h = hitTargets[i];
            if (!h.Rect.Contains(position) || !h.Clip.Contains(position)) continue;
            if (h.Graphic.IsDestroyed || !h.Graphic.IsActiveAndEnabled) continue;
            results.Add(new RaycastResult(h.Graphic, h.Graphic.SceneObject, results.Count));
        }
        return results.Count;
    }

    /// <summary>The topmost widget under <paramref name="position"/>, or null.</summary>
    public Graphic? RaycastTop(Vector2 position)
    {
        for (int i = hitTargets.Count - 1; i >= 0; i--)
        {
            var h = hitTargets[i];
            if (h.Rect.Contains(position) && h.Clip.Contains(position) && !h.Graphic.IsDestroyed && h.Graphic.IsActiveAndEnabled) return h.Graphic;
        }
        return null;
    }
}

/// <summary>One widget under a point; <see cref="Depth"/> 0 is the topmost.</summary>
public readonly record struct RaycastResult(Graphic Graphic, SceneObject SceneObject, int Depth);

/// <summary>Components that clip their children to their rectangle.</summary>
public interface IClipper { }
