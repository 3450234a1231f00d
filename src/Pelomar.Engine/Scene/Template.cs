namespace Pelomar.Engine;

/// <summary>A factory that builds an object tree; instantiated as a child of a parent.</summary>
public sealed class Template
{
    private readonly Func<SceneObject, SceneObject> build;

    /// <param name="name">Name of the built root object.</param>
    /// <param name="build">Builds the tree under the given parent and returns its root.</param>
    public Template(string name, Func<SceneObject, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new instance under the parent.</summary>
    public SceneObject Instantiate(SceneObject parent) => build(parent);

    /// <summary>Builds a new instance under the parent at a world position.</summary>
    public SceneObject Instantiate(SceneObject parent, System.Numerics.Vector3 worldPosition)
    {
        var o = build(parent);
        o.WorldPosition = worldPosition;
        return o;
    }
}
