/*
 * Builds stage pieces out of simple shapes and keeps the merged meshes, so that looks of the same
 * kind and variant share them. Look asks MeshOf for the near body, windows and solid bounds,
 * FarMeshOf for the distant form, and BracketOf for the wire fittings. Both piece methods run the
 * same Build, which fills Parts collectors; a collector made for the far form lowers side counts
 * as shapes arrive, and ToMesh then merges what was gathered. A mesh is made on first request and
 * handed out again afterwards, so a caller that altered one would change every piece using it.
 */
using System.Numerics;
using Color = Volthaven.Engine.Mathematics.Color;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Stage;

/// <summary>Meshes of the looks, shared by kind and variant within one world; one vertex-coloured material.</summary>
public sealed class LookCache
{
    /// <summary>
    /// Nothing here removes entries, so each distinct fence or hedge length adds a body that stays
    /// as long as the cache.
    /// </summary>
    readonly Dictionary<(LookKind, int, float), (Mesh Body, Mesh? Windows, Bounds Bounds)> meshes = new();
    /// <summary>
    /// The tint is part of the key because it is baked into the mesh: another palette colour needs
    /// another bracket.
    /// </summary>
    readonly Dictionary<(int, float, Color), Mesh> brackets = new();
    /// <summary>
    /// A stored null means "built once, no far form needed", which differs from a missing key.
    /// </summary>
    readonly Dictionary<(LookKind, int, float), Mesh?> farMeshes = new();

    /// <summary>
    /// Looks are drawn in their far form where one unit covers fewer pixels than this (a tree's crown then
    /// spans under about 15): the whole menu view, and in a level only what lies in the fog.
    /// </summary>
    public const float FarPixelsPerUnit = 1.5f;

    /// <summary>
    /// Bodies, far meshes and brackets all use this one material. Their colours come from the
    /// merged tints, so it stays white; any other colour here would shift every piece.
    /// </summary>
    public Material Material { get; } = new(Color.White, ShaderNames.Lit, "look");

    /// <summary>A building while something stands in it: the same colours, reddened.</summary>
    public Material Overlay { get; } = new(new Color(1f, 0.42f, 0.36f), ShaderNames.Lit, "look_overlay");

    /// <summary>
    /// White here is an off-white for walls; the windows use Color.White, which is full white. One
    /// entry may serve several kinds: RoofRed covers houses, cottages and the school.
    /// </summary>
    static readonly Color White = Hex(0xF2EEE4), Cream = Hex(0xEADBC0), RoofRed = Hex(0xC8553D), RoofBlue = Hex(0x4F6D9A),
        RoofGreen = Hex(0x5E8A5A), Barn = Hex(0xA63D2F), BarnDark = Hex(0x6E2A22), Silo = Hex(0xCFCFC8), Wood = Hex(0x7A5433),
        WoodDark = Hex(0x5A3C24), Slate = Hex(0x4A5058), SchoolYellow = Hex(0xE8C25A), Grey = Hex(0x9A9C9E), GreyDark = Hex(0x6C7074),
        Brick = Hex(0xB0654A), Gravel = Hex(0xB9B6AE), Steel = Hex(0x5C6166), Transformer = Hex(0x6F7A80), Rock = Hex(0x9E8E7E),
        RockDark = Hex(0x7D6F62), Leaf0 = Hex(0x3F8F3A), Leaf1 = Hex(0x4E9E45), Leaf2 = Hex(0x2F7A3A), Birch = Hex(0xE6E1D3),
        BirchLeaf = Hex(0x8DB850), Hedge = Hex(0x3C7F3A), Fence = Hex(0xC9B48A), Door = Hex(0x5A3C24), Orange = Hex(0xD9823B);

    /// <summary>
    /// Takes red from the top byte, then green, then blue, and sets alpha to 1. 0xC8553D gives 200,
    /// 85 and 61 over 255, about 0.78, 0.33 and 0.24.
    /// </summary>
    static Color Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    public (Mesh Body, Mesh? Windows, Bounds Bounds) MeshOf(LookKind kind, int variant, float length)
    {
        // Length counts only for fences and hedges. Other kinds use 0, so a pine with Length 20
        // and one with Length 30 share an entry.
        var key = (kind, variant, kind is LookKind.fence or LookKind.hedge ? length : 0f);
        if (meshes.TryGetValue(key, out var m)) return m;
        var p = new Parts();
        var w = new Parts();
        Build(kind, variant, length, p, w);
        var body = p.ToMesh("look_" + kind);
        // Kinds that put nothing in w get null windows, and Look then makes no window object. The
        // bounds come from the near body and are capped in height for some kinds; Look sizes its
        // colliders from them.
        m = (body, w.Count > 0 ? w.ToMesh("windows_" + kind) : null, Solid(kind, body.Bounds));
        meshes[key] = m;
        return m;
    }

    /// <summary>
    /// The body seen from far: round parts with fewer sides (the same heights and radii), or null where
    /// that saves nothing (a kind of boxes only).
    /// </summary>
    public Mesh? FarMeshOf(LookKind kind, int variant, float length)
    {
        // Must follow the same length rule as MeshOf, or pieces sharing a near body would build
        // separate far ones.
        var key = (kind, variant, kind is LookKind.fence or LookKind.hedge ? length : 0f);
        if (farMeshes.TryGetValue(key, out var m)) return m;
        var p = new Parts(far: true);
        // Build always writes windows too, so they go to a collector that is dropped; the far form
        // has none of its own.
        Build(kind, variant, length, p, new Parts(far: true));
        // Rounded is known only after Build has run. A house has no round parts and gives null; so
        // does the school, whose four-sided cone is already at or below the far count.
        m = p.Rounded ? p.ToMesh("look_" + kind + "_far") : null;
        farMeshes[key] = m;
        return m;
    }

    // The part that blocks: a building's walls without the chimney's thin top, a rock as it is.
    static Bounds Solid(LookKind kind, Bounds b) => kind switch
    {
        LookKind.factory => new Bounds(b.Min, new Vector3(b.Max.X, 12f, b.Max.Z)),
        LookKind.farm => new Bounds(b.Min, new Vector3(b.Max.X, 12f, b.Max.Z)),
        LookKind.fence => new Bounds(b.Min, new Vector3(b.Max.X, 2.4f, b.Max.Z)),
        _ => b,
    };

    /// <summary>A fitting with one insulator per line of wire <paramref name="type"/>, in <paramref name="tint"/> (the colour mode's).</summary>
    public Mesh BracketOf(int type, float spread, Color tint)
    {
        // The type indexes MaxTypeRopes directly below, so it must be in range; Look clamps it
        // before calling.
        if (brackets.TryGetValue((type, spread, tint), out var m)) return m;
        int n = MaxTypeRopes[type];
        var p = new Parts();
        // The bar reaches 0.6 past the outer insulators. With three lines at spread 1.8 they stand
        // at -1.8, 0 and 1.8 and the bar is 4.8 wide. Look places its connection points by the
        // same formula, so the two must change together.
        float width = (n - 1) * spread + 1.2f;
        p.Box(new Vector3(width, 0.45f, 0.45f), new Vector3(0f, -0.55f, 0f), Hex(0x3A3A40));
        for (int i = 0; i < n; i++)
            p.Cylinder(0.2f, 0.55f, new Vector3((i - (n - 1) * 0.5f) * spread, -0.35f, 0f), tint, 6);
        m = p.ToMesh("bracket_" + type);
        brackets[(type, spread, tint)] = m;
        return m;
    }

    /// <summary>
    /// Sizes are in local units with the ground at y = 0 and doors on the -z side. Fixed wire
    /// positions for these shapes stand in Look.Fittings, so moving a wall, eave or gantry means
    /// moving its fitting there. A new kind needs a case here, or its collectors stay empty.
    /// </summary>
    static void Build(LookKind kind, int v, float length, Parts p, Parts w)
    {
        switch (kind)
        {
            case LookKind.house:
            {
                // Roof goes by v % 3 and walls by v % 2, so variants 0 to 5 give six different
                // houses. Variant 4 has a blue roof on White walls.
                var roof = (v % 3) switch { 0 => RoofRed, 1 => RoofBlue, _ => RoofGreen };
                p.Box(new(10f, 7f, 10f), new(0f, 3.5f, 0f), v % 2 == 0 ? White : Cream);
                p.Roof(11.4f, 11f, 4f, new(0f, 7f, 0f), roof);
                p.Box(new(1.4f, 3f, 1.4f), new(2.5f, 9.5f, 2f), Brick);
                p.Box(new(2f, 3.6f, 0.3f), new(0f, 1.8f, -5.1f), Door);
                // Two crossed boxes, each 0.1 proud of a pair of opposite walls, show as window
                // bands on all four sides.
                w.Box(new(10.2f, 1.4f, 6f), new(0f, 4.4f, 0f), Color.White);
                w.Box(new(6f, 1.4f, 10.2f), new(0f, 4.4f, 0f), Color.White);
                break;
            }
            case LookKind.cottage:
            {
                var roof = v % 2 == 0 ? RoofBlue : RoofRed;
                p.Box(new(8f, 5.5f, 8f), new(0f, 2.75f, 0f), Cream);
                p.Roof(9.2f, 9f, 3.4f, new(0f, 5.5f, 0f), roof);
                p.Box(new(1.8f, 3f, 0.3f), new(0f, 1.5f, -4.1f), Door);
                w.Box(new(8.2f, 1.2f, 4.5f), new(0f, 3.3f, 0f), Color.White);
                break;
            }
            case LookKind.farm:
            {
                p.Box(new(14f, 8f, 11f), new(0f, 4f, 0f), Barn);
                p.Roof(15f, 12f, 4.5f, new(0f, 8f, 0f), BarnDark);
                p.Box(new(4.5f, 5.5f, 0.3f), new(0f, 2.75f, -5.6f), White);
                // The silo's near edge is at x = 7.2, just clear of the barn wall at 7. It widens
                // the body's bounds, so the collider covers it as well.
                p.Cylinder(2.6f, 15f, new(9.8f, 0f, 3f), Silo, 10);
                p.Cone(2.9f, 2.6f, new(9.8f, 15f, 3f), Slate, 10);
                w.Box(new(14.2f, 1.2f, 4f), new(0f, 5.6f, 0f), Color.White);
                break;
            }
            case LookKind.workshop:
            {
                p.Box(new(14f, 7f, 12f), new(0f, 3.5f, 0f), v % 2 == 0 ? Hex(0x8FA3B0) : Hex(0xB7A58A));
                // a sawtooth roof of three teeth
                for (int i = 0; i < 3; i++)
                    p.Roof(4.7f, 12.4f, 2.6f, new(-4.7f + i * 4.7f, 7f, 0f), Slate);
                p.Box(new(5f, 4.5f, 0.3f), new(0f, 2.25f, -6.1f), GreyDark);
                p.Box(new(2.2f, 1.2f, 2.2f), new(5f, 7.6f, 4f), Grey);
                w.Box(new(14.2f, 1.4f, 8f), new(0f, 4.6f, 0f), Color.White);
                break;
            }
            case LookKind.school:
            {
                p.Box(new(22f, 7f, 10f), new(0f, 3.5f, 0f), SchoolYellow);
                p.Roof(23f, 11f, 3.6f, new(0f, 7f, 0f), RoofRed);
                p.Box(new(3f, 4f, 3f), new(0f, 11.2f, 0f), White);
                p.Cone(2.4f, 3f, new(0f, 13.2f, 0f), RoofRed, 4);
                p.Box(new(3f, 3.6f, 0.3f), new(0f, 1.8f, -5.1f), Door);
                // The pole stands out at z = -7.5 and stretches the bounds, and with them the
                // school's collider, past the front wall.
                p.Box(new(0.25f, 6f, 0.25f), new(-8f, 3f, -7.5f), Steel);
                p.Box(new(2.2f, 1.4f, 0.1f), new(-6.9f, 5.3f, -7.5f), RoofBlue);
                w.Box(new(22.2f, 1.6f, 6f), new(0f, 4.4f, 0f), Color.White);
                break;
            }
            case LookKind.factory:
            {
                p.Box(new(24f, 10f, 16f), new(0f, 5f, 0f), Grey);
                p.Box(new(24.4f, 0.8f, 16.4f), new(0f, 10.2f, 0f), GreyDark);
                p.Box(new(8f, 3f, 8f), new(-6f, 11.5f, 3f), Grey);
                p.Cylinder(1.6f, 22f, new(8f, 0f, 4f), Brick, 10);
                p.Cylinder(1.8f, 1f, new(8f, 21f, 4f), GreyDark, 10);
                p.Box(new(7f, 6f, 0.3f), new(-4f, 3f, -8.1f), Orange);
                w.Box(new(24.2f, 1.6f, 10f), new(0f, 7f, 0f), Color.White);
                break;
            }
            case LookKind.shed:
            {
                p.Box(new(6f, 4f, 6f), new(0f, 2f, 0f), Wood);
                p.Roof(6.8f, 6.8f, 2.2f, new(0f, 4f, 0f), WoodDark);
                w.Box(new(6.2f, 1f, 2.5f), new(0f, 2.6f, 0f), Color.White);
                break;
            }
            case LookKind.substation:
            {
                p.Box(new(12f, 1.2f, 12f), new(0f, 0.6f, 0f), Gravel);
                // fence posts around the yard and a low rail
                for (int i = 0; i <= 6; i++)
                {
                    // Seven posts to a side, from -6 to 6 in steps of 2.
                    float t = -6f + i * 2f;
                    p.Box(new(0.25f, 2.6f, 0.25f), new(t, 1.3f, -6f), Steel);
                    p.Box(new(0.25f, 2.6f, 0.25f), new(t, 1.3f, 6f), Steel);
                    p.Box(new(0.25f, 2.6f, 0.25f), new(-6f, 1.3f, t), Steel);
                    p.Box(new(0.25f, 2.6f, 0.25f), new(6f, 1.3f, t), Steel);
                }
                p.Box(new(12f, 0.2f, 0.2f), new(0f, 2.4f, -6f), Steel);
                p.Box(new(12f, 0.2f, 0.2f), new(0f, 2.4f, 6f), Steel);
                p.Box(new(0.2f, 0.2f, 12f), new(-6f, 2.4f, 0f), Steel);
                p.Box(new(0.2f, 0.2f, 12f), new(6f, 2.4f, 0f), Steel);
                // Equipment rests on the gravel slab, whose top is at 1.2: a height of 4.5 centred
                // at 3.45 spans 1.2 to 5.7, where the insulators begin.
                p.Box(new(4f, 4.5f, 3.5f), new(-2.5f, 3.45f, -2f), Transformer);
                p.Box(new(3f, 3.5f, 3f), new(2.5f, 2.95f, -2f), Hex(0x76828A));
                for (int i = 0; i < 3; i++) p.Cylinder(0.25f, 1.4f, new(-3.7f + i * 1.2f, 5.7f, -2f), Hex(0xD9D2B0), 6);
                // the gantry the lines leave from
                p.Box(new(0.8f, 13f, 0.8f), new(-6f, 7.7f, 2f), Steel);
                p.Box(new(0.8f, 13f, 0.8f), new(6f, 7.7f, 2f), Steel);
                p.Box(new(13f, 0.8f, 0.8f), new(0f, 10.6f, 2f), Steel);
                p.Box(new(13f, 0.6f, 0.6f), new(0f, 14.3f, 2f), Steel);
                p.Box(new(0.6f, 0.6f, 3.4f), new(0f, 14.3f, 3.4f), Steel);
                p.Box(new(0.6f, 10f, 0.6f), new(0f, 6.2f, -5f), Steel);
                break;
            }
            case LookKind.pine:
            {
                var leaf = (v % 3) switch { 0 => Leaf0, 1 => Leaf1, _ => Leaf2 };
                p.Cylinder(0.8f, 6f, Vector3.Zero, Wood, 6);
                p.Cone(5f, 10f, new(0f, 4f, 0f), leaf, 7);
                p.Cone(4f, 9f, new(0f, 9f, 0f), leaf * 1.08f, 7);
                p.Cone(2.8f, 8f, new(0f, 14f, 0f), leaf * 1.15f, 7);
                break;
            }
            case LookKind.oak:
            {
                var leaf = (v % 3) switch { 0 => Leaf1, 1 => Leaf0, _ => Leaf2 };
                p.Cylinder(0.9f, 9f, Vector3.Zero, Wood, 6);
                p.Sphere(5.5f, new(0f, 13f, 0f), leaf, 7);
                p.Sphere(3.8f, new(3f, 11f, 1.5f), leaf * 1.1f, 6);
                p.Sphere(3.5f, new(-2.6f, 11.5f, -1.8f), leaf * 0.92f, 6);
                break;
            }
            case LookKind.birch:
            {
                p.Cylinder(0.6f, 10f, Vector3.Zero, Birch, 6);
                p.Sphere(4f, new(0f, 14f, 0f), BirchLeaf, 6);
                p.Sphere(3f, new(0f, 18.5f, 0f), BirchLeaf * 1.1f, 6);
                break;
            }
            case LookKind.rock:
            {
                // Each stone turns by its own step per variant, so the heap changes shape instead
                // of turning as a whole. The stones reach slightly below y = 0, which sinks them
                // into the ground.
                p.Turned(new(5f, 3.2f, 4.2f), new(0f, 1.4f, 0f), 20f + v * 37f, Rock);
                p.Turned(new(3.4f, 2.4f, 3f), new(1.8f, 1f, 1.2f), 55f + v * 11f, RockDark);
                p.Turned(new(2.6f, 1.6f, 2.4f), new(-1.9f, 0.7f, -1f), 10f + v * 23f, Rock * 1.06f);
                break;
            }
            case LookKind.boulder:
            {
                // a wall of rock wires cannot pass: taller than a light line's band
                p.Turned(new(9f, 16f, 8f), new(0f, 8f, 0f), 15f + v * 29f, Rock);
                p.Turned(new(6f, 11f, 6f), new(4.5f, 5.5f, 2f), 50f + v * 13f, RockDark);
                p.Turned(new(5f, 8f, 5f), new(-4f, 4f, -2f), 70f + v * 7f, Rock * 1.05f);
                break;
            }
            case LookKind.fence:
            {
                // At least two posts, so the division by posts - 1 cannot be by zero. Length 20
                // gives 8 posts about 2.86 apart, the outer ones centred on the ends.
                int posts = Math.Max(2, (int)MathF.Round(length / 3f) + 1);
                for (int i = 0; i < posts; i++)
                    p.Box(new(0.4f, 2.4f, 0.4f), new(-length * 0.5f + i * length / (posts - 1), 1.2f, 0f), Fence);
                p.Box(new(length, 0.3f, 0.2f), new(0f, 1.9f, 0f), Fence * 0.9f);
                p.Box(new(length, 0.3f, 0.2f), new(0f, 1.0f, 0f), Fence * 0.9f);
                break;
            }
            case LookKind.hedge:
            {
                p.Box(new(length, 3.2f, 3f), new(0f, 1.6f, 0f), Hedge);
                // The cast drops the fraction, and a short hedge still gets one bump. Length 20
                // gives four, centred at -7.5, -2.5, 2.5 and 7.5.
                int bumps = Math.Max(1, (int)(length / 5f));
                for (int i = 0; i < bumps; i++)
                    p.Box(new(3.6f, 0.8f, 2.6f), new(-length * 0.5f + (i + 0.5f) * length / bumps, 3.6f, 0f), Hedge * 1.1f);
                break;
            }
        }
    }

    /// <summary>Shapes gathered for one merge.</summary>
    sealed class Parts(bool far = false)
    {
        /// <summary>
        /// Three lists in step: entry i of each describes the same shape. Only Add writes to them.
        /// </summary>
        readonly List<Mesh> meshes = new();
        readonly List<Matrix4x4> mats = new();
        readonly List<Color> tints = new();

        public int Count => meshes.Count;

        /// <summary>Has parts whose far form has fewer sides.</summary>
        public bool Rounded { get; private set; }

        // Seen from far, round parts keep five sides (a trunk four): a tree's crown is a dozen pixels there.
        int Sides(int segments, int least)
        {
            // Never raises a count. Rounded is set only when sides are really dropped, which is
            // what makes FarMeshOf keep the mesh.
            if (!far || segments <= least) return segments;
            Rounded = true;
            return least;
        }

        // A radius for fewer sides that keeps the area seen from above (the sides' corners lie on the circle).
        static float Keeping(float radius, int from, int to) =>
            from == to ? radius : radius * MathF.Sqrt(from * MathF.Sin(MathF.Tau / from) / (to * MathF.Sin(MathF.Tau / to)));

        void Add(Mesh m, Matrix4x4 at, Color tint)
        {
            meshes.Add(m);
            mats.Add(at);
            // Shades such as leaf * 1.15 could push a channel past 1, so each is capped; alpha is
            // set to 1 whatever the tint brings.
            tints.Add(new Color(Math.Min(tint.R, 1f), Math.Min(tint.G, 1f), Math.Min(tint.B, 1f), 1f));
        }

        public void Box(Vector3 size, Vector3 center, Color tint) => Add(MeshBuilder.Box(size), Matrix4x4.CreateTranslation(center), tint);

        /// <summary>
        /// Yaw is in degrees. Rotation comes first in the product, so the box turns about its own
        /// centre; the other order would swing it around the piece's origin.
        /// </summary>
        public void Turned(Vector3 size, Vector3 center, float yaw, Color tint) =>
            Add(MeshBuilder.Box(size), Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center), tint);

        public void Roof(float width, float depth, float height, Vector3 at, Color tint) =>
            Add(MeshBuilder.RoofPrism(width, depth, height), Matrix4x4.CreateTranslation(at), tint);

        /// <summary>
        /// Stands on the given point and grows upwards. In the far form, up to six sides become
        /// four, while the ten-sided silo and chimney keep six.
        /// </summary>
        public void Cylinder(float radius, float height, Vector3 at, Color tint, int segments) =>
            AddRound(segments, segments <= 6 ? 4 : 6, n => MeshBuilder.Cylinder(Keeping(radius, segments, n), height, n), at, tint);

        /// <summary>
        /// The far radius grows to make up for lost corners: a pine's lowest cone goes from seven
        /// sides at radius 5 to five sides at about 5.36.
        /// </summary>
        public void Cone(float radius, float height, Vector3 at, Color tint, int segments) =>
            AddRound(segments, segments <= 7 ? 5 : 6, n => MeshBuilder.Cone(Keeping(radius, segments, n), height, n), at, tint);

        /// <summary>
        /// The last count is taken from the near segments, not n, so it is 4 for six or seven
        /// segments in both forms.
        /// </summary>
        public void Sphere(float radius, Vector3 at, Color tint, int segments) =>
            AddRound(segments, 5, n => MeshBuilder.Sphere(Keeping(radius, segments, n), n, Math.Max(4, segments * 2 / 3)), at, tint);

        /// <summary>
        /// The side count is settled first and passed to the shape, so its radius correction and
        /// its mesh use the same number.
        /// </summary>
        void AddRound(int segments, int least, Func<int, Mesh> shape, Vector3 at, Color tint) =>
            Add(shape(Sides(segments, least)), Matrix4x4.CreateTranslation(at), tint);

        public Mesh ToMesh(string name) => MeshBuilder.Merge(meshes, mats, name, tints);
    }
}
