using System.Numerics;
using System.Reflection;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Stage;

/// <summary>
/// A stage file that has been read and checked: an object tree whose field values are recipes, ready
/// to be built on the main thread by <see cref="StageBuilder"/>. Made off the main thread by
/// <see cref="StageParser"/>.
/// </summary>
public sealed class StageAsset
{
    public StageAsset(string name, string source, List<StageNode> objects)
    {
        Name = name;
        Source = source;
        Objects = objects;
    }

    /// <summary>Name of the stage's root object.</summary>
    public string Name { get; }

    /// <summary>The file the stage came from, relative to the content folder (for messages).</summary>
    public string Source { get; }

    public List<StageNode> Objects { get; }

    /// <summary>Number of objects in the file, templates not counted.</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var o in Objects) n += o.CountSelfAndChildren();
        return n;
    }
}

/// <summary>One object of a stage file.</summary>
public sealed class StageNode
{
    readonly StagePlace place;

    internal StageNode(string name, StagePlace place, StageNode? parent)
    {
        Name = name;
        this.place = place;
        Parent = parent;
    }

    public string Name { get; }
    public string JsonPath => place.ToString();
    internal StagePlace Place => place;
    public StageNode? Parent { get; }
    public string? Tag { get; set; }

    /// <summary>The layer; for a node that gives none, its parent node's layer.</summary>
    public int Layer { get; set; }
    public bool LayerGiven { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public bool RotationGiven { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public bool ScaleGiven { get; set; }
    public bool Active { get; set; } = true;
    public Template? Template { get; set; }
    public string? TemplateName { get; set; }
    public List<StageComponent> Components { get; } = new();
    public List<StageNode> Children { get; } = new();

    internal int CountSelfAndChildren()
    {
        int n = 1;
        foreach (var c in Children) n += c.CountSelfAndChildren();
        return n;
    }
}

/// <summary>A component of a stage object: its type and the values of its fields.</summary>
public sealed class StageComponent
{
    readonly StagePlace place;

    internal StageComponent(Type type, StagePlace place)
    {
        Type = type;
        this.place = place;
    }

    public Type Type { get; }
    public string JsonPath => place.ToString();
    public List<StageField> Fields { get; } = new();
}

/// <summary>A field or property set by name; the value is made when the stage is built.</summary>
public sealed class StageField
{
    readonly StagePlace place;

    internal StageField(MemberInfo member, StageValue value, StagePlace place)
    {
        Member = member;
        Value = value;
        this.place = place;
    }

    public MemberInfo Member { get; }
    public StageValue Value { get; }
    public string JsonPath => place.ToString();

    public Type MemberType => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    internal void Apply(object target, StageResolver resolver)
    {
        object? v = Value(resolver);
        if (Member is FieldInfo f) f.SetValue(target, v);
        else ((PropertyInfo)Member).SetValue(target, v);
    }
}

/// <summary>
/// A place in a stage file — "$", then ".key" or "[index]" steps — written out as its JSON path only when a
/// message needs it: a stage has thousands of places and almost never a fault.
/// </summary>
internal sealed class StagePlace
{
    public static readonly StagePlace Root = new(null, "$", 0);

    readonly StagePlace? parent;
    readonly string? key;
    readonly int index;
    string? text;

    StagePlace(StagePlace? parent, string? key, int index)
    {
        this.parent = parent;
        this.key = key;
        this.index = index;
        if (parent == null) text = key;
    }

    public StagePlace Key(string name) => new(this, name, 0);
    public StagePlace Item(int i) => new(this, null, i);

    public override string ToString() => text ??= key != null ? parent + "." + key : parent + "[" + index + "]";
}

/// <summary>Makes a field value at build time; references to other objects are resolved then.</summary>
public delegate object? StageValue(StageResolver resolver);

/// <summary>A fault in a stage file: the message starts with the JSON path of the place.</summary>
public sealed class StageFormatException : Exception
{
    public StageFormatException(string jsonPath, string message) : base(jsonPath + ": " + message)
    {
        JsonPath = jsonPath;
    }

    public string JsonPath { get; }
}
