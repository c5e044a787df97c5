namespace Volthaven.Engine.Scenes;

/// <summary>
/// A named object tree that can be instantiated any number of times. The builder fills the root
/// (already named after the template and placed) with its components and children.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void BuildInto(SceneObject root) => build(root);
}

/// <summary>Templates by name, so that stage data can refer to them.</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Add(Template template) => templates[template.Name] = template;
    public bool TryGet(string name, out Template template) => templates.TryGetValue(name, out template!);
    public Template Get(string name) =>
        templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException("No template named '" + name + "'");
    public IEnumerable<string> Names => templates.Keys;
}
