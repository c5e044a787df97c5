using System.Numerics;
using System.Text;
using Raylib_cs;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Localization;
using Volthaven.Engine.Ui;
using RColor = Raylib_cs.Color;
using Texture = Volthaven.Engine.Rendering.Texture;

namespace Volthaven.Desktop.Ui;

/// <summary>
/// Draws the world's UI in screen space after the 3D pass: lays it out (UiSystem.Update), then walks
/// the draw list — rectangles, rounded rectangles, sprites (nine-sliced too), text runs with inline
/// icons, and clips as scissor rectangles — into <see cref="UiGeometry"/>, which uploads only what
/// changed since the last frame (an idle screen uploads nothing). Fonts hold the codepoints of the game's texts plus
/// <see cref="ExtraText"/>; textures are uploaded on first use and again when their pixels change.
/// </summary>
public sealed unsafe class RaylibUiPainter : IDesktopLayer, IDisposable
{
    readonly RaylibFonts fonts = new();
    readonly Dictionary<Texture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<int> extra = new();
    readonly UiGeometry geometry = new();
    bool fontsLoaded;
    int seenTextVersion = -1;

    /// <summary>Characters the widgets themselves print, beyond the game's texts.</summary>
    public const string WidgetCharacters = "▼▲✓×";

    public RaylibFonts Fonts => fonts;

    /// <summary>Through raylib's immediate mode, uploaded whole every frame (to compare: the same picture).</summary>
    public bool Immediate { get; init; }

    /// <summary>The last frame's triangles and what they sent to the GPU.</summary>
    public UiGeometry Geometry => geometry;

    /// <summary>Adds the characters of <paramref name="text"/> to the font atlases (before the first frame, or reloads them).</summary>
    public void ExtraText(string text)
    {
        bool added = false;
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsControl(r)) added |= extra.Add(r.Value);
        // Only clears the flag; the atlases are rebuilt by the next Draw, where drawing is under
        // way anyway. Text that adds nothing new costs no reload.
        if (added && fontsLoaded) fontsLoaded = false;
    }

    /// <summary>Atlases being made on a worker for the first frame (see <see cref="PrepareFonts"/>).</summary>
    public Task<RaylibFonts.Prepared>? PreparedFonts { get; set; }

    /// <summary>Starts making the first frame's atlases on a worker (call before the window opens).</summary>
    public static Task<RaylibFonts.Prepared> PrepareFonts(string contentRoot) =>
        RaylibFonts.PrepareAsync(Path.Combine(contentRoot, "Content"), loc => CodepointsFor(loc, []));

    /// <summary>
    /// The result is sorted because RaylibFonts.Load compares it element by element with the
    /// prepared codepoints, and a set has no dependable order. PrepareFonts passes an empty extra
    /// set, so an extra character that the other sources lack makes the lists differ and the
    /// prepared atlases go unused.
    /// </summary>
    static int[] CodepointsFor(Localizer loc, HashSet<int> extra)
    {
        var set = new HashSet<int>(loc.Codepoints());
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (var r in WidgetCharacters.EnumerateRunes()) set.Add(r.Value);
        set.UnionWith(extra);
        var cps = new int[set.Count];
        set.CopyTo(cps);
        Array.Sort(cps);
        return cps;
    }

    void EnsureFonts(World world)
    {
        // Must run before the layout, which measures text through the Metrics set below.
        if (fontsLoaded) return;
        fontsLoaded = true;
        var loc = Localizer.Of(world);
        var cps = CodepointsFor(loc, extra);
        var manifest = loc.Fonts;
        if (manifest.Faces.Count == 0)
            manifest = FontManifest.Load(Path.Combine(world.ContentRoot, "Content", FontManifest.FontsFolder));
        RaylibFonts.Prepared? prepared = null;
        if (PreparedFonts != null)
        {
            // Blocks until the worker is done. A failure there arrives wrapped in an
            // AggregateException and leaves prepared null, so Load rasterises the faces itself.
            try { prepared = PreparedFonts.Result; }
            catch (AggregateException e)
            {
                Log.Warning("The fonts made ahead could not be used: " + e.InnerException?.Message);
            }
            // Used once only: Load takes over or frees the native memory behind the prepared
            // atlases.
            PreparedFonts = null;
        }
        fonts.Load(manifest, cps, prepared);
        UiSystem.Of(world).Metrics = fonts;
        Log.Info("UI fonts: " + fonts.FaceCount + " face(s), " + cps.Length + " codepoints");
    }

    /// <summary>
    /// Characters of changed texts that the atlases lack (a text not in the term tables) are added and the
    /// fonts reloaded, so that nothing draws as "?"; true when a reload is due.
    /// </summary>
    bool AddMissingCharacters(UiSystem ui)
    {
        seenTextVersion = ui.TextVersion;
        int added = 0;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind != UiDrawKind.Text || c.Text == null) continue;
            int end = c.Start + c.Length;
            for (int k = c.Start; k < end; k++)
            {
                int cp = c.Text[k];
                if (char.IsHighSurrogate(c.Text[k]) && k + 1 < end) cp = char.ConvertToUtf32(c.Text[k], c.Text[++k]);
                // A character that no face holds stays absent after a reload, but extra already
                // contains it, so Add returns false and it does not trigger a reload every time
                // texts change.
                if (cp > ' ' && !fonts.Has(cp) && extra.Add(cp)) added++;
            }
        }
        if (added == 0) return false;
        Log.Info("UI fonts: " + added + " new character(s) in texts; reloading the atlases");
        fontsLoaded = false;
        return true;
    }

    /// <summary>Lays out and draws the UI of <paramref name="world"/>. Call between BeginDrawing and EndDrawing, after 3D.</summary>
    public void Draw(World world)
    {
        EnsureFonts(world);
        var ui = UiSystem.Of(world);
        ui.Update();
        if (ui.TextVersion != seenTextVersion && AddMissingCharacters(ui))
        {
            EnsureFonts(world);
            ui.Update();
        }
        var list = ui.DrawList;
        geometry.Begin();
        // Shapes sample a white texel: the main font's, so that they batch with its text, else raylib's own.
        var (white, whiteUv) = fonts.White ?? (Rlgl.GetTextureIdDefault(), new Vector2(0.5f, 0.5f));
        int height = Raylib.GetRenderHeight();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect when Immediate:
                    Raylib.DrawRectangleRec(ToRect(c.Rect), ToColor(c.Color));
                    break;
                case UiDrawKind.Rect:
                    geometry.Quad(white, c.Rect.X, c.Rect.Y, c.Rect.XMax, c.Rect.YMax, whiteUv.X, whiteUv.Y, whiteUv.X, whiteUv.Y, ToColor(c.Color));
                    break;
                case UiDrawKind.RoundedRect:
                    DrawRounded(white, whiteUv, c.Rect, c.Radius, ToColor(c.Color));
                    break;
                case UiDrawKind.Sprite:
                case UiDrawKind.Icon:
                    DrawSprite(world, c);
                    break;
                case UiDrawKind.SlicedSprite:
                    DrawSliced(world, c);
                    break;
                case UiDrawKind.Text:
                    DrawText(c);
                    break;
                case UiDrawKind.PushClip:
                    Scissor(c.Rect, height);
                    break;
                case UiDrawKind.PopClip:
                    if (c.HasOuterClip) Scissor(c.Rect, height);
                    else if (Immediate) Raylib.EndScissorMode();
                    else geometry.Clip(false);
                    break;
            }
        }
        if (Immediate) Raylib.EndScissorMode();
        else geometry.Draw();
    }

    // As raylib's BeginScissorMode places it: GL counts rows from the bottom.
    void Scissor(ScreenRect r, int height)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y), w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        if (Immediate) Raylib.BeginScissorMode(x, y, w, h);
        else geometry.Clip(true, x, height - (y + h), w, h);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 gives 128; the clamp keeps values outside 0 to 1 from
    /// wrapping in the byte cast.
    /// </summary>
    static RColor ToColor(Engine.Mathematics.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    static Rectangle ToRect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    // As raylib's DrawRectangleRounded with the roundness radius * 2 / the shorter side.
    void DrawRounded(uint white, Vector2 uv, ScreenRect r, float radius, RColor color)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return;
        float roundness = Math.Clamp(radius * 2f / m, 0f, 1f);
        float drawn = m * roundness / 2f;
        if (Immediate)
        {
            if (roundness <= 0) Raylib.DrawRectangleRec(ToRect(r), color);
            else Raylib.DrawRectangleRounded(ToRect(r), roundness, Math.Clamp((int)(radius / 3f), 4, 16), color);
            return;
        }
        if (roundness <= 0 || r.Width < 1 || r.Height < 1) geometry.Quad(white, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.X, uv.Y, color);
        else if (drawn > 0) geometry.Rounded(white, uv, r.X, r.Y, r.Width, r.Height, drawn, Math.Clamp((int)(radius / 3f), 4, 16), color);
    }

    // As raylib's DrawTexturePro without rotation or origin.
    void Sprite(Texture2D tex, float sx, float sy, float sw, float sh, float x, float y, float w, float h, RColor color)
    {
        if (tex.Id == 0) return;
        if (Immediate)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(sx, sy, sw, sh), new Rectangle(x, y, w, h), Vector2.Zero, 0, color);
            return;
        }
        float tw = tex.Width, th = tex.Height;
        bool flipX = sw < 0;
        if (flipX) sw = -sw;
        if (sh < 0) sy -= sh;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        float u0 = sx / tw, u1 = (sx + sw) / tw, v0 = sy / th, v1 = (sy + sh) / th;
        if (flipX) (u0, u1) = (u1, u0);
        geometry.Quad(tex.Id, x, y, x + w, y + h, u0, v0, u1, v1, color);
    }

    Texture2D? Gpu(World world, Texture t)
    {
        if (textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Gpu;
        // On a cache miss e is default with Id 0, so only an outdated upload is released here.
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        Texture2D gpu;
        if (t.Pixels != null)
        {
            fixed (byte* p = t.Pixels)
            {
                // The image borrows the pinned managed array just for the upload, so it must not
                // be passed to UnloadImage. The format needs four bytes per pixel.
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (t.ContentPath != null)
        {
            var path = Path.Combine(world.ContentRoot, t.ContentPath);
            if (!File.Exists(path))
            {
                Log.Warning("UI texture missing: " + path);
                textures[t] = (default, t.Version);
                return null;
            }
            gpu = Raylib.LoadTexture(path);
        }
        else return null;
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        textures[t] = (gpu, t.Version);
        return gpu;
    }

    void DrawSprite(World world, in UiDrawCommand c)
    {
        if (c.Sprite == null || Gpu(world, c.Sprite.Texture) is not { Id: not 0 } tex) return;
        var s = c.Source;
        Sprite(tex, s.X, s.Y, s.Z, s.W, c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, ToColor(c.Color));
    }

    void DrawSliced(World world, in UiDrawCommand c)
    {
        if (c.Sprite == null || Gpu(world, c.Sprite.Texture) is not { Id: not 0 } tex) return;
        var src = c.Source;
        var b = c.Sprite.Border;   // left, bottom, right, top in sprite pixels
        float k = c.Radius;
        var r = c.Rect;
        float l = b.X * k, rt = b.Z * k, t = b.W * k, bt = b.Y * k;
        // Borders shrink together when the rectangle is smaller than they are.
        float fx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1f;
        float fy = t + bt > r.Height && t + bt > 0 ? r.Height / (t + bt) : 1f;
        l *= fx; rt *= fx; t *= fy; bt *= fy;
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.X + src.Z - b.Z, src.X + src.Z };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.W, src.Y + src.W - b.Y, src.Y + src.W };
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.XMax - rt, r.XMax };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + t, r.YMax - bt, r.YMax };
        var col = ToColor(c.Color);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                if (w <= 0 || h <= 0) continue;
                Sprite(tex, sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j], dx[i], dy[j], w, h, col);
            }
    }

    void DrawText(in UiDrawCommand c)
    {
        var text = c.Text;
        if (text == null) return;
        float x = c.Rect.X, y = c.Rect.Y, size = c.FontSize;
        var col = ToColor(c.Color);
        int end = c.Start + c.Length;
        for (int i = c.Start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp > ' ') Glyph(fonts.FontFor(cp), cp, x, y, size, col);
            x += fonts.Advance(cp, size);
        }
    }

    // As raylib's DrawTextCodepoint: the glyph's rectangle and its padding, scaled from the atlas's size.
    void Glyph(Font font, int codepoint, float x, float y, float size, RColor color)
    {
        if (Immediate)
        {
            Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x, y), size, color);
            return;
        }
        int index = Raylib.GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        Sprite(font.Texture, rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad,
            x + glyph.OffsetX * scale - pad * scale, y + glyph.OffsetY * scale - pad * scale,
            (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale, color);
    }

    public void Dispose()
    {
        geometry.Dispose();
        foreach (var e in textures.Values)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        textures.Clear();
        fonts.Dispose();
    }
}
