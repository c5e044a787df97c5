using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Ui;

/// <summary>
/// A screen of UI: the root of a tree of UiRects laid out over the whole window. Canvases draw in
/// <see cref="SortOrder"/> (higher on top, equal ones in the order they were enabled). A canvas under
/// another canvas only changes drawing order when <see cref="OverrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Component
{
    internal int registration;

    public int SortOrder;

    /// <summary>For nested canvases: draw this subtree in its own sort order, above its parents.</summary>
    public bool OverrideSorting;

    internal bool IsRoot => Transform.Parent == null || Transform.Parent.SceneObject.GetComponentInParent<Canvas>(true) == null;

    /// <summary>Screen pixels per reference pixel, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    protected internal override void Awake()
    {
        if (GetComponent<UiRect>() == null) SceneObject.AddComponent<UiRect>();
    }

    protected internal override void OnEnable() => UiSystem.Of(World).AddCanvas(this);
    protected internal override void OnDisable() => UiSystem.Of(World).RemoveCanvas(this);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// How a root canvas maps reference pixels to the screen. With screen-size scaling the factor is
/// 2^lerp(log2(w / refW), log2(h / refH), match): match 0 follows the width, 1 the height.
/// Constant pixel size uses <see cref="ScaleFactor"/> times the display's DPI scale.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight;

    public float ScaleFactor = 1f;

    public float Compute(Vector2 screen, float dpiScale) => Compute(UiScaleMode, ReferenceResolution, MatchWidthOrHeight, ScaleFactor, screen, dpiScale);

    public static float Compute(ScaleMode mode, Vector2 reference, float match, float constant, Vector2 screen, float dpiScale)
    {
        if (dpiScale <= 0) dpiScale = 1;
        if (mode == ScaleMode.ConstantPixelSize) return constant * dpiScale;
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        // The screen in device-independent units, then back to pixels: the display's scale cancels out
        // for a screen-size scaler, which is what keeps the layout identical on dense displays.
        var logical = screen / dpiScale;
        float lw = MathF.Log2(logical.X / reference.X);
        float lh = MathF.Log2(logical.Y / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m) * dpiScale;
    }
}

/// <summary>Alpha, interactivity and raycast blocking for a subtree; alphas multiply down the hierarchy.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups;
}
