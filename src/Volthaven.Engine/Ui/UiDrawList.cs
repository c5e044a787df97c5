using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Rendering;

namespace Volthaven.Engine.Ui;

public enum UiDrawKind : byte
{
    /// <summary>A solid rectangle.</summary>
    Rect,
    /// <summary>A solid rectangle with corners of <see cref="UiDrawCommand.Radius"/> pixels.</summary>
    RoundedRect,
    /// <summary>A sprite's <see cref="UiDrawCommand.Source"/> stretched over the rectangle.</summary>
    Sprite,
    /// <summary>A nine-sliced sprite; borders scaled by <see cref="UiDrawCommand.Radius"/>.</summary>
    SlicedSprite,
    /// <summary>Characters Start..Start+Length of <see cref="UiDrawCommand.Text"/> from the rectangle's top-left.</summary>
    Text,
    /// <summary>An inline sprite of a text.</summary>
    Icon,
    /// <summary>Clips what follows to the rectangle (already intersected with the enclosing clip).</summary>
    PushClip,
    /// <summary>Restores the clip that was in force before the matching push (its rectangle, or none).</summary>
    PopClip,
}

/// <summary>One thing to draw, in screen pixels.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public ScreenRect Rect;
    public Color Color;
    public float Radius;
    public float FontSize;
    public Sprite? Sprite;
    public Vector4 Source;
    public string? Text;
    public int Start, Length;
    /// <summary>For PopClip: whether a clip was in force before the push.</summary>
    public bool HasOuterClip;
}

/// <summary>The frame's UI as a flat list in drawing order (back to front), reused frame to frame.</summary>
public sealed class UiDrawList
{
    UiDrawCommand[] items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ref UiDrawCommand this[int index] => ref items[index];

    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear()
    {
        // Drop references so that destroyed texts and sprites are not kept alive.
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public void Add(in UiDrawCommand c)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = c;
    }
}
