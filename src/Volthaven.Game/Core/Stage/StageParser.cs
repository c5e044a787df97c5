/*
 * Turns the JSON text of a stage into a StageAsset in two passes. The first pass walks down from
 * the root through objects, components and fields, building StageNodes and turning field values
 * into StageValue delegates. The second pass follows the object references gathered on the way,
 * once the tree is complete. The lists that grow during a parse live in a Context made by Parse
 * and handed down through the calls. The first fault ends the parse with an exception, so no
 * partial asset is returned. The delegates run later, when a StageResolver is at hand, and create
 * arrays, lists and nested objects at that time.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Core;

/// <summary>
/// Reads a stage file and checks it completely: keys, layer names, component types, field names,
/// value types, template names and references. Safe to run off the main thread; it touches no scene.
/// Every fault is a <see cref="StageFormatException"/> that starts with the JSON path of the place.
/// </summary>
public static class StageParser
{
    /// <summary>
    /// A child array and the child object in it take two JSON levels, so an object at tree level k
    /// sits at depth 2k + 1: a root object at 3, its child at 5. The limit therefore also bounds
    /// the recursion of ReadObject. A deeper file fails in the JSON parser and is reported as
    /// invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// CheckKeys compares against these lists and prints them in its message. A new key must be
    /// added here as well as read below, or files that use it are refused.
    /// </summary>
    static readonly string[] rootKeys = { "format", "name", "objects" };
    static readonly string[] objectKeys = { "name", "tag", "layer", "position", "rotation", "scale", "active", "template", "components", "children" };
    static readonly string[] componentKeys = { "type", "fields" };

    /// <summary>
    /// A file without the "format" key is taken to be of this format; a file that gives another
    /// number is refused.
    /// </summary>
    public const int Format = 1;

    sealed class Context
    {
        public required TemplateLibrary? Templates;
        public readonly List<StageNode> Roots = new();
        /// <summary>
        /// The owner is the node whose component holds the field, and relative paths start from it.
        /// The JSON path is kept so that a fault found in the second pass still names the field.
        /// </summary>
        public readonly List<(StageNode owner, string path, string jsonPath)> References = new();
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
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            throw new StageFormatException(string.IsNullOrEmpty(e.Path) ? "$" : e.Path,
                "not valid JSON at line " + line + ", column " + column);
        }
        // The document gives its memory back at the end of this block, while the asset lives on.
        // Nodes and delegates must hold copied strings and numbers, not a JsonElement, which would
        // throw when read after disposal.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new StageFormatException("$", "expected an object");
            // Keys are checked before values are read, so that a misspelt optional key is reported
            // instead of being silently skipped.
            CheckKeys(root, "$", rootKeys);
            if (root.TryGetProperty("format", out var format))
            {
                if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f))
                    throw new StageFormatException("$.format", "expected a whole number");
                if (f != Format) throw new StageFormatException("$.format", "format " + f + " is not known (expected " + Format + ")");
            }
            string name = defaultName;
            if (root.TryGetProperty("name", out var n)) name = ReadName(n, "$.name");
            if (!root.TryGetProperty("objects", out var objects)) throw new StageFormatException("$", "missing key 'objects'");
            var ctx = new Context { Templates = templates };
            ReadObjects(objects, "$.objects", null, ctx, ctx.Roots);
            // This waits until the tree is complete because a field may name an object that stands
            // later in the file: a component in $.objects[0] can refer to the object at
            // $.objects[1].
            foreach (var (owner, path, jsonPath) in ctx.References) CheckReference(owner, path, jsonPath, ctx);
            return new StageAsset(name, source, ctx.Roots);
        }
    }

    /// <summary>
    /// The comparison is exact, including case. A repeated key passes, and TryGetProperty then
    /// takes the last one.
    /// </summary>
    static void CheckKeys(JsonElement obj, string path, string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new StageFormatException(path, "unknown key '" + p.Name + "' (expected one of " + string.Join(", ", allowed) + ")");
    }

    /// <summary>
    /// A '/' is refused because reference paths use it to separate names; an object called "a/b"
    /// could not be told from b inside a.
    /// </summary>
    static string ReadName(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.String) throw new StageFormatException(path, "expected a string");
        string s = e.GetString()!;
        if (s.Length == 0 || s.Contains('/')) throw new StageFormatException(path, "expected a name that is not empty and has no '/'");
        return s;
    }

    /// <summary>
    /// Serves both the root list and the child lists. The index goes into the path, giving places
    /// such as $.objects[2].children[0].
    /// </summary>
    static void ReadObjects(JsonElement array, string path, StageNode? parent, Context ctx, List<StageNode> into)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new StageFormatException(path, "expected an array of objects");
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            into.Add(ReadObject(e, path + "[" + i + "]", parent, ctx));
            i++;
        }
    }

    static StageNode ReadObject(JsonElement e, string path, StageNode? parent, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new StageFormatException(path, "expected an object");
        CheckKeys(e, path, objectKeys);
        if (!e.TryGetProperty("name", out var nameEl)) throw new StageFormatException(path, "missing key 'name'");
        // The node is made before its components and children because they need it as owner and
        // parent. Its layer starts as the parent's, which is already settled, since a parent reads
        // its own layer before its children. LayerGiven stays false for such an inherited layer.
        var node = new StageNode(ReadName(nameEl, path + ".name"), path, parent) { Layer = parent?.Layer ?? Layers.Default };
        if (e.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind != JsonValueKind.String) throw new StageFormatException(path + ".tag", "expected a string");
            node.Tag = tag.GetString();
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind != JsonValueKind.String) throw new StageFormatException(path + ".layer", "expected a layer name");
            int l = Layers.NameToLayer(layer.GetString()!);
            if (l < 0)
                throw new StageFormatException(path + ".layer", "no layer named '" + layer.GetString() + "' (expected one of " + string.Join(", ", Layers.Names) + ")");
            node.Layer = l;
            node.LayerGiven = true;
        }
        if (e.TryGetProperty("position", out var pos)) node.Position = ReadVector3(pos, path + ".position");
        if (e.TryGetProperty("rotation", out var rot))
        {
            node.Rotation = Mathx.Euler(ReadVector3(rot, path + ".rotation"));
            // The flag keeps a written [0, 0, 0] apart from an absent rotation, which leaves the
            // same kind of value in the node.
            node.RotationGiven = true;
        }
        if (e.TryGetProperty("scale", out var scale))
        {
            // A single number scales the three axes alike: 2 becomes (2, 2, 2).
            node.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(scale, path + ".scale")) : ReadVector3(scale, path + ".scale");
            node.ScaleGiven = true;
        }
        if (e.TryGetProperty("active", out var active)) node.Active = ReadBool(active, path + ".active");
        if (e.TryGetProperty("template", out var template))
        {
            if (template.ValueKind != JsonValueKind.String) throw new StageFormatException(path + ".template", "expected a template name");
            node.Template = FindTemplate(template.GetString()!, path + ".template", ctx);
            // The name is kept even when no library was given and Template is null; CheckReference
            // relies on it to know that the node has contents outside the file.
            node.TemplateName = template.GetString();
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new StageFormatException(path + ".components", "expected an array of components");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                node.Components.Add(ReadComponent(c, path + ".components[" + i + "]", node, ctx));
                i++;
            }
        }
        // Children come last because each copies this node's layer when it is created.
        if (e.TryGetProperty("children", out var children)) ReadObjects(children, path + ".children", node, ctx, node.Children);
        return node;
    }

    /// <summary>
    /// Without a library the name goes unchecked and the result is null; with one, an unknown name
    /// is a fault.
    /// </summary>
    static Template? FindTemplate(string name, string path, Context ctx)
    {
        if (ctx.Templates == null) return null;
        if (!ctx.Templates.TryGet(name, out var t)) throw new StageFormatException(path, "no template named '" + name + "'");
        return t;
    }

    static StageComponent ReadComponent(JsonElement e, string path, StageNode owner, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new StageFormatException(path, "expected an object with 'type' and 'fields'");
        CheckKeys(e, path, componentKeys);
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new StageFormatException(path + ".type", "expected a component type name");
        // Find gives either a type or an error text, and that text becomes the message at this
        // component's path.
        var type = StageTypes.Find(typeEl.GetString()!, out string? error) ?? throw new StageFormatException(path + ".type", error!);
        var comp = new StageComponent(type, path);
        if (e.TryGetProperty("fields", out var fields))
            ReadFields(fields, type, path + ".fields", owner, ctx, comp.Fields);
        return comp;
    }

    /// <summary>
    /// Used for components and for nested values alike. Entries keep the file's order, and a name
    /// written twice yields two entries; when a nested value applies them in turn, the later one
    /// stands.
    /// </summary>
    static void ReadFields(JsonElement fields, Type type, string path, StageNode owner, Context ctx, List<StageField> into)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new StageFormatException(path, "expected an object of field values");
        foreach (var p in fields.EnumerateObject())
        {
            string fieldPath = path + "." + p.Name;
            var member = FindMember(type, p.Name) ?? throw new StageFormatException(fieldPath,
                type.Name + " has no public field or settable property '" + p.Name + "'");
            Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            into.Add(new StageField(member, Convert(p.Value, memberType, fieldPath, owner, ctx), fieldPath));
        }
    }

    /// <summary>
    /// Constants and readonly fields are passed over, as are indexers and properties without a
    /// public setter. The caller turns null into a fault, so a name that cannot be set is not
    /// ignored.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly && !field.IsLiteral) return field;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0) return prop;
        return null;
    }

    // ---- values ----

    static StageValue Constant(object? value) => _ => value;

    /// <summary>
    /// The target type, not the JSON, decides how a value is read. The order of the cases matters:
    /// Vector3, Color and enums are value types too, and would reach ReadNested as objects of
    /// fields if they were not caught earlier. Shape and range are checked now, and only the making
    /// of the value is put off.
    /// </summary>
    static StageValue Convert(JsonElement e, Type t, string path, StageNode owner, Context ctx)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            // For an int? field, null ends here, while 5 goes on as a plain int.
            if (e.ValueKind == JsonValueKind.Null) return Constant(null);
            t = nullable;
        }
        if (t == typeof(bool)) return Constant(ReadBool(e, path));
        if (t == typeof(int)) return Constant(ReadInt(e, path));
        if (t == typeof(long))
        {
            if (e.ValueKind != JsonValueKind.Number) throw new StageFormatException(path, "expected a number");
            if (!e.TryGetInt64(out long l)) throw new StageFormatException(path, "expected a whole number");
            return Constant(l);
        }
        if (t == typeof(float)) return Constant(ReadFloat(e, path));
        if (t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) throw new StageFormatException(path, "expected a number");
            return Constant(e.GetDouble());
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return Constant(null);
            if (e.ValueKind != JsonValueKind.String) throw new StageFormatException(path, "expected a string");
            return Constant(e.GetString());
        }
        if (t.IsEnum) return Constant(ReadEnum(e, t, path));
        if (t == typeof(Vector3)) return Constant(ReadVector3(e, path));
        if (t == typeof(Vector2))
        {
            var v = ReadFloats(e, path, 2, 2, "expected [x, y]");
            return Constant(new Vector2(v[0], v[1]));
        }
        if (t == typeof(Vector4))
        {
            var v = ReadFloats(e, path, 4, 4, "expected [x, y, z, w]");
            return Constant(new Vector4(v[0], v[1], v[2], v[3]));
        }
        // Rotations are written as three angles, as for an object's own rotation, not as four
        // quaternion parts.
        if (t == typeof(Quaternion)) return Constant(Mathx.Euler(ReadVector3(e, path)));
        if (t == typeof(Color)) return Constant(ReadColor(e, path));
        if (t == typeof(Template))
        {
            if (e.ValueKind == JsonValueKind.Null) return Constant(null);
            if (e.ValueKind != JsonValueKind.String) throw new StageFormatException(path, "expected a template name");
            return Constant(FindTemplate(e.GetString()!, path, ctx));
        }
        // This must precede the nested case, or a component class with a parameterless constructor
        // would be created as a new object instead of being looked up in the stage.
        if (IsReference(t)) return ReadReference(e, t, path, owner, ctx);
        if (t.IsArray && t.GetArrayRank() == 1)
            return ReadList(e, t.GetElementType()!, path, owner, ctx, asArray: true, t);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(e, t.GetGenericArguments()[0], path, owner, ctx, asArray: false, t);
        // What is left may be a struct or a class with a public parameterless constructor.
        // Primitives such as byte and short, and decimal, are value types as well, so they are
        // excluded by name to reach the fault below rather than be read as objects.
        if (!t.IsAbstract && !t.IsInterface && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null) && !typeof(Delegate).IsAssignableFrom(t)
            && !t.IsPrimitive && t != typeof(decimal))
            return ReadNested(e, t, path, owner, ctx);
        throw new StageFormatException(path, "a field of type " + t.Name + " cannot be set from a stage file");
    }

    /// <summary>
    /// Interfaces count as references to a component that implements them. This covers collection
    /// interfaces too, so a field of type IList&lt;int&gt; expects an object path; arrays and
    /// List&lt;T&gt; are the types read from JSON arrays.
    /// </summary>
    static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    static bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new StageFormatException(path, "expected true or false"),
    };

    static int ReadInt(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new StageFormatException(path, "expected a number");
        // TryGetInt32 wants plain digits within range, so 3.0, 1e3 and 2147483648 are refused.
        if (!e.TryGetInt32(out int v)) throw new StageFormatException(path, "expected a whole number");
        return v;
    }

    static float ReadFloat(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new StageFormatException(path, "expected a number");
        float f = (float)e.GetDouble();
        // The cast can overflow: 1e39 is a finite double but lies beyond the largest float, about
        // 3.4e38, and becomes infinity.
        if (!float.IsFinite(f)) throw new StageFormatException(path, "expected a finite number");
        return f;
    }

    /// <summary>
    /// Callers index the result without further checks, so min must cover the entries they read. A
    /// bad entry is reported with its index, such as position[1].
    /// </summary>
    static float[] ReadFloats(JsonElement e, string path, int min, int max, string expected)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new StageFormatException(path, expected);
        int n = e.GetArrayLength();
        if (n < min || n > max) throw new StageFormatException(path, expected);
        var v = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            v[i] = ReadFloat(x, path + "[" + i + "]");
            i++;
        }
        return v;
    }

    static Vector3 ReadVector3(JsonElement e, string path)
    {
        var v = ReadFloats(e, path, 3, 3, "expected [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    static Color ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(e.GetString()!, out var c)) throw new StageFormatException(path, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            return c;
        }
        var v = ReadFloats(e, path, 3, 4, "expected a colour [r, g, b] or [r, g, b, a] or \"#RRGGBB\"");
        // Three numbers give an opaque colour. The parts are not held to 0 to 1 here.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    static object ReadEnum(JsonElement e, Type t, string path)
    {
        var names = Enum.GetNames(t);
        string expected = "expected one of " + string.Join(", ", names);
        if (e.ValueKind != JsonValueKind.String) throw new StageFormatException(path, expected);
        string s = e.GetString()!;
        // Names are compared before parsing because Enum.Parse would also accept numbers such as
        // "1" and comma-separated names.
        if (Array.IndexOf(names, s) < 0) throw new StageFormatException(path, "'" + s + "' is not a " + t.Name + "; " + expected);
        return Enum.Parse(t, s);
    }

    /// <summary>
    /// Elements go back through Convert, so lists of lists, of nested objects and of references
    /// work, and a bad element is found at parse time. Null gives a null list, whereas [] gives an
    /// empty one.
    /// </summary>
    static StageValue ReadList(JsonElement e, Type element, string path, StageNode owner, Context ctx, bool asArray, Type listType)
    {
        if (e.ValueKind == JsonValueKind.Null) return Constant(null);
        if (e.ValueKind != JsonValueKind.Array) throw new StageFormatException(path, "expected an array");
        var items = new List<StageValue>();
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            items.Add(Convert(x, element, path + "[" + i + "]", owner, ctx));
            i++;
        }
        var values = items.ToArray();
        // Both delegates make a new container on each run, so objects built from the same asset do
        // not share one. Element delegates run at that moment too, because references can be
        // resolved only then.
        if (asArray)
            return r =>
            {
                var a = Array.CreateInstance(element, values.Length);
                for (int k = 0; k < values.Length; k++) a.SetValue(values[k](r), k);
                return a;
            };
        return r =>
        {
            var list = (IList)Activator.CreateInstance(listType)!;
            for (int k = 0; k < values.Length; k++) list.Add(values[k](r));
            return list;
        };
    }

    static StageValue ReadNested(JsonElement e, Type t, string path, StageNode owner, Context ctx)
    {
        // A null for a struct is not caught here; it goes on to ReadFields, which refuses it as
        // not being an object.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return Constant(null);
        var fields = new List<StageField>();
        ReadFields(e, t, path, owner, ctx, fields);
        return r =>
        {
            // The variable must be of type object: a struct stays in one box, and reflection
            // writes into that box. With a copy boxed for each call the values would be lost.
            // Fields the file does not name keep what the constructor gave them.
            object o = Activator.CreateInstance(t)!;
            foreach (var f in fields) f.Apply(o, r);
            return o;
        };
    }

    // ---- references ----

    static StageValue ReadReference(JsonElement e, Type t, string path, StageNode owner, Context ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return Constant(null);
        if (e.ValueKind != JsonValueKind.String) throw new StageFormatException(path, "expected the path of an object of the stage");
        string target = e.GetString()!;
        if (!StageResolver.IsWellFormed(target))
            throw new StageFormatException(path, "'" + target + "' is not an object path (names joined by '/', or starting with './' or '../')");
        // Only the form of the path has been checked so far. The target may not have been read
        // yet, so Parse follows the path after the whole tree is in place.
        ctx.References.Add((owner, target, path));
        return r =>
        {
            // This can still fail for a path that CheckReference left open at a template.
            var o = r.Find(target) ?? throw new StageFormatException(path, "no object at '" + target + "'");
            if (t == typeof(SceneObject)) return o;
            if (t == typeof(Transform)) return o.Transform;
            // The first component that fits wins, and t may be a base class or an interface.
            // CheckReference looks at names alone, so a target without a fitting component is
            // found only here.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (t.IsInstanceOfType(comps[i])) return comps[i];
            throw new StageFormatException(path, "the object at '" + target + "' has no " + t.Name);
        };
    }

    /// <summary>Follows a reference through the file's own tree; a path that enters a template's contents is left to the build.</summary>
    static void CheckReference(StageNode owner, string target, string jsonPath, Context ctx)
    {
        // The two move together: at is the node reached so far, null for the top of the stage, and
        // level is the list in which the next name is sought.
        StageNode? at;
        IReadOnlyList<StageNode> level;
        var parts = target.Split('/');
        // For an owner C inside A, "../B" starts at C, steps up to A and looks for B among A's
        // children. A plain "A/B" starts at the roots, whoever the owner is.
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
                // Stepping up from a root object reaches the top of the stage, which is allowed;
                // one more step up fails here.
                if (at == null) throw new StageFormatException(jsonPath, "'" + target + "' goes above the stage");
                at = at.Parent;
                level = at == null ? ctx.Roots : at.Children;
                continue;
            }
            StageNode? next = null;
            // Among siblings of the same name the first in the file is taken.
            foreach (var c in level)
                if (c.Name == part) { next = c; break; }
            if (next == null)
            {
                // TemplateName is tested rather than Template, so that a parse without a library
                // does not reject such paths. The rest of the path goes unchecked, and the
                // delegate made in ReadReference settles it at build time.
                if (at?.TemplateName != null) return; // may be inside the template
                throw new StageFormatException(jsonPath, "no object at '" + target + "' (nothing named '" + part + "')");
            }
            at = next;
            level = next.Children;
        }
    }
}
