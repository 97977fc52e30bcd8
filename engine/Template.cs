using System.Numerics;

namespace Kiln;

/// <summary>
/// A function that builds a fresh object tree. Cloning calls it inside a build scope, so every
/// component of the tree wakes only after the whole tree is built and placed.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>A clone at the template's own pose, at the scene root or under <paramref name="parent"/> (local pose kept).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        using (Engine.Current.BuildScope())
        {
            var root = build();
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            return root;
        }
    }

    /// <summary>A clone at a world position and rotation, optionally under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (Engine.Current.BuildScope())
        {
            var root = build();
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    public override string ToString() => Name;
}

/// <summary>A template whose root carries a <typeparamref name="T"/>; cloning returns that component.</summary>
public sealed class Template<T> where T : Component
{
    public Template(string name, Func<SceneObject> build) { Inner = new Template(name, build); }

    public Template Inner { get; }
    public string Name => Inner.Name;

    public T Instantiate(Transform? parent = null) => Get(Inner.Instantiate(parent));
    public T Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Get(Inner.Instantiate(position, rotation, parent));

    static T Get(SceneObject root) =>
        root.GetComponent<T>() ?? throw new InvalidOperationException($"template root '{root.Name}' has no {typeof(T).Name}");
}
