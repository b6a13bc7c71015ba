namespace Kestrelbane.Runtime;

/// <summary>
/// An object template read from JSON: one object with its transform, components (with their values
/// by member name) and children. Instances are made with <see cref="Instantiate"/>.
/// <code>
/// { "name": "Plane", "tag": "Plane", "layer": "Plane", "active": true,
///   "position": [0, -3], "rotation": 0, "scale": [1, 1],
///   "components": [ { "type": "SpriteRenderer", "sprite": "Sprites/plane", "sortingOrder": 50 },
///                   { "type": "PlaneScript" } ],
///   "children": [ ... ] }
/// </code>
/// References to objects are paths from the template's root ("" is the root itself, "Frame/Inner" a
/// descendant); in a scene file they start with a top-level object's name.
/// <para>
/// What is wrong in a template is one problem each (<see cref="DataProblems"/>), naming the file and
/// the JSON path, and what it names takes its default: a value of the wrong kind or out of range leaves
/// the member as the component makes it; an unknown field is skipped; a component of an unknown type is
/// left out; "components" or "children" of the wrong kind are empty; a reference or resource that
/// finds nothing is none. A file that is not JSON, or whose top is not an object, gives no template.
/// </para>
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string resourcePath, string file, TemplateNode root)
    {
        ResourcePath = resourcePath;
        File = file;
        Root = root;
    }

    public string ResourcePath { get; }
    public string File { get; }
    internal TemplateNode Root { get; }
    public string Name => Root.Name;

    /// <summary>Creates an instance in the current scene, at the top level or under a parent (local placement from the template).</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("No scene is running.");
        return TemplateBuilder.Build(scene, this, parent);
    }
}

/// <summary>A component that checks its data after the whole file is built (a button and its operation).</summary>
internal interface IDataBound
{
    /// <summary>Null when all is well; else what is wrong.</summary>
    string? Bind();
}
