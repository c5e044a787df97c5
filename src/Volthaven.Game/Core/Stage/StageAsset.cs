using System.Numerics;
using System.Reflection;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Core;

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
    public StageNode(string name, string jsonPath, StageNode? parent)
    {
        Name = name;
        JsonPath = jsonPath;
        Parent = parent;
    }

    public string Name { get; }
    public string JsonPath { get; }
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
    public StageComponent(Type type, string jsonPath)
    {
        Type = type;
        JsonPath = jsonPath;
    }

    public Type Type { get; }
    public string JsonPath { get; }
    public List<StageField> Fields { get; } = new();
}

/// <summary>A field or property set by name; the value is made when the stage is built.</summary>
public sealed class StageField
{
    public StageField(MemberInfo member, StageValue value, string jsonPath)
    {
        Member = member;
        Value = value;
        JsonPath = jsonPath;
    }

    public MemberInfo Member { get; }
    public StageValue Value { get; }
    public string JsonPath { get; }

    public Type MemberType => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    internal void Apply(object target, StageResolver resolver)
    {
        object? v = Value(resolver);
        if (Member is FieldInfo f) f.SetValue(target, v);
        else ((PropertyInfo)Member).SetValue(target, v);
    }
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
