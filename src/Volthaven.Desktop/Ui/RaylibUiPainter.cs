/*
 * Turns the UI's draw list into raylib calls once per frame. Draw makes sure the fonts are loaded,
 * runs the layout, and when texts have changed looks for characters the atlases lack; if it finds
 * some, it reloads the fonts and lays out again before drawing. The fontsLoaded flag drives this:
 * clearing it makes the next EnsureFonts rebuild the atlases from the accumulated extra
 * codepoints. Layout and text drawing share one RaylibFonts, so measured and drawn widths agree.
 * Textures are cached per Texture object and released in Dispose.
 */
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
/// icons, and clips as scissor rectangles. Fonts hold the codepoints of the game's texts plus
/// <see cref="ExtraText"/>; textures are uploaded on first use and again when their pixels change.
/// </summary>
public sealed unsafe class RaylibUiPainter : IDesktopLayer, IDisposable
{
    readonly RaylibFonts fonts = new();
    /// <summary>
    /// Keyed by object identity, with the Texture's version at upload. An entry whose Gpu.Id is 0
    /// records a missing file, so the disk check and warning are not repeated each frame.
    /// </summary>
    readonly Dictionary<Texture, (Texture2D Gpu, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Codepoints wanted beyond the game's texts. The set only grows, so a reload keeps what
    /// earlier ones added.
    /// </summary>
    readonly HashSet<int> extra = new();
    bool fontsLoaded;
    int seenTextVersion = -1;

    /// <summary>Characters the widgets themselves print, beyond the game's texts.</summary>
    public const string WidgetCharacters = "▼▲✓×";

    public RaylibFonts Fonts => fonts;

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
            // The first layout was measured with the old atlases, so it is redone before the list
            // is read.
            ui.Update();
        }
        var list = ui.DrawList;
        bool clipping = false;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    Raylib.DrawRectangleRec(ToRect(c.Rect), ToColor(c.Color));
                    break;
                case UiDrawKind.RoundedRect:
                    DrawRounded(c.Rect, c.Radius, ToColor(c.Color));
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
                    Scissor(c.Rect);
                    clipping = true;
                    break;
                case UiDrawKind.PopClip:
                    // Scissors do not nest in raylib. A pop that still has an outer clip therefore
                    // carries that rectangle and sets it again; only the outermost pop ends the
                    // mode.
                    if (c.HasOuterClip) Scissor(c.Rect);
                    else { Raylib.EndScissorMode(); clipping = false; }
                    break;
            }
        }
        // A clip left open by the list would otherwise cut off whatever is drawn next.
        if (clipping) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Raylib takes whole pixels: position goes down and size up, so x 10.6 and width 20.2 become
    /// 10 and 21.
    /// </summary>
    static void Scissor(ScreenRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 gives 128; the clamp keeps values outside 0 to 1 from
    /// wrapping in the byte cast.
    /// </summary>
    static RColor ToColor(Engine.Mathematics.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    static Rectangle ToRect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    static void DrawRounded(ScreenRect r, float radius, RColor color)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return;
        // Raylib wants the radius as a fraction of half the shorter side: radius 10 on a 100 by 40
        // rectangle gives 20 / 40 = 0.5.
        float roundness = Math.Clamp(radius * 2f / m, 0f, 1f);
        if (roundness <= 0) Raylib.DrawRectangleRec(ToRect(r), color);
        else Raylib.DrawRectangleRounded(ToRect(r), roundness, Math.Clamp((int)(radius / 3f), 4, 16), color);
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
        // The Id pattern also rejects the cached entry of a missing file, which Gpu returns as a
        // texture rather than null.
        if (c.Sprite == null || Gpu(world, c.Sprite.Texture) is not { Id: not 0 } tex) return;
        var s = c.Source;
        Raylib.DrawTexturePro(tex, new Rectangle(s.X, s.Y, s.Z, s.W), ToRect(c.Rect), Vector2.Zero, 0, ToColor(c.Color));
    }

    void DrawSliced(World world, in UiDrawCommand c)
    {
        if (c.Sprite == null || Gpu(world, c.Sprite.Texture) is not { Id: not 0 } tex) return;
        var src = c.Source;
        var b = c.Sprite.Border;   // left, bottom, right, top in sprite pixels
        // For sliced sprites Radius holds the scale from border pixels to screen units.
        float k = c.Radius;
        var r = c.Rect;
        float l = b.X * k, rt = b.Z * k, t = b.W * k, bt = b.Y * k;
        // Borders shrink together when the rectangle is smaller than they are.
        float fx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1f;
        // With top 12, bottom 4 and height 8 the factor is 0.5, leaving 6 and 2, which fill the
        // height exactly.
        float fy = t + bt > r.Height && t + bt > 0 ? r.Height / (t + bt) : 1f;
        l *= fx; rt *= fx; t *= fy; bt *= fy;
        // Four cut lines per axis bound the nine cells, in the source here and on screen below. Y
        // runs downwards, so the top border, b.W, comes before the bottom one, b.Y.
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.X + src.Z - b.Z, src.X + src.Z };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.W, src.Y + src.W - b.Y, src.Y + src.W };
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.XMax - rt, r.XMax };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + t, r.YMax - bt, r.YMax };
        var col = ToColor(c.Color);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                // Shrunken borders or a zero border leave cells without area; those are skipped.
                if (w <= 0 || h <= 0) continue;
                Raylib.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), new Rectangle(dx[i], dy[j], w, h), Vector2.Zero, 0, col);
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
            // The face is chosen per character, since one run may mix faces. Spaces and control
            // characters draw nothing but still advance x.
            if (cp > ' ') Raylib.DrawTextCodepoint(fonts.FontFor(cp), cp, new Vector2(x, y), size, col);
            x += fonts.Advance(cp, size);
        }
    }

    /// <summary>
    /// Call while the window is still open, since unloading textures needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in textures.Values)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        textures.Clear();
        fonts.Dispose();
    }
}
