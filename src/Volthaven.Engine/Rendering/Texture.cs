using System.Numerics;

namespace Volthaven.Engine.Rendering;

/// <summary>
/// An image the backend uploads once: either a file under the content root or pixels made in code
/// (RGBA8, rows from the top). <see cref="Version"/> changes when the pixels do.
/// </summary>
public class Texture
{
    public Texture(string name, int width, int height, byte[]? pixels = null, string? contentPath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        ContentPath = contentPath;
    }

    public string Name { get; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>RGBA8 pixels, or null when the texture comes from <see cref="ContentPath"/> or a render target.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Path relative to the content root (for example "Content/Sprites/coin.png").</summary>
    public string? ContentPath { get; }

    public int Version { get; private set; }

    /// <summary>Backend handle, owned by the backend that uploaded the texture.</summary>
    public object? BackendHandle { get; set; }

    public void SetPixels(byte[] rgba, int width, int height)
    {
        Pixels = rgba;
        Width = width;
        Height = height;
        Version++;
    }
}

/// <summary>A rectangle of a texture with a pivot and nine-slice borders (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture) : this(name, texture, new Vector4(0, 0, texture.Width, texture.Height)) { }

    public Sprite(string name, Texture texture, Vector4 rect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>x, y, width, height in pixels of the texture (y from the top).</summary>
    public Vector4 Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
}
