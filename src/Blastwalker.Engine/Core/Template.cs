using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>
/// A stored object that the game clones by resource name. It is built in code: <see cref="Build"/> fills a
/// fresh scene object with its components and children each time the template is cloned.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Fills a new, empty object; runs with enable hooks held back until the clone is complete.</summary>
    public Action<SceneObject> Build { get; }

    /// <summary>The template's own position: clones that keep "the template's own height" take its y.</summary>
    public Vector3 Position { get; init; }

    /// <summary>The template's own rotation, used when a clone is made without an explicit rotation.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public string Tag { get; init; } = SceneObject.Untagged;
}

/// <summary>Templates by resource name.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Add(Template template) => templates[template.Name] = template;

    /// <summary>The template stored under the name, or null when there is none.</summary>
    public Template? Load(string name) => templates.GetValueOrDefault(name);

    public IEnumerable<string> Names => templates.Keys;
}
