/*
 * Turns stage JSON into a StageAsset in two steps. Parse reads the tree through ReadObjects,
 * ReadObject and ReadComponent, which follow the nesting of the file, while Convert turns field
 * values into StageValue recipes that StageBuilder runs later. Paths to other objects are
 * collected on the way in a Context, and CheckReference follows them once the tree is complete.
 * The first fault ends the read with an exception, so a partly read asset is not returned.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Color = Volthaven.Engine.Mathematics.Color;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Stage;

/// <summary>
/// Reads a stage file and checks it completely: keys, layer names, component types, field names,
/// value types, template names and references. Safe to run off the main thread; it touches no scene.
/// Every fault is a <see cref="StageFormatException"/> that starts with the JSON path of the place.
/// </summary>
public static class StageParser
{
    static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>Deepest nesting of JSON a stage file may have.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// These lists only word the unknown-key message. The keys accepted are the ones compared in
    /// the reading loops, so a new key has to be added in both places.
    /// </summary>
    static readonly string[] rootKeys = { "format", "name", "objects" };
    static readonly string[] objectKeys = { "name", "tag", "layer", "position", "rotation", "scale", "active", "template", "components", "children" };
    static readonly string[] componentKeys = { "type", "fields" };

    /// <summary>
    /// The one format number accepted. A file without the key is read as this format.
    /// </summary>
    public const int Format = 1;

    /// <summary>Most objects one stage file may hold, templates' contents not counted: far above any real stage, low enough to build in a moment.</summary>
    public const int MaxObjects = 10_000;

    /// <summary>
    /// Working state of a single Parse call. A new one is made for each call, so parses on
    /// different threads do not share these dictionaries, which are not made for concurrent writes.
    /// </summary>
    sealed class Context
    {
        public required TemplateLibrary? Templates;
        public readonly List<StageNode> Roots = new();
        /// <summary>
        /// Owner, path and place of each reference found. They wait here because the target may
        /// stand further down the file than the field that names it.
        /// </summary>
        public readonly List<(StageNode owner, string path, StagePlace place)> References = new();
        // Within one file the same few fields come back hundreds of times.
        public readonly Dictionary<(Type, string), MemberInfo?> Members = new();
        /// <summary>
        /// Holds enum values already boxed, so a repeated name costs neither a second parse nor a
        /// second box.
        /// </summary>
        public readonly Dictionary<(Type, string), object> EnumValues = new();
        public int Objects;
    }

    /// <param name="text">The file's text.</param>
    /// <param name="defaultName">Root object name when the file gives none (the file's base name).</param>
    /// <param name="source">The file, for the asset's record.</param>
    /// <param name="templates">Templates that objects may name; null skips the check (tools).</param>
    public static StageAsset Parse(string text, string defaultName, string source, TemplateLibrary? templates)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, options); }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from zero, so both get 1 added for the reader.
            // The column counts UTF-8 bytes: after one two-byte letter it is one higher than the
            // character column.
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            string where = " at line " + line + ", column " + column;
            // Valid JSON nested too deep is not "invalid": say what the limit is.
            throw new StageFormatException(string.IsNullOrEmpty(e.Path) ? "$" : e.Path,
                e.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase)
                    ? "nested deeper than " + MaxDepth + " levels" + where
                    : "not valid JSON" + where);
        }
        // The elements are views into the document and die with it, so recipes must capture values
        // already read out, not a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StageFormatException("$", "expected an object");
            // One pass over the keys (the last of a repeated key counts); then each in a fixed order.
            JsonElement format = default, nameEl = default, objects = default;
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("format"u8)) format = p.Value;
                else if (p.NameEquals("name"u8)) nameEl = p.Value;
                else if (p.NameEquals("objects"u8)) objects = p.Value;
                else throw UnknownKey("$", p, rootKeys);
            }
            if (Given(format))
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number; it
                // returns false for 1.5 or a number beyond the int range.
                if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f))
                    throw new StageFormatException("$.format", "expected a whole number");
                if (f != Format) throw new StageFormatException("$.format", "format " + f + " is not known (expected " + Format + ")");
            }
            string name = defaultName;
            if (Given(nameEl)) name = ReadName(nameEl, StagePlace.Root);
            // Only a missing key is a fault here; an empty array gives a stage with no objects.
            if (!Given(objects)) throw new StageFormatException("$", "missing key 'objects'");
            var ctx = new Context { Templates = templates };
            ReadObjects(objects, StagePlace.Root.Key("objects"), null, ctx, ctx.Roots);
            // Runs after the whole tree is read, since CheckReference searches Roots and the
            // Children lists, which must be full by then.
            foreach (var (owner, path, place) in ctx.References) CheckReference(owner, path, place, ctx);
            return new StageAsset(name, source, ctx.Roots);
        }
    }

    /// <summary>
    /// A JsonElement left at its default has the kind Undefined, which means the key was absent. An
    /// explicit null has the kind Null and counts as given, so "tag": null is reported as a wrong
    /// type instead of being ignored.
    /// </summary>
    static bool Given(JsonElement e) => e.ValueKind != JsonValueKind.Undefined;

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stands at the caller and
    /// ends the else branch there.
    /// </summary>
    static StageFormatException UnknownKey(string path, JsonProperty p, string[] allowed) =>
        new(path, "unknown key '" + p.Name + "' (expected one of " + string.Join(", ", allowed) + ")");

    static string ReadName(JsonElement e, StagePlace place)
    {
        if (e.ValueKind != JsonValueKind.String) throw new StageFormatException(place + ".name", "expected a string");
        string s = e.GetString()!;
        // A slash separates the names in a reference path, so an object with one in its name could
        // not be reached by path.
        if (s.Length == 0 || s.Contains('/')) throw new StageFormatException(place + ".name", "expected a name that is not empty and has no '/'");
        return s;
    }

    /// <summary>
    /// Reads the root objects and the children of a node alike; a null parent marks the root level.
    /// Places count from 0, so the second child of the first object is $.objects[0].children[1].
    /// </summary>
    static void ReadObjects(JsonElement array, StagePlace place, StageNode? parent, Context ctx, List<StageNode> into)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new StageFormatException(place.ToString(), "expected an array of objects");
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            into.Add(ReadObject(e, place.Item(i), parent, ctx));
            i++;
        }
    }

    /// <summary>
    /// Collects the keys first and then reads them in a fixed order, so the order in the file does
    /// not matter: "children" written before "layer" still inherits that layer.
    /// </summary>
    static StageNode ReadObject(JsonElement e, StagePlace place, StageNode? parent, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new StageFormatException(place.ToString(), "expected an object");
        // Counts objects over the whole file, not per level, and before reading this one: number
        // 10,000 passes and the next is refused at its own place.
        if (++ctx.Objects > MaxObjects) throw new StageFormatException(place.ToString(), "more than " + MaxObjects + " objects in one stage");
        JsonElement nameEl = default, tag = default, layer = default, pos = default, rot = default, scale = default,
            active = default, template = default, comps = default, children = default;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("name"u8)) nameEl = p.Value;
            else if (p.NameEquals("position"u8)) pos = p.Value;
            else if (p.NameEquals("components"u8)) comps = p.Value;
            else if (p.NameEquals("children"u8)) children = p.Value;
            else if (p.NameEquals("layer"u8)) layer = p.Value;
            else if (p.NameEquals("rotation"u8)) rot = p.Value;
            else if (p.NameEquals("scale"u8)) scale = p.Value;
            else if (p.NameEquals("tag"u8)) tag = p.Value;
            else if (p.NameEquals("active"u8)) active = p.Value;
            else if (p.NameEquals("template"u8)) template = p.Value;
            else throw UnknownKey(place.ToString(), p, objectKeys);
        }
        if (!Given(nameEl)) throw new StageFormatException(place.ToString(), "missing key 'name'");
        // Starts with the parent's layer, which is final by now because a node reads its children
        // last. LayerGiven stays false, so the build leaves a template's own layer alone.
        var node = new StageNode(ReadName(nameEl, place), place, parent) { Layer = parent?.Layer ?? Layers.Default };
        if (Given(tag))
        {
            if (tag.ValueKind != JsonValueKind.String) throw new StageFormatException(place + ".tag", "expected a string");
            node.Tag = tag.GetString();
        }
        if (Given(layer))
        {
            if (layer.ValueKind != JsonValueKind.String) throw new StageFormatException(place + ".layer", "expected a layer name");
            string layerName = layer.GetString()!;
            int l = Layers.NameToLayer(layerName);
            // A negative index is how NameToLayer reports an unknown name.
            if (l < 0)
                throw new StageFormatException(place + ".layer", "no layer named '" + layerName + "' (expected one of " + string.Join(", ", Layers.Names) + ")");
            node.Layer = l;
            node.LayerGiven = true;
        }
        if (Given(pos)) node.Position = ReadVector3(pos, place, ".position");
        if (Given(rot))
        {
            node.Rotation = Mathx.Euler(ReadVector3(rot, place, ".rotation"));
            node.RotationGiven = true;
        }
        if (Given(scale))
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            node.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(scale, place, ".scale")) : ReadVector3(scale, place, ".scale");
            node.ScaleGiven = true;
        }
        if (Given(active)) node.Active = ReadBool(active, place, ".active");
        if (Given(template))
        {
            if (template.ValueKind != JsonValueKind.String) throw new StageFormatException(place + ".template", "expected a template name");
            string templateName = template.GetString()!;
            node.Template = FindTemplate(templateName, place, ".template", ctx);
            // Set even when no library was passed and Template is null. The name is what marks the
            // node as a template instance for the build and for CheckReference.
            node.TemplateName = templateName;
        }
        if (Given(comps))
        {
            var compsPlace = place.Key("components");
            if (comps.ValueKind != JsonValueKind.Array) throw new StageFormatException(compsPlace.ToString(), "expected an array of components");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                node.Components.Add(ReadComponent(c, compsPlace.Item(i), node, ctx));
                i++;
            }
        }
        // Must stay after the layer is read, because the children copy it from this node when they
        // are made.
        if (Given(children)) ReadObjects(children, place.Key("children"), node, ctx, node.Children);
        return node;
    }

    /// <summary>
    /// Null comes back only when there is no library to ask; with one, an unknown name is a fault
    /// at the place plus suffix.
    /// </summary>
    static Template? FindTemplate(string name, StagePlace place, string suffix, Context ctx)
    {
        if (ctx.Templates == null) return null;
        if (!ctx.Templates.TryGet(name, out var t)) throw new StageFormatException(place + suffix, "no template named '" + name + "'");
        return t;
    }

    static StageComponent ReadComponent(JsonElement e, StagePlace place, StageNode owner, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new StageFormatException(place.ToString(), "expected an object with 'type' and 'fields'");
        JsonElement typeEl = default, fields = default;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("type"u8)) typeEl = p.Value;
            else if (p.NameEquals("fields"u8)) fields = p.Value;
            else throw UnknownKey(place.ToString(), p, componentKeys);
        }
        // Also catches a missing "type", whose element is still Undefined. The type is needed
        // before the fields, since it decides how their values are read.
        if (typeEl.ValueKind != JsonValueKind.String)
            throw new StageFormatException(place + ".type", "expected a component type name");
        var type = StageTypes.Find(typeEl.GetString()!, out string? error) ?? throw new StageFormatException(place + ".type", error!);
        var comp = new StageComponent(type, place);
        if (Given(fields))
            ReadFields(fields, type, place.Key("fields"), owner, ctx, comp.Fields);
        return comp;
    }

    /// <summary>
    /// Serves components and, through ReadNested, plain objects inside fields. Values are kept in
    /// file order and applied in that order, so a field written twice is set twice and the last
    /// value stays.
    /// </summary>
    static void ReadFields(JsonElement fields, Type type, StagePlace place, StageNode owner, Context ctx, List<StageField> into)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new StageFormatException(place.ToString(), "expected an object of field values");
        foreach (var p in fields.EnumerateObject())
        {
            string name = p.Name;
            var fieldPlace = place.Key(name);
            var member = FindMember(type, name, ctx) ?? throw new StageFormatException(fieldPlace.ToString(),
                type.Name + " has no public field or settable property '" + name + "'");
            Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            into.Add(new StageField(member, Convert(p.Value, memberType, fieldPlace, owner, ctx), fieldPlace));
        }
    }

    /// <summary>
    /// Looks for a public instance field and then a property, matching case exactly. A failed
    /// lookup is cached as null too, which is why the result of TryGetValue counts and not the
    /// member itself.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name, Context ctx)
    {
        if (ctx.Members.TryGetValue((type, name), out var known)) return known;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        MemberInfo? found = null;
        var field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly && !field.IsLiteral) found = field;
        else
        {
            var prop = type.GetProperty(name, flags);
            // The setter itself must be public, as a public property may have a private one.
            // Indexers are refused because a field name cannot supply their index.
            if (prop != null && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0) found = prop;
        }
        ctx.Members[(type, name)] = found;
        return found;
    }

    // ---- values ----

    static StageValue Constant(object? value) => _ => value;

    /// <summary>
    /// One recipe can serve all nulls, as it ignores the resolver and holds no state.
    /// </summary>
    static readonly StageValue Null = Constant(null);

    static StageFormatException Fault(StagePlace place, string message) => new(place.ToString(), message);

    /// <summary>
    /// Checks the JSON against the type at once, so a wrong value is a fault while parsing, and
    /// returns a recipe for the build. Lists and nested objects come back here for their parts. The
    /// order of the tests matters where a type would fit more than one.
    /// </summary>
    static StageValue Convert(JsonElement e, Type t, StagePlace place, StageNode owner, Context ctx)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            // An int? takes null here; any other value is read as a plain int, and setting the
            // member by reflection wraps it again.
            if (e.ValueKind == JsonValueKind.Null) return Null;
            t = nullable;
        }
        if (t == typeof(float)) return Constant(ReadFloat(e, place, ""));
        if (t == typeof(Vector3)) return Constant(ReadVector3(e, place, ""));
        if (t == typeof(Color)) return Constant(ReadColor(e, place));
        if (t == typeof(int)) return Constant(ReadInt(e, place));
        if (t == typeof(bool)) return Constant(ReadBool(e, place, ""));
        if (t == typeof(long))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fault(place, "expected a number");
            if (!e.TryGetInt64(out long l)) throw Fault(place, "expected a whole number");
            return Constant(l);
        }
        if (t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fault(place, "expected a number");
            return Constant(e.GetDouble());
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return Null;
            if (e.ValueKind != JsonValueKind.String) throw Fault(place, "expected a string");
            return Constant(e.GetString());
        }
        if (t.IsEnum) return Constant(ReadEnum(e, t, place, ctx));
        if (t == typeof(Vector2))
        {
            if (!IsArray(e, 2, 2)) throw Fault(place, "expected [x, y]");
            return Constant(new Vector2(Item(e, 0, place), Item(e, 1, place)));
        }
        if (t == typeof(Vector4))
        {
            if (!IsArray(e, 4, 4)) throw Fault(place, "expected [x, y, z, w]");
            return Constant(new Vector4(Item(e, 0, place), Item(e, 1, place), Item(e, 2, place), Item(e, 3, place)));
        }
        // Written as three Euler angles [x, y, z], like an object's rotation, not as four
        // quaternion parts.
        if (t == typeof(Quaternion)) return Constant(Mathx.Euler(ReadVector3(e, place, "")));
        if (t == typeof(Template))
        {
            if (e.ValueKind == JsonValueKind.Null) return Null;
            if (e.ValueKind != JsonValueKind.String) throw Fault(place, "expected a template name");
            return Constant(FindTemplate(e.GetString()!, place, "", ctx));
        }
        // Must come before the nested case: a component class with a parameterless constructor
        // would fit there too and be created as a loose object instead of being looked up in the
        // stage.
        if (IsReference(t)) return ReadReference(e, t, place, owner, ctx);
        // Only arrays of one dimension fit a JSON array; float[][] still works, because its
        // elements are arrays that Convert reads in turn.
        if (t.IsArray && t.GetArrayRank() == 1)
            return ReadList(e, t.GetElementType()!, place, owner, ctx, asArray: true, t);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(e, t.GetGenericArguments()[0], place, owner, ctx, asArray: false, t);
        // Structs, and classes with a public parameterless constructor, are read as objects of
        // fields. Primitives not handled above, such as byte, and decimal are value types as well,
        // so they are excluded by hand and reach the fault below.
        if (!t.IsAbstract && !t.IsInterface && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null) && !typeof(Delegate).IsAssignableFrom(t)
            && !t.IsPrimitive && t != typeof(decimal))
            return ReadNested(e, t, place, owner, ctx);
        throw Fault(place, "a field of type " + t.Name + " cannot be set from a stage file");
    }

    /// <summary>
    /// Interfaces count as references because a component may implement one; the recipe then picks
    /// the component by that interface.
    /// </summary>
    static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>Whether a value of <paramref name="t"/> may hold a path into the stage, resolved only once the stage is built.</summary>
    internal static bool MayReference(Type t)
    {
        // False promises that the value can be made without a resolver, which
        // StageBuilder.CheckFields relies on when it passes null. Doubtful types therefore answer
        // true.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (IsReference(t)) return true;
        // Containers are judged by what they hold: float[] gives false, List<Transform> gives
        // true.
        if (t.IsArray) return MayReference(t.GetElementType()!);
        if (t.IsGenericType) return t.GetGenericArguments().Any(MayReference);
        // Any other class or struct counts as a possible holder of paths without a look at its
        // fields. The namespace test lets the vector types and Quaternion through as plain values.
        return !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t.Namespace != typeof(Vector3).Namespace
            && t != typeof(Color) && t != typeof(Template) && t != typeof(decimal);
    }

    // The place of a fault is written out only when there is one; suffix is a key step (".scale") or "".
    static bool ReadBool(JsonElement e, StagePlace place, string suffix) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new StageFormatException(place + suffix, "expected true or false"),
    };

    static int ReadInt(JsonElement e, StagePlace place)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fault(place, "expected a number");
        if (!e.TryGetInt32(out int v)) throw Fault(place, "expected a whole number");
        return v;
    }

    /// <summary>
    /// Reads a double and narrows it, so the finite test has to come after the cast: 1e39 is a fine
    /// double but becomes infinity as a float.
    /// </summary>
    static float ReadFloat(JsonElement e, StagePlace place, string suffix)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new StageFormatException(place + suffix, "expected a number");
        float f = (float)e.GetDouble();
        if (!float.IsFinite(f)) throw new StageFormatException(place + suffix, "expected a finite number");
        return f;
    }

    /// <summary>
    /// Both bounds are included. A value that is not an array gives false before its length is
    /// asked for, since GetArrayLength would throw.
    /// </summary>
    static bool IsArray(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) return false;
        int n = e.GetArrayLength();
        return n >= min && n <= max;
    }

    // Element i of an array already checked by IsArray.
    static float Item(JsonElement e, int i, StagePlace place, string suffix = "")
    {
        // Faults name the single element, for example $.objects[0].position[2], where ".position"
        // comes from the suffix.
        var x = e[i];
        if (x.ValueKind != JsonValueKind.Number) throw new StageFormatException(place + suffix + "[" + i + "]", "expected a number");
        float f = (float)x.GetDouble();
        if (!float.IsFinite(f)) throw new StageFormatException(place + suffix + "[" + i + "]", "expected a finite number");
        return f;
    }

    static Vector3 ReadVector3(JsonElement e, StagePlace place, string suffix)
    {
        if (!IsArray(e, 3, 3)) throw new StageFormatException(place + suffix, "expected [x, y, z]");
        return new Vector3(Item(e, 0, place, suffix), Item(e, 1, place, suffix), Item(e, 2, place, suffix));
    }

    static Color ReadColor(JsonElement e, StagePlace place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(e.GetString()!, out var c)) throw Fault(place, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            return c;
        }
        if (!IsArray(e, 3, 4)) throw Fault(place, "expected a colour [r, g, b] or [r, g, b, a] or \"#RRGGBB\"");
        float r = Item(e, 0, place), g = Item(e, 1, place), b = Item(e, 2, place);
        // Three numbers mean an opaque colour, with alpha 1. The channels must be finite but are
        // not held to a range here.
        return new Color(r, g, b, e.GetArrayLength() == 4 ? Item(e, 3, place) : 1f);
    }

    static object ReadEnum(JsonElement e, Type t, StagePlace place, Context ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            if (ctx.EnumValues.TryGetValue((t, s), out var known)) return known;
            // IsDefined comes first because Enum.Parse alone would also take numbers and comma
            // lists: for PropShape, "box" passes while "Box", "1" and "box, cone" are refused.
            if (Enum.IsDefined(t, s)) return ctx.EnumValues[(t, s)] = Enum.Parse(t, s);
            throw Fault(place, "'" + s + "' is not a " + t.Name + "; expected one of " + string.Join(", ", Enum.GetNames(t)));
        }
        throw Fault(place, "expected one of " + string.Join(", ", Enum.GetNames(t)));
    }

    /// <summary>
    /// Elements are converted while parsing, so a bad one is reported at its own index. The recipe
    /// makes a new array or list each time it runs, so two builds of one asset do not share it.
    /// </summary>
    static StageValue ReadList(JsonElement e, Type element, StagePlace place, StageNode owner, Context ctx, bool asArray, Type listType)
    {
        if (e.ValueKind == JsonValueKind.Null) return Null;
        if (e.ValueKind != JsonValueKind.Array) throw Fault(place, "expected an array");
        var values = new StageValue[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            values[i] = Convert(x, element, place.Item(i), owner, ctx);
            i++;
        }
        if (asArray)
            return r =>
            {
                var a = Array.CreateInstance(element, values.Length);
                for (int k = 0; k < values.Length; k++) a.SetValue(values[k](r), k);
                return a;
            };
        return r =>
        {
            // The list type is known only at run time, so items are added through the non-generic
            // IList, which unboxes them to the element type.
            var list = (IList)Activator.CreateInstance(listType)!;
            for (int k = 0; k < values.Length; k++) list.Add(values[k](r));
            return list;
        };
    }

    static StageValue ReadNested(JsonElement e, Type t, StagePlace place, StageNode owner, Context ctx)
    {
        // Null is allowed for classes only. For a struct it goes on to ReadFields, which refuses
        // it because it is not an object.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return Null;
        var fields = new List<StageField>();
        ReadFields(e, t, place, owner, ctx, fields);
        return r =>
        {
            // Kept as object on purpose: a struct stays in one box that the setters change in
            // place, whereas a typed copy would lose the values. Fields the file leaves out keep
            // what the constructor gave them.
            object o = Activator.CreateInstance(t)!;
            foreach (var f in fields) f.Apply(o, r);
            return o;
        };
    }

    // ---- references ----

    static StageValue ReadReference(JsonElement e, Type t, StagePlace place, StageNode owner, Context ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return Null;
        if (e.ValueKind != JsonValueKind.String) throw Fault(place, "expected the path of an object of the stage");
        string target = e.GetString()!;
        if (!StageResolver.IsWellFormed(target))
            throw Fault(place, "'" + target + "' is not an object path (names joined by '/', or starting with './' or '../')");
        // Recorded for the check after the read, which needs the owner as the starting point of
        // relative paths. That check finds objects only; whether the target has a component of the
        // wanted type is known at build.
        ctx.References.Add((owner, target, place));
        return r =>
        {
            // Can still fail after a successful parse, because a path that leads into a template
            // is not settled until the template's objects exist.
            var o = r.Find(target) ?? throw Fault(place, "no object at '" + target + "'");
            if (t == typeof(SceneObject)) return o;
            if (t == typeof(Transform)) return o.Transform;
            var comps = o.Components;
            // The first component that fits wins, so with two of the same type, or a base type or
            // interface as the field's type, the order on the object decides.
            for (int i = 0; i < comps.Count; i++)
                if (t.IsInstanceOfType(comps[i])) return comps[i];
            throw Fault(place, "the object at '" + target + "' has no " + t.Name);
        };
    }

    /// <summary>Follows a reference through the file's own tree; a path that enters a template's contents is left to the build.</summary>
    static void CheckReference(StageNode owner, string target, StagePlace place, Context ctx)
    {
        // The node reached so far, with null standing for the level above the root objects;
        // "level" holds the nodes the next name is looked up in and must move together with it.
        StageNode? at;
        IReadOnlyList<StageNode> level;
        var parts = target.Split('/');
        // A path that starts with a dot step begins at the object that owns the field; any other
        // path begins at the root objects.
        if (parts[0] is "." or "..")
        {
            at = owner;
            level = owner.Children;
        }
        else
        {
            at = null;
            level = ctx.Roots;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            if (part == ".") continue;
            if (part == "..")
            {
                // For a root object, the first ".." leads to the list of roots, so "../Rock" finds
                // a sibling there. A second ".." has nothing above it and is a fault.
                if (at == null) throw Fault(place, "'" + target + "' goes above the stage");
                at = at.Parent;
                level = at == null ? ctx.Roots : at.Children;
                continue;
            }
            StageNode? next = null;
            // Names need not be unique among siblings; the first match in file order is followed.
            foreach (var c in level)
                if (c.Name == part) { next = c; break; }
            if (next == null)
            {
                // Example: for "House/Roof" where House names a template and has no child Roof in
                // the file, the check stops without a fault and the lookup at build time decides.
                if (at?.TemplateName != null) return; // may be inside the template
                throw Fault(place, "no object at '" + target + "' (nothing named '" + part + "')");
            }
            at = next;
            level = next.Children;
        }
    }
}
