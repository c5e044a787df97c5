using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Game.Ui;

/// <summary>Keeps an image in its colour of the player's colour mode: a tool's stripe or the refusal panel.</summary>
public sealed class PaletteTint : Component
{
    public const int Refusal = -1;

    /// <summary>The tool whose stripe colour the image takes, or <see cref="Refusal"/>.</summary>
    public int tool;

    Image? image;
    AccessOptions? options;
    Game.Core.StaticData.Subscriber? refresh;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        options = AccessOptions.Of(World);
        refresh ??= Refresh;
        options.Changed += refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (options != null) options.Changed -= refresh;
    }

    public void Refresh()
    {
        if (image == null || options == null) return;
        var p = options.Palette;
        if (tool == Refusal) image.Color = p.Refusal;
        else if (tool >= 0 && tool < p.Stripes.Length) image.Color = p.Stripes[tool];
    }
}
