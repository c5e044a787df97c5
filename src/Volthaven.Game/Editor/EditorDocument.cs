/*
 * Holds a level while it is edited and converts it to and from stage JSON. The editor screen
 * changes the piece and stroke lists in place, with deep copies serving as undo states.
 * ToStageJson walks both lists, working out heights, names and pond ground as it writes, and
 * FromStage rebuilds the lists from that text. The two meet by position as well as by name: object
 * order, component order and area order in the JSON carry meaning, so a change to one side needs
 * the matching change in the other.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Volthaven.Game.Core;
using Volthaven.Game.Stage;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Editor;

/// <summary>What the palette places.</summary>
public enum PieceKind
{
    /// <summary>
    /// Order and spelling both matter. IsBuilding tests the range house to shed, ToStageJson uses
    /// the values as array indexes from 0, and names not mapped by hand are parsed into or from
    /// other enums by their text.
    /// </summary>
    substation,
    house,
    cottage,
    farm,
    workshop,
    school,
    factory,
    shed,
    tree,
    rock,
    boulder,
    water,
}

/// <summary>One placed piece of an edited level. Its height is the ground's where it stands.</summary>
public sealed class EditorPiece
{
    public PieceKind Kind;
    /// <summary>
    /// Position on the ground plane: X is the world's x and Y is the world's z.
    /// </summary>
    public Vector2 At;

    /// <summary>Turn about the vertical, in degrees.</summary>
    public float Yaw;

    /// <summary>Trees: whether the chainsaw may cut it.</summary>
    public bool Cuttable = true;

    /// <summary>Water: the size of the pond along x and z.</summary>
    public Vector2 Size = new(40f, 40f);

    /// <summary>
    /// A memberwise clone is a full copy here because the fields are all value types; a field of a
    /// reference type would be shared between the document and its undo states.
    /// </summary>
    public EditorPiece Copy() => (EditorPiece)MemberwiseClone();

    public static bool IsBuilding(PieceKind k) => k is >= PieceKind.house and <= PieceKind.shed;

    /// <summary>Half the footprint, for picking and the stage's spacing.</summary>
    public float Radius => Kind switch
    {
        PieceKind.water => MathF.Max(Size.X, Size.Y) * 0.5f,
        PieceKind.school or PieceKind.factory => 13f,
        PieceKind.tree => 4f,
        PieceKind.rock => 4f,
        PieceKind.boulder => 6f,
        _ => 8f,
    };
}

/// <summary>
/// A level as the editor holds it: pieces on a square of ground, ground raised or dug by round brush strokes,
/// the budget and the tools it opens with. It writes itself as a stage document of the game's own pieces
/// (<see cref="Look"/> buildings, trees and rocks, a <see cref="TerrainPatch"/>, <see cref="WaterSurface"/> ponds)
/// with one level, and reads back what it wrote.
/// </summary>
public sealed class EditorDocument
{
    /// <summary>Half the side of the play square.</summary>
    public const float Half = 190f;

    /// <summary>Ground below a pond, deep enough that no pole finds ground in it.</summary>
    public const float PondFloor = -150f;
    /// <summary>
    /// Height written for a pond's surface. It is not read back, so changing it moves the ponds of
    /// saved levels once they are written again.
    /// </summary>
    public const float WaterLevel = -2f;

    public string Name = "My level";
    public int Budget = 500;
    /// <summary>
    /// Besides being the opening tools, these decide which wire groups each substation is written
    /// with, so changing them calls for a rebuilt diorama.
    /// </summary>
    public List<ContactType> Tools = [ContactType.light];
    /// <summary>
    /// List order is a piece's identity: the editor's selection holds indexes into it, and the
    /// stage's children are written in the same order so that child i is piece i.
    /// </summary>
    public readonly List<EditorPiece> Pieces = new();
    /// <summary>
    /// Strokes in the order they were made. Where they overlap the later one wins, so reordering
    /// them changes the ground.
    /// </summary>
    public readonly List<TerrainArea> Ground = new();

    /// <summary>
    /// Copies deeply, since pieces are moved and turned in place and would otherwise change inside
    /// the undo list too. A new field of the document must be added here, or undo loses it.
    /// </summary>
    public EditorDocument Copy()
    {
        var d = new EditorDocument { Name = Name, Budget = Budget, Tools = new List<ContactType>(Tools) };
        foreach (var p in Pieces) d.Pieces.Add(p.Copy());
        foreach (var a in Ground) d.Ground.Add(new TerrainArea { Min = a.Min, Max = a.Max, Height = a.Height, Round = a.Round });
        return d;
    }

    /// <summary>The ground's height at (x, z): the last stroke that covers it, else 0; a pond's floor under water.</summary>
    public float HeightAt(float x, float z)
    {
        float h = 0f;
        foreach (var a in Ground)
            if (a.Contains(x, z)) h = a.Height;
        // Ponds are tested after the strokes, so a pond wins over a stroke made later. A 40 by 40
        // pond at (0, 0) covers x and z from -20 to 20.
        foreach (var p in Pieces)
            if (p.Kind == PieceKind.water && MathF.Abs(x - p.At.X) <= p.Size.X * 0.5f && MathF.Abs(z - p.At.Y) <= p.Size.Y * 0.5f) h = PondFloor;
        return h;
    }

    /// <summary>A round stroke of the ground brush: the ground within <paramref name="radius"/> of the centre goes to the height there plus <paramref name="step"/>.</summary>
    public void Brush(Vector2 centre, float radius, float step)
    {
        // Starts from the strokes alone and leaves ponds out; with HeightAt, a stroke centred in a
        // pond would start from -150.
        float h = 0f;
        foreach (var a in Ground)
            if (a.Contains(centre.X, centre.Y)) h = a.Height;
        // The whole disc takes one height, taken from its centre, so higher ground near the rim is
        // levelled to it. Two strokes of +6 on untouched ground give 6, then 12; at 57 a further
        // +6 stops at 60.
        Ground.Add(new TerrainArea { Min = centre - new Vector2(radius), Max = centre + new Vector2(radius), Height = Math.Clamp(h + step, -40f, 60f), Round = true });
    }

    /// <summary>
    /// Keeps a piece's centre within -182 to 182 on both axes (190 less 8). The footprint is not
    /// considered.
    /// </summary>
    public static Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, new Vector2(-Half + 8f), new Vector2(Half - 8f));

    /// <summary>
    /// Invariant culture keeps the decimal point a point, as JSON needs. At most two decimals are
    /// kept: 5 gives "5" and 12.346 gives "12.35", so finer positions are rounded by a save.
    /// </summary>
    static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// A kind without a case of its own must have a LookKind of the same spelling, or Enum.Parse
    /// throws. Water does not get here because Piece returns before asking. FromStage holds the
    /// reverse mapping.
    /// </summary>
    static LookKind LookOf(EditorPiece p) => p.Kind switch
    {
        PieceKind.substation => LookKind.substation,
        PieceKind.tree => LookKind.pine,
        PieceKind.rock => LookKind.rock,
        PieceKind.boulder => LookKind.boulder,
        _ => Enum.Parse<LookKind>(p.Kind.ToString()),
    };

    static string NameOf(PieceKind k) => k switch
    {
        PieceKind.substation => "Substation",
        PieceKind.tree => "Tree",
        PieceKind.water => "Pond",
        _ => char.ToUpperInvariant(k.ToString()[0]) + k.ToString()[1..],
    };

    /// <summary>The stage document, compact; a preview (the editor's diorama) leaves out what makes pieces playable.</summary>
    public string ToStageJson(bool preview = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read: disposing flushes what it still
        // holds, and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", StageParser.Format);
            // This fixed name is the mark by which FromStage knows an editor's stage; the level's
            // own name travels separately in UserLevel.
            w.WriteString("name", "userlevel");
            w.WriteStartArray("objects");

            // Ground must be the first object and Level0 the second, with nothing after them:
            // FromStage finds them by index and returns null unless there are exactly two.
            w.WriteStartObject();
            w.WriteString("name", "Ground");
            w.WriteString("layer", "ground");
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", nameof(TerrainPatch));
            w.WriteStartObject("fields");
            // The patch runs from -192 to 192, slightly past the play square's 190, and its side
            // of 384 divides evenly into 96 cells of 4.
            Pair(w, "Min", -192f, -192f);
            Pair(w, "Size", 384f, 384f);
            w.WriteNumber("CellSize", 4);
            w.WriteNumber("BaseHeight", 0);
            w.WriteStartArray("Areas");
            // Strokes first, then ponds, in the same order of precedence as HeightAt. FromStage
            // also relies on it to tell the two apart, since pond areas carry no mark.
            foreach (var a in Ground) Area(w, a);
            foreach (var p in Pieces)
                if (p.Kind == PieceKind.water)
                    Area(w, new TerrainArea { Min = p.At - p.Size * 0.5f, Max = p.At + p.Size * 0.5f, Height = PondFloor, Round = true });
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartObject();
            w.WriteString("type", "StaticCombine");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", "Level0");
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "LvlInfo");
            w.WriteStartObject("fields");
            w.WriteNumber("Revenue", Budget);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("children");
            // Counts per kind to give siblings distinct names: a house, a tree and a house become
            // House0, Tree0 and House1. Deleting the first house makes the other House0 at the
            // next write, so a name does not stay with a piece.
            var counts = new int[Enum.GetValues<PieceKind>().Length];
            foreach (var p in Pieces) Piece(w, p, NameOf(p.Kind) + counts[(int)p.Kind]++, preview);
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Pair(Utf8JsonWriter w, string key, float a, float b)
    {
        w.WriteStartArray(key);
        w.WriteRawValue(N(a));
        w.WriteRawValue(N(b));
        w.WriteEndArray();
    }

    static void Area(Utf8JsonWriter w, TerrainArea a)
    {
        w.WriteStartObject();
        Pair(w, "Min", a.Min.X, a.Min.Y);
        Pair(w, "Max", a.Max.X, a.Max.Y);
        w.WritePropertyName("Height");
        w.WriteRawValue(N(a.Height));
        if (a.Round) w.WriteBoolean("Round", true);
        w.WriteEndObject();
    }

    /// <summary>
    /// The WaterSurface or Look component must come first, because FromStage tells ponds from other
    /// pieces by the first component's type.
    /// </summary>
    void Piece(Utf8JsonWriter w, EditorPiece p, string name, bool preview)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        if (p.Kind == PieceKind.water)
        {
            w.WriteString("layer", "water");
            Position(w, p.At.X, WaterLevel, p.At.Y);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", nameof(WaterSurface));
            w.WriteStartObject("fields");
            Pair(w, "Size", p.Size.X, p.Size.Y);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartObject();
            w.WriteString("type", "PlanarReflection");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            return;
        }
        bool building = EditorPiece.IsBuilding(p.Kind);
        if (building || p.Kind is PieceKind.rock or PieceKind.boulder) w.WriteString("layer", "blockers");
        // The height is worked out at each write and ignored on reading, so pieces follow the
        // ground when strokes beneath them change.
        Position(w, p.At.X, HeightAt(p.At.X, p.At.Y), p.At.Y);
        if (p.Yaw != 0f)
        {
            w.WriteStartArray("rotation");
            w.WriteNumberValue(0);
            w.WriteRawValue(N(p.Yaw));
            w.WriteNumberValue(0);
            w.WriteEndArray();
        }
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", nameof(Look));
        w.WriteStartObject("fields");
        w.WriteString("Kind", LookOf(p).ToString());
        if (building || p.Kind == PieceKind.substation)
        {
            w.WriteStartArray("Groups");
            // A substation offers one group of each wire the level shows; a building takes the lightest wire.
            if (p.Kind == PieceKind.substation)
                foreach (var t in Tools) { if (t != ContactType.chainsaw) w.WriteStringValue(t.ToString()); }
            else w.WriteStringValue(nameof(ContactType.light));
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        // A preview stops here before any interaction component is added. For a tree that
        // component is also the sole record of Cuttable, so preview text read back would turn each
        // tree into a fixed one.
        if (preview) { }
        else if (p.Kind == PieceKind.substation) Interact(w, "Substation", "substation");
        else if (building) Interact(w, "Build", "build");
        else if (p.Kind == PieceKind.tree && p.Cuttable) Interact(w, "Tree", "tree");
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void Position(Utf8JsonWriter w, float x, float y, float z)
    {
        w.WriteStartArray("position");
        w.WriteRawValue(N(x));
        w.WriteRawValue(N(y));
        w.WriteRawValue(N(z));
        w.WriteEndArray();
    }

    static void Interact(Utf8JsonWriter w, string type, string interact)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteStartObject("fields");
        w.WriteString("interactType", interact);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The document as a user level (a draft until validated).</summary>
    public UserLevel ToLevel() => new(Name, ToStageJson(), 0, new List<ContactType>(Tools), [], 0, validated: false);

    /// <summary>Reads back a stage this editor wrote; null for any other stage (a shipped one is shown, not taken apart).</summary>
    public static EditorDocument? FromStage(string name, string stageJson, IReadOnlyList<ContactType> tools)
    {
        try
        {
            using var doc = JsonDocument.Parse(stageJson);
            var root = doc.RootElement;
            if (!root.TryGetProperty("name", out var sn) || sn.GetString() != "userlevel") return null;
            var d = new EditorDocument { Name = name, Tools = new List<ContactType>(tools) };
            var objects = root.GetProperty("objects");
            if (objects.GetArrayLength() != 2) return null;
            // Ponds are counted while the pieces are read, which is why the children are handled
            // before the ground areas.
            var pondAreas = 0;
            var level = objects[1];
            d.Budget = level.GetProperty("components")[0].GetProperty("fields").GetProperty("Revenue").GetInt32();
            foreach (var c in level.GetProperty("children").EnumerateArray())
            {
                var pos = c.GetProperty("position");
                var comps = c.GetProperty("components");
                var first = comps[0];
                var p = new EditorPiece { At = new Vector2(pos[0].GetSingle(), pos[2].GetSingle()) };
                if (first.GetProperty("type").GetString() == nameof(WaterSurface))
                {
                    var size = first.GetProperty("fields").GetProperty("Size");
                    p.Kind = PieceKind.water;
                    p.Size = new Vector2(size[0].GetSingle(), size[1].GetSingle());
                    pondAreas++;
                }
                else
                {
                    var look = Enum.Parse<LookKind>(first.GetProperty("fields").GetProperty("Kind").GetString()!);
                    p.Kind = look switch
                    {
                        LookKind.substation => PieceKind.substation,
                        LookKind.pine => PieceKind.tree,
                        LookKind.rock => PieceKind.rock,
                        LookKind.boulder => PieceKind.boulder,
                        _ => Enum.Parse<PieceKind>(look.ToString()),
                    };
                    // More than the Look component means the tree was written with its "Tree"
                    // interaction, hence cuttable.
                    if (p.Kind == PieceKind.tree) p.Cuttable = comps.GetArrayLength() > 1;
                    if (c.TryGetProperty("rotation", out var rot)) p.Yaw = rot[1].GetSingle();
                }
                d.Pieces.Add(p);
            }
            var areas = objects[0].GetProperty("components")[0].GetProperty("fields").GetProperty("Areas");
            // The trailing areas belong to ponds and are written afresh from the pieces; loading
            // them as strokes would leave a pit behind when a pond is moved or deleted. With 5
            // areas and 2 ponds, the first 3 are strokes.
            int strokes = areas.GetArrayLength() - pondAreas;
            for (int i = 0; i < strokes; i++)
            {
                var a = areas[i];
                d.Ground.Add(new TerrainArea
                {
                    Min = new Vector2(a.GetProperty("Min")[0].GetSingle(), a.GetProperty("Min")[1].GetSingle()),
                    Max = new Vector2(a.GetProperty("Max")[0].GetSingle(), a.GetProperty("Max")[1].GetSingle()),
                    Height = a.GetProperty("Height").GetSingle(),
                    Round = a.TryGetProperty("Round", out var r) && r.ValueKind == JsonValueKind.True,
                });
            }
            return d;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            // Malformed JSON, a missing property, a wrong value type or an unknown kind ends here,
            // and the half-filled document is dropped. EditorScreen.Open then starts an empty
            // document under the same name.
            return null;
        }
    }
}
