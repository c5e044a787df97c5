/*
 * Makes the meshes, materials and icons of the power network and registers the templates from
 * which its objects are built. Register is the way in: it fills one PowerAssets, adds the
 * templates and publishes the assets in the world last. The pole, marker and energy-sign builders
 * read that same object, so their copies share meshes and materials. A PoleKind record holds the
 * measures of one pole type, and the mesh and insulator arrays are indexed by the number of its
 * ContactType. When the colour options change, Recolour alters the shared materials and sprites in
 * place, so objects already built follow without being rebuilt.
 */
using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Fx;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Power.Templates;

/// <summary>
/// The templates of the power network: the three poles (a slim wooden pole, a taller concrete pole and a
/// steel lattice tower), the marker, the energy sign, the spark, and the wire and its lines.
/// </summary>
public static class PowerTemplates
{
    /// <summary>
    /// Names the templates are registered under. The three pole names also serve as kind names and
    /// end up in the names of the insulator materials.
    /// </summary>
    public const string PoleLight = "pole_light";
    public const string PoleMiddle = "pole_middle";
    public const string PoleHeavy = "pole_heavy";
    public const string Marker = "obj_info";
    public const string EnergySign = "obj_energy_left";
    public const string Spark = "obj_spark";
    public const string Rope = "obj_rope";
    public const string Line = "obj_line";
    public const string BuildHighlight = "obj_build_highlight";
    public const string TreeShadow = "obj_tree_shadow";

    /// <summary>Wire-type colours of the player's colour mode: light warm yellow, middle orange, heavy violet, chainsaw green.</summary>
    public static Color[] TypeColors(World world) => AccessOptions.Of(world).Palette.Tools;

    /// <summary>Gives the shared materials and icons the colours of <paramref name="palette"/> in place.</summary>
    static void Recolour(PowerAssets a, Palette palette)
    {
        // Only the blocked look takes a palette colour; entry 0, the free look, stays white so
        // that the vertex colours of the mesh show.
        a.mat_poles[1].Color = palette.BlockedPole;
        // Bounded by both lengths, because the materials were counted from the palette in use at
        // registration. With a shorter palette the remaining materials keep their colour.
        for (int i = 0; i < a.mat_connection_types.Length && i < palette.Tools.Length; i++) a.mat_connection_types[i].Color = palette.Tools[i];
        // The results can be ignored: given an existing sprite, the painter writes into its
        // texture and returns that sprite.
        PowerIcons.Bolt(palette.MarkerPole, a.spr_interaction[0]);
        PowerIcons.Plug(palette.MarkerBuild, a.spr_interaction[1]);
        PowerIcons.Axe(palette.MarkerTree, a.spr_interaction[2]);
        for (int i = 0; i < a.spr_energy_left.Length; i++) PowerIcons.Energy(i, palette.EnergyLeft, palette.EnergyUsed, a.spr_energy_left[i]);
    }

    /// <summary>Ray origins of the clearance tests: this far above the foot, this far out in x and z.</summary>
    public const float RayHeight = 30f;
    /// <summary>
    /// The four rays stand at the corners of a 3 by 3 square round the pole's axis.
    /// </summary>
    public const float RaySpread = 1.5f;

    /// <summary>Horizontal distance of each contact group from the pole's axis (back, front, left, right).</summary>
    public const float GroupOffset = 1f;

    /// <summary>
    /// PointX holds the sideways position of each wire along the cross-arm, so its length is the
    /// wire count: 2, 4 or 6. BlockWidth is the side of the square ground area the pole keeps
    /// blocked. A wider PointX also needs a wider arm in the mesh method, which has its own fixed
    /// width: 3.6, 6.6 or 13.6.
    /// </summary>
    sealed record PoleKind(string Name, ContactType Type, float ArmHeight, float[] PointX, float BlockWidth, Color Insulator);

    static readonly PoleKind LightKind = new(PoleLight, ContactType.light, 15f, [-1.3f, 1.3f], 6f, new Color(0.45f, 0.75f, 0.55f));
    static readonly PoleKind MiddleKind = new(PoleMiddle, ContactType.middle, 19f, [-2.7f, -0.9f, 0.9f, 2.7f], 7f, new Color(0.95f, 0.95f, 0.92f));
    static readonly PoleKind HeavyKind = new(PoleHeavy, ContactType.heavy, 27f, [-6f, -3.6f, -1.2f, 1.2f, 3.6f, 6f], 10f, new Color(0.55f, 0.6f, 0.7f));

    /// <summary>Height of the cross-arm of the pole a wire of <paramref name="tool"/> places.</summary>
    public static float ArmHeightOf(ContactType tool) => tool switch
    {
        ContactType.middle => MiddleKind.ArmHeight,
        ContactType.heavy => HeavyKind.ArmHeight,
        _ => LightKind.ArmHeight,
    };

    /// <summary>Makes the shared assets, registers every template with the world and publishes the assets.</summary>
    public static PowerAssets Register(World world)
    {
        // A second call for the same world returns the first assets, so templates are not
        // registered twice and the options get no second handler.
        var existing = world.TryGet<PowerAssets>();
        if (existing != null) return existing;
        var a = new PowerAssets();
        var options = AccessOptions.Of(world);
        var palette = options.Palette;

        // Free look: the pole's own vertex colours; blocked look: red and translucent (plus the "no" sign).
        a.mat_poles =
        [
            new Material(Color.White, ShaderNames.Lit, "pole_free"),
            new Material(palette.BlockedPole, ShaderNames.Unlit, "pole_blocked") { Blend = BlendMode.Transparent, RenderQueue = 3000 },
        ];
        a.mat_energy_left = new Material(new Color(1f, 1f, 1f, 0.8f), ShaderNames.Sprite, "energy_left") { Blend = BlendMode.Transparent, RenderQueue = Material.OverlayQueue };
        // One highlight material per wire-type colour, in the palette's order; Recolour relies on
        // the same index.
        a.mat_connection_types = new Material[palette.Tools.Length];
        for (int i = 0; i < palette.Tools.Length; i++)
            a.mat_connection_types[i] = new Material(palette.Tools[i], ShaderNames.Additive, "highlight_" + i) { Blend = BlendMode.Additive, RenderQueue = 3050 };
        a.spr_interaction = [PowerIcons.Bolt(palette.MarkerPole), PowerIcons.Plug(palette.MarkerBuild), PowerIcons.Axe(palette.MarkerTree)];
        // One icon for each place 0 to 6, with the index as the id, so entry 0 shows six full bars
        // and entry 6 none.
        a.spr_energy_left = new Sprite?[7];
        for (int i = 0; i < 7; i++) a.spr_energy_left[i] = PowerIcons.Energy(i, palette.EnergyLeft, palette.EnergyUsed);
        a.spr_blocked = PowerIcons.No();
        // Reads options.Palette when the event fires. The local palette would still be the one
        // from registration.
        options.Changed += () => Recolour(a, options.Palette);
        a.mat_info =
        [
            new Material(Color.White, ShaderNames.Sprite, "info") { Blend = BlendMode.Transparent, RenderQueue = Material.OverlayQueue },
            new Material(new Color(0.9f, 1f, 0.9f, 1f), ShaderNames.Sprite, "info_tree") { Blend = BlendMode.Transparent, RenderQueue = Material.OverlayQueue },
        ];
        var wire = new Color(0.12f, 0.12f, 0.14f, 1f);
        // The numbers in the names match the wire counts of the light, middle and heavy kinds; the
        // last entry is for other counts.
        a.mat_ropes =
        [
            new Material(wire, ShaderNames.Unlit, "rope_2"),
            new Material(wire, ShaderNames.Unlit, "rope_4"),
            new Material(new Color(0.2f, 0.2f, 0.24f, 1f), ShaderNames.Unlit, "rope_6"),
            new Material(wire, ShaderNames.Unlit, "rope_other"),
        ];

        // Must stay in the numeric order of ContactType: results are stored here by position but
        // read in BuildPole by the number of the type.
        PoleKind[] kinds = [LightKind, MiddleKind, HeavyKind];
        for (int i = 0; i < kinds.Length; i++)
        {
            a.mesh_poles[i] = kinds[i].Type switch
            {
                ContactType.light => WoodenPole(kinds[i].ArmHeight),
                ContactType.middle => ConcretePole(kinds[i].ArmHeight),
                _ => LatticeTower(kinds[i].ArmHeight),
            };
            a.mesh_insulators[i] = InsulatorMesh(kinds[i]);
            a.mat_insulators[i] = new Material(kinds[i].Insulator, ShaderNames.Lit, "insulator_" + kinds[i].Name);
        }

        a.mesh_lamp = MeshBuilder.Sphere(0.45f, 8, 6);
        a.mat_lamp = new Material(new Color(1f, 0.9f, 0.55f), ShaderNames.Lit, "pole_lamp");

        // The builders use the assets whenever they run, so the meshes, materials and icons they
        // need are filled in above this point.
        a.objInfo = Add(world, new Template(Marker, root => BuildMarker(root, a)));
        a.obj_energy_left = Add(world, new Template(EnergySign, root => BuildEnergySign(root, a)));
        a.obj_spark = Add(world, new Template(Spark, BuildSpark));
        a.obj_rope = Add(world, new Template(Rope, root => root.AddComponent<Power.Rope>()));
        // World space means the line's points are taken as they are, without the transform of the
        // object that carries them.
        a.obj_line = Add(world, new Template(Line, root =>
        {
            root.Layer = Layers.Reflection;
            var line = root.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.Width = 0.25f;
            line.CastShadows = false;
        }));
        // Made once outside the builder, so the tree shadows share one texture and one material.
        // Queue 2900 lies below that of the blocked pole (3000), the highlights (3050) and the
        // sparks (3200).
        var shadowSprite = PowerIcons.SoftShadow();
        var shadowMat = new Material(Color.White, ShaderNames.Sprite, "tree_shadow") { Blend = BlendMode.Transparent, RenderQueue = 2900 };
        a.obj_build_highlight = Add(world, new Template(BuildHighlight, BuildRing));
        a.obj_tree_shadow = Add(world, new Template(TreeShadow, root => BuildShadow(root, shadowSprite, shadowMat)));
        // Same order as the kinds above: light, middle, heavy.
        a.obj_interacts =
        [
            Add(world, new Template(PoleLight, root => BuildPole(root, LightKind, a))),
            Add(world, new Template(PoleMiddle, root => BuildPole(root, MiddleKind, a))),
            Add(world, new Template(PoleHeavy, root => BuildPole(root, HeavyKind, a))),
        ];
        // Published last, so whoever finds the assets in the world finds them complete with their
        // templates.
        world.Set(a);
        return a;
    }

    /// <summary>
    /// Hands the template back so that it can be registered and stored in one expression.
    /// </summary>
    static Template Add(World world, Template t)
    {
        world.Templates.Add(t);
        return t;
    }

    // ---- poles ----

    static void BuildPole(SceneObject root, PoleKind kind, PowerAssets a)
    {
        var scene = root.Scene;
        root.Layer = Layers.Default;
        // The root carries the Pole logic. Body below it holds the visible parts and contact
        // groups, while the rays, block, foot and sign hang directly on the root.
        var pole = root.AddComponent<Pole>();
        pole.interactType = InteractType.pole;

        // The pole's visible parts are mirrored by the water.
        var body = scene.CreateObject("Body", root.Transform);
        body.Layer = Layers.Reflection;
        var bodyRend = body.AddComponent<MeshRenderer>();
        // The mesh carries its own tints, and the material starts as the free look.
        bodyRend.Mesh = a.mesh_poles[(int)kind.Type];
        bodyRend.SharedMaterial = a.mat_poles[0];

        // Group 0 faces the wire that comes in and group 1 leads on ahead, both of the pole's own type; the
        // side groups step down a type (a middle pole feeds light lines, a tower middle ones), so the
        // nearest group to the drag point decides the direction and the type a new wire may take.
        var sideType = kind.Type == ContactType.light ? ContactType.light : kind.Type - 1;
        (Vector3 Dir, float Yaw, ContactType Type)[] sides =
        [
            (-Vector3.UnitZ, 0f, kind.Type), (Vector3.UnitZ, 0f, kind.Type),
            (-Vector3.UnitX, 90f, sideType), (Vector3.UnitX, 90f, sideType),
        ];
        // Points are laid out along the group's local x, and a yaw of 90 degrees turns that row to
        // run along z for the left and right groups. A light pole gets 4 x 2 = 8 connections, a
        // middle one 4 + 4 + 2 + 2 = 12 and a heavy one 6 + 6 + 4 + 4 = 20.
        for (int g = 0; g < sides.Length; g++)
        {
            // The kind of the group, not of the pole: it decides the number of points, their
            // spacing and the insulator. The height still comes from the pole, so side groups sit
            // level with its own arm.
            var gs = KindOf(sides[g].Type);
            var go = scene.CreateObject("Group" + g, body.Transform);
            go.Transform.LocalPosition = sides[g].Dir * GroupOffset + new Vector3(0f, kind.ArmHeight, 0f);
            go.Transform.LocalRotation = Mathx.Euler(0f, sides[g].Yaw, 0f);
            var group = go.AddComponent<ContactGroup>();
            group.type = sides[g].Type;
            bool hanging = gs.Type == ContactType.heavy;
            // These heights must equal the cylinder heights in InsulatorMesh, or the insulator
            // would float off the arm or sink into it.
            float insulatorHeight = hanging ? 1.2f : 0.6f;
            var insulator = a.mesh_insulators[(int)gs.Type]!;
            var insulatorMat = a.mat_insulators[(int)gs.Type]!;
            for (int p = 0; p < gs.PointX.Length; p++)
            {
                // The wire's attachment point is the insulator's own object, at its tip (the top of a standing
                // one, the foot of a hanging one): one object less per point for a stage to build and clear.
                var ins = scene.CreateObject("Insulator" + p, go.Transform);
                ins.Layer = Layers.Reflection;
                // On a light pole the tip is at 15 + 0.6 = 15.6. For the heavy groups of a tower
                // it is at 27 - 1.2 = 25.8, hanging from the underside of the beam at 27.
                ins.Transform.LocalPosition = new Vector3(gs.PointX[p], hanging ? -insulatorHeight : insulatorHeight, 0f);
                var r = ins.AddComponent<MeshRenderer>();
                r.Mesh = insulator;
                r.SharedMaterial = insulatorMat;
                ins.AddComponent<Connection>();
            }
        }

        if (kind.Type == ContactType.light)
        {
            // The lamp that lights up on placement when pole lights are used.
            var lamp = scene.CreateObject("Lamp", body.Transform);
            lamp.Layer = Layers.Reflection;
            // At 16.4, just over the top of the wooden shaft, which ends at arm + 1 = 16.
            lamp.Transform.LocalPosition = new Vector3(0f, kind.ArmHeight + 1.4f, 0f);
            var lampRend = lamp.AddComponent<MeshRenderer>();
            lampRend.Mesh = a.mesh_lamp;
            lampRend.SharedMaterial = a.mat_lamp;
            lamp.AddComponent<LightMaterial>();
        }

        // Read in pairs, the two arrays go round the square corner by corner.
        float[] sx = [-RaySpread, RaySpread, RaySpread, -RaySpread];
        float[] sz = [-RaySpread, -RaySpread, RaySpread, RaySpread];
        for (int i = 0; i < 4; i++)
        {
            var rp = scene.CreateObject("Ray" + i, root.Transform);
            rp.Transform.LocalPosition = new Vector3(sx[i], RayHeight, sz[i]);
            rp.AddComponent<RayPose>().TrackHeight = true;
        }

        var blockObj = scene.CreateObject("Block", root.Transform);
        // A child of its own, because the blocking shape needs another layer than the root and the
        // mirrored body.
        blockObj.Layer = Layers.Blockers;
        var box = blockObj.AddComponent<BoxCollider>();
        // Two units higher than the arm, so 17, 21 or 29. The centre at half the height puts the
        // bottom of the box at the pole's foot.
        float h = kind.ArmHeight + 2f;
        box.Size = new Vector3(kind.BlockWidth, h, kind.BlockWidth);
        box.Center = new Vector3(0f, h * 0.5f, 0f);
        var meshCol = blockObj.AddComponent<MeshCollider>();
        var block = blockObj.AddComponent<Block>();
        // Block is handed the mesh collider directly; the box keeps the size set here.
        block.col_mesh = meshCol;

        // The foot is a body, so buildings see a pole dragged over them (their overlay).
        var foot = scene.CreateObject("Foot", root.Transform);
        // Centre height and radius are both 0.6, so the sphere just touches the ground.
        foot.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var footCollider = foot.AddComponent<SphereCollider>();
        footCollider.Radius = 0.6f;
        // A trigger on a kinematic body reports overlaps without pushing or being pushed, so the
        // pole stays where it is dragged.
        footCollider.IsTrigger = true;
        foot.AddComponent<Rigidbody>().IsKinematic = true;

        var spark = scene.CreateObject("SparkPos", body.Transform);
        // Over the outermost wire on the +x side; for a light pole that is (1.3, 15.8, 0), a
        // little above the insulator tips.
        spark.Transform.LocalPosition = new Vector3(kind.PointX[^1], kind.ArmHeight + 0.8f, 0f);
        spark.AddComponent<SparkPos>();

        var sign = scene.CreateObject("NoSign", root.Transform);
        // Half the blocked width plus 2.5 leaves a gap of 0.5 beside the box, as the sign is 4
        // wide. For a light pole it spans x = 3.5 to 7.5 at height 9.
        sign.Transform.LocalPosition = new Vector3(kind.BlockWidth * 0.5f + 2.5f, kind.ArmHeight * 0.6f, 0f);
        var signRend = sign.AddComponent<SpriteRenderer>();
        signRend.Sprite = a.spr_blocked;
        signRend.Size = new Vector2(4f, 4f);
        signRend.SharedMaterial = a.mat_info[0];
        // Signs stack in a fixed order over the world: energy bar, then markers, then this one on top.
        signRend.SortingOrder = SignOrderBlocked;
        // Gives Pole a direct reference, so it need not search its children for the sign.
        pole.obj_blocked_sign = sign;
    }

    static PoleKind KindOf(ContactType t) => t switch
    {
        ContactType.heavy => HeavyKind,
        ContactType.middle => MiddleKind,
        _ => LightKind,
    };

    // Drawn from the attachment point: a hanging insulator rises from it to the arm, a standing one stands
    // below it on the arm.
    static Mesh InsulatorMesh(PoleKind kind) => kind.Type switch
    {
        ContactType.heavy => MeshBuilder.Cylinder(0.25f, 1.2f, 6),
        ContactType.middle => Below(MeshBuilder.Cylinder(0.2f, 0.6f, 6), 0.6f),
        _ => Below(MeshBuilder.Cylinder(0.16f, 0.6f, 6), 0.6f),
    };

    /// <summary>
    /// Bakes the shift into the vertices, which puts the mesh origin at the top of the insulator,
    /// where the wire is attached.
    /// </summary>
    static Mesh Below(Mesh m, float height) => MeshBuilder.Merge([m], [Matrix4x4.CreateTranslation(0f, -height, 0f)], m.Name);

    static readonly Color Wood = new(0.55f, 0.37f, 0.2f);
    static readonly Color WoodDark = new(0.42f, 0.28f, 0.15f);
    static readonly Color Concrete = new(0.78f, 0.77f, 0.74f);
    static readonly Color ConcreteDark = new(0.6f, 0.6f, 0.58f);
    static readonly Color Steel = new(0.45f, 0.48f, 0.52f);
    static readonly Color SteelDark = new(0.32f, 0.34f, 0.38f);

    /// <summary>Slim wooden pole with a short cross-arm.</summary>
    static Mesh WoodenPole(float arm)
    {
        var b = new MeshBuilder();
        // The three lists run in step: entry n of parts is placed by mats[n] and coloured by
        // tints[n], so additions must go to all three.
        var parts = new List<Mesh> { MeshBuilder.Cylinder(0.35f, arm + 1f, 8) };
        var mats = new List<Matrix4x4> { Matrix4x4.Identity };
        var tints = new List<Color> { Wood };
        parts.Add(MeshBuilder.Box(new Vector3(3.6f, 0.35f, 0.35f)));
        mats.Add(Matrix4x4.CreateTranslation(0f, arm - 0.2f, 0f));
        tints.Add(WoodDark);
        // two small braces under the arm
        AddStrut(parts, mats, tints, new Vector3(0f, arm - 2f, 0f), new Vector3(-1.2f, arm - 0.3f, 0f), 0.15f, WoodDark);
        AddStrut(parts, mats, tints, new Vector3(0f, arm - 2f, 0f), new Vector3(1.2f, arm - 0.3f, 0f), 0.15f, WoodDark);
        _ = b;
        return MeshBuilder.Merge(parts, mats, "pole_light", tints);
    }

    /// <summary>Taller tapered concrete pole with a wider arm.</summary>
    static Mesh ConcretePole(float arm)
    {
        var parts = new List<Mesh>();
        var mats = new List<Matrix4x4>();
        var tints = new List<Color>();
        // Two boxes stacked without a gap. With the arm at 19, the thick one spans 0 to 9.5 and
        // the thin one 9.5 to 20. Their offsets are in the boxes already, hence the identity
        // matrices.
        parts.Add(MeshBuilder.Box(new Vector3(0.9f, arm * 0.5f, 0.9f), new Vector3(0f, arm * 0.25f, 0f)));
        mats.Add(Matrix4x4.Identity);
        tints.Add(Concrete);
        parts.Add(MeshBuilder.Box(new Vector3(0.65f, arm * 0.5f + 1f, 0.65f), new Vector3(0f, arm * 0.75f + 0.5f, 0f)));
        mats.Add(Matrix4x4.Identity);
        tints.Add(Concrete);
        parts.Add(MeshBuilder.Box(new Vector3(6.6f, 0.45f, 0.5f)));
        mats.Add(Matrix4x4.CreateTranslation(0f, arm - 0.25f, 0f));
        tints.Add(ConcreteDark);
        // A footing plate from the ground up to 0.4.
        parts.Add(MeshBuilder.Box(new Vector3(1.4f, 0.4f, 1.4f)));
        mats.Add(Matrix4x4.CreateTranslation(0f, 0.2f, 0f));
        tints.Add(ConcreteDark);
        return MeshBuilder.Merge(parts, mats, "pole_middle", tints);
    }

    /// <summary>Steel lattice tower: four slanted legs, braces and a wide top beam.</summary>
    static Mesh LatticeTower(float arm)
    {
        var parts = new List<Mesh>();
        var mats = new List<Matrix4x4>();
        var tints = new List<Color>();
        // Half the distance between the legs at the ground and at the top, arm + 2.
        const float foot = 3.2f, top = 1.1f;
        float[] xs = [-1, 1, 1, -1];
        float[] zs = [-1, -1, 1, 1];
        for (int i = 0; i < 4; i++)
            AddStrut(parts, mats, tints, new Vector3(xs[i] * foot, 0f, zs[i] * foot), new Vector3(xs[i] * top, arm + 2f, zs[i] * top), 0.35f, Steel);
        float[] levels = [0.25f, 0.5f, 0.75f, 0.95f];
        for (int l = 0; l < levels.Length; l++)
        {
            float y = (arm + 2f) * levels[l];
            // Interpolated exactly like the slanted legs, so the ring ends on them. At level 0.25
            // with the arm at 27, y is 7.25 and w is 2.675.
            float w = Mathx.Lerp(foot, top, levels[l]);
            for (int i = 0; i < 4; i++)
            {
                // The next corner, with 3 wrapping to 0 to close the ring.
                int j = (i + 1) % 4;
                AddStrut(parts, mats, tints, new Vector3(xs[i] * w, y, zs[i] * w), new Vector3(xs[j] * w, y, zs[j] * w), 0.18f, SteelDark);
                // The diagonals need a ring below to start from, so the lowest bay has none. Each
                // climbs from leg i on the lower ring to leg j on this one.
                if (l > 0)
                {
                    float yPrev = (arm + 2f) * levels[l - 1];
                    float wPrev = Mathx.Lerp(foot, top, levels[l - 1]);
                    AddStrut(parts, mats, tints, new Vector3(xs[i] * wPrev, yPrev, zs[i] * wPrev), new Vector3(xs[j] * w, y, zs[j] * w), 0.12f, SteelDark);
                }
            }
        }
        // Its lower face lies exactly at the arm height, where the hanging insulators begin, and
        // it reaches 6.8 to each side, past the outer wires at 6.
        parts.Add(MeshBuilder.Box(new Vector3(13.6f, 0.6f, 0.9f)));
        mats.Add(Matrix4x4.CreateTranslation(0f, arm + 0.3f, 0f));
        tints.Add(Steel);
        // Two bars meet at arm + 5 and form the peak above the beam.
        AddStrut(parts, mats, tints, new Vector3(-top, arm + 2f, 0f), new Vector3(0f, arm + 5f, 0f), 0.2f, Steel);
        AddStrut(parts, mats, tints, new Vector3(top, arm + 2f, 0f), new Vector3(0f, arm + 5f, 0f), 0.2f, Steel);
        return MeshBuilder.Merge(parts, mats, "pole_heavy", tints);
    }

    /// <summary>A square bar from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static void AddStrut(List<Mesh> parts, List<Matrix4x4> mats, List<Color> tints, Vector3 from, Vector3 to, float thickness, Color tint)
    {
        var d = to - from;
        float len = d.Length();
        // Too short to have a direction, and dividing by the length would give invalid numbers.
        // Returning before the first Add keeps the three lists in step.
        if (len < 1e-4f) return;
        parts.Add(MeshBuilder.Box(new Vector3(thickness, len, thickness)));
        // The axis that turns the upright box towards the target. For the left brace of the wooden
        // pole, d = (-1.2, 1.7, 0), so it is +z and the angle is about 35 degrees.
        var axis = Vector3.Cross(Vector3.UnitY, d / len);
        // Rounding can push the dot product just past 1, for which Acos returns NaN, hence the
        // clamp.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, d / len), -1f, 1f));
        // A vertical bar has no usable axis, and normalizing a zero vector gives NaN. No turn is
        // needed, as the box looks the same upside down.
        var rot = axis.LengthSquared() > 1e-8f ? Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle) : Matrix4x4.Identity;
        // The left matrix applies first: turn about the box's centre, then move to the midpoint.
        // The other order would swing the bar around the pole's foot.
        mats.Add(rot * Matrix4x4.CreateTranslation((from + to) * 0.5f));
        tints.Add(tint);
    }

    // ---- marker, energy sign, spark ----

    public const int SignOrderEnergy = 10, SignOrderMarker = 20, SignOrderBlocked = 30;

    static void BuildMarker(SceneObject root, PowerAssets a)
    {
        root.AddComponent<ObjInfo>();
        var point = root.Scene.CreateObject("Point", root.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        var sprite = point.AddComponent<SpriteRenderer>();
        // A first icon only, the bolt; the renderer is off below, so nothing shows until it is
        // enabled.
        sprite.Sprite = a.spr_interaction[0];
        sprite.Size = new Vector2(1.1f, 1.1f);
        sprite.SharedMaterial = a.mat_info[0];
        sprite.SortingOrder = SignOrderMarker;
        sprite.Enabled = false;
    }

    static void BuildEnergySign(SceneObject root, PowerAssets a)
    {
        root.AddComponent<EnergyLeft>();
        var sign = root.Scene.CreateObject("Sign", root.Transform);
        // Beside the pole, clear of the marker that floats over it.
        sign.Transform.LocalPosition = new Vector3(0.9f, 0.8f, 0f);
        var sprite = sign.AddComponent<SpriteRenderer>();
        // Starts with the icon for place 0, six full bars.
        sprite.Sprite = a.spr_energy_left[0];
        sprite.Size = new Vector2(0.9f, 0.45f);
        sprite.SharedMaterial = a.mat_energy_left;
        sprite.SortingOrder = SignOrderEnergy;
    }

    /// <summary>The soft pulsing ring around a building still to be powered; its colour comes from the wire type.</summary>
    static void BuildRing(SceneObject root)
    {
        var prt = root.AddComponent<ParticleSystem>();
        prt.Looping = true;
        // Nothing is emitted until the system is played.
        prt.PlayOnAwake = false;
        // With lifetimes of at most 1.8 seconds, about 47 particles live at once.
        prt.RateOverTime = 26f;
        prt.StartLifetimeMin = 1.2f;
        prt.StartLifetimeMax = 1.8f;
        prt.StartSpeedMin = 1.5f;
        prt.StartSpeedMax = 3f;
        prt.StartSizeMin = 0.6f;
        prt.StartSizeMax = 1.1f;
        prt.Shape = ParticleShape.Mesh;
        prt.ShapeMesh = Ring(9f, 10.5f, 32);
        // Fades in over the first quarter of a particle's life and out over the rest, so none pops
        // in or out. White leaves the hue to the tint.
        prt.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0f)), (0.25f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        root.AddComponent<ParticleItem>();
        root.AddComponent<BuildHighlight>();
    }

    static Mesh Ring(float inner, float outer, int segments)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            // The end angle uses the same formula as the next segment's start angle, so
            // neighbouring quads meet without a gap. With 32 segments each covers 11.25 degrees.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            // Raises the ring 0.4 above the root so it does not lie in the ground plane.
            var lift = new Vector3(0f, 0.4f, 0f);
            b.AddQuad(d0 * inner + lift, d0 * outer + lift, d1 * outer + lift, d1 * inner + lift, Vector3.UnitY);
        }
        return b.ToMesh("highlight_ring");
    }

    /// <summary>A round shadow lying on the ground, cast a little away from the sun.</summary>
    static void BuildShadow(SceneObject root, Sprite sprite, Material material)
    {
        var flat = root.Scene.CreateObject("Sprite", root.Transform);
        // The small lift keeps the shadow from flickering against the ground at the same height;
        // the shift in z moves it off the trunk.
        flat.Transform.LocalPosition = new Vector3(0f, 0.15f, 2.5f);
        flat.Transform.LocalRotation = Mathx.Euler(90f, 0f, 0f);
        var rend = flat.AddComponent<SpriteRenderer>();
        rend.Sprite = sprite;
        // A billboard would turn towards the camera and undo the flat rotation above.
        rend.Billboard = false;
        rend.Size = new Vector2(11f, 14f);
        rend.Color = new Color(0f, 0f, 0f, 0.5f);
        rend.SharedMaterial = material;
        root.AddComponent<Shadow>();
    }

    static void BuildSpark(SceneObject root)
    {
        var prt = root.AddComponent<ParticleSystem>();
        prt.Looping = false;
        prt.PlayOnAwake = false;
        prt.Duration = 0.3f;
        prt.RateOverTime = 0f;
        // All 14 particles come from one burst at the start, as the rate is zero. They live 0.4
        // seconds at most, less than the shortest pause of 0.5 that Sparks draws, so one flash is
        // gone before the next.
        prt.Bursts.Add(new ParticleBurst(0f, 14));
        prt.StartLifetimeMin = 0.15f;
        prt.StartLifetimeMax = 0.4f;
        prt.StartSpeedMin = 4f;
        prt.StartSpeedMax = 9f;
        prt.StartSizeMin = 0.15f;
        prt.StartSizeMax = 0.35f;
        prt.StartColor = new Color(1f, 0.95f, 0.6f, 1f);
        prt.GravityModifier = 1f;
        prt.Shape = ParticleShape.Sphere;
        prt.ShapeRadius = 0.2f;
        prt.SharedMaterial = new Material(new Color(1f, 0.9f, 0.5f, 1f), ShaderNames.Additive, "spark") { Blend = BlendMode.Additive, RenderQueue = 3200 };
        // Sparks looks for this component on its own object when it starts; without it the crackle
        // would sound with no flash.
        root.AddComponent<ParticleItem>();
        root.AddComponent<Sparks>();
    }
}
