using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Storage;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Ui;

/// <summary>
/// The player's accessibility options, kept in the preferences: colours for a colour-vision deficiency,
/// text size, reduced motion and captions. Read once per world; a stored value of the wrong type or out of
/// range is reported and the default used. Every change is written at once and announced.
/// </summary>
public sealed class AccessOptions
{
    public const string ColorVisionKey = "color_vision";
    public const string TextScaleKey = "text_scale";
    public const string ReduceMotionKey = "reduce_motion";
    public const string CaptionsKey = "captions";

    /// <summary>Text size in percent: from, to, and the step of the setting.</summary>
    public const int TextScaleMin = 100, TextScaleMax = 200, TextScaleStep = 25;

    readonly IPreferences prefs;
    UiSystem? ui;
    readonly SubscriberList changed = new();
    ColorVisionMode colorVision;
    int textScale;
    bool reduceMotion, captions;

    AccessOptions(IPreferences prefs)
    {
        this.prefs = prefs;
        colorVision = ReadMode(prefs);
        textScale = ReadTextScale(prefs);
        reduceMotion = ReadSwitch(prefs, ReduceMotionKey);
        captions = ReadSwitch(prefs, CaptionsKey);
    }

    public static AccessOptions Of(World world)
    {
        var o = world.TryGet<AccessOptions>();
        if (o != null) return o;
        o = new AccessOptions(GameStorage.Of(world).Preferences) { ui = UiSystem.Of(world) };
        o.ui.TextScale = o.textScale / 100f;
        world.Set(o);
        return o;
    }

    /// <summary>Raised after any option changed.</summary>
    public event StaticData.Subscriber? Changed
    {
        add => changed.Add(value);
        remove => changed.Remove(value);
    }

    public ColorVisionMode ColorVision
    {
        get => colorVision;
        set
        {
            if (!Enum.IsDefined(value) || value == colorVision) return;
            colorVision = value;
            Store(() => prefs.SetString(ColorVisionKey, value.ToString()));
        }
    }

    public Palette Palette => Palette.Of(colorVision);

    /// <summary>Text size in percent, 100 to 200 in steps of 25.</summary>
    public int TextScale
    {
        get => textScale;
        set
        {
            value = SnapTextScale(value);
            if (value == textScale) return;
            textScale = value;
            if (ui != null) ui.TextScale = value / 100f;
            Store(() => prefs.SetInt(TextScaleKey, value));
        }
    }

    /// <summary>Camera flights become cuts; the menu's drifting view and the screen shakes stop.</summary>
    public bool ReduceMotion
    {
        get => reduceMotion;
        set
        {
            if (value == reduceMotion) return;
            reduceMotion = value;
            Store(() => prefs.SetInt(ReduceMotionKey, value ? 1 : 0));
        }
    }

    /// <summary>The sounds that carry meaning are also said in a caption.</summary>
    public bool Captions
    {
        get => captions;
        set
        {
            if (value == captions) return;
            captions = value;
            Store(() => prefs.SetInt(CaptionsKey, value ? 1 : 0));
        }
    }

    void Store(Action write)
    {
        write();
        prefs.Save();
        changed.Raise();
    }

    public static int SnapTextScale(int percent)
    {
        int p = Math.Clamp(percent, TextScaleMin, TextScaleMax);
        return TextScaleMin + (p - TextScaleMin + TextScaleStep / 2) / TextScaleStep * TextScaleStep;
    }

    static ColorVisionMode ReadMode(IPreferences prefs)
    {
        if (!prefs.HasKey(ColorVisionKey)) return ColorVisionMode.off;
        string name = prefs.GetString(ColorVisionKey, nameof(ColorVisionMode.off));
        foreach (var mode in Enum.GetValues<ColorVisionMode>())
            if (string.Equals(mode.ToString(), name, StringComparison.Ordinal)) return mode;
        Log.Warning("Preference \"" + ColorVisionKey + "\" has no colour mode \"" + name + "\"; using off");
        return ColorVisionMode.off;
    }

    static int ReadTextScale(IPreferences prefs)
    {
        int v = prefs.GetInt(TextScaleKey, TextScaleMin);
        if (SnapTextScale(v) == v) return v;
        Log.Warning("Preference \"" + TextScaleKey + "\" of " + v + " is not a text size of " + TextScaleMin + " to " + TextScaleMax + " in steps of " + TextScaleStep + "; using " + TextScaleMin);
        return TextScaleMin;
    }

    static bool ReadSwitch(IPreferences prefs, string key)
    {
        int v = prefs.GetInt(key, 0);
        if (v is 0 or 1) return v == 1;
        Log.Warning("Preference \"" + key + "\" of " + v + " is neither 0 nor 1; using 0");
        return false;
    }
}
