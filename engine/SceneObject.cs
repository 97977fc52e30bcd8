/*
 * Represents one node of the scene tree; parent and child links sit in its Transform, while
 * components, flags and the owning scene are kept here. Construction registers the node with the
 * current engine and a scene. Activation changes, new components and destruction are handed to the
 * engine, which calls back through internal members to update this state. Lookups walk the
 * components and the Transform links, and pass over destroyed components.
 */
using System.Numerics;

namespace Kiln;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// Created objects join the engine's active scene at the root. Main thread only.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    int layer;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Engine = Engine.Current;
        Transform = new Transform(this);
        Id = Engine.NextObjectId();
        // A child starts in its parent's scene, which may be the persistent one, and not in the
        // active scene.
        Scene = parent?.SceneObject.Scene ?? Engine.Scenes.Active;
        // Joins the roots even when a parent is given; OnParentChanged takes it out again once the
        // parent is set.
        Scene.AddRoot(this);
        Engine.OnObjectCreated(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>A new object under <paramref name="parent"/> at the given local position.</summary>
    public SceneObject(string name, Transform parent, Vector3 localPosition) : this(name, parent)
    {
        Transform.LocalPosition = localPosition;
    }

    /// <summary>The engine the object lives in (its scenes, time and input).</summary>
    public Engine Engine { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and picking layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
    }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Set while the object waits in the destroy queue; until IsDestroyed is set it still counts as
    /// live and can be active.
    /// </summary>
    internal bool DestroyPending { get; set; }
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Worked out on each read by climbing the parents, so an object with ActiveSelf true is still
    /// inactive under an inactive ancestor.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes, as the earlier state cannot be recovered
        // afterwards. Under an inactive parent both states are false, so only the flag changes and
        // the engine is not called.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActivationMaybeChanged(was);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a configured component; it wakes now, or when the surrounding build ends.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{Name}'");
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("the component already belongs to an object");
        // The component is attached and listed before the engine hears of it, so code the engine
        // runs on it can already reach its object and siblings.
        component.Attach(this);
        components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the earliest added match, whether or not the object is active; T may be an
    /// interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Holds null when the method returns false, despite the non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First match on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // An inactive object ends its whole branch, because nothing below it can be active in
            // the hierarchy.
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var ch in o.Transform.Children) Collect(ch.SceneObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts with this object itself, then climbs to the root, ignoring active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- lifetime ----

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        // The pending check keeps an object from being queued twice when Destroy is called
        // repeatedly in a frame.
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        obj.Engine.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside the frame loop.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        // An object already queued by Destroy is still accepted here and goes at once.
        if (obj == null || obj.IsDestroyed) return;
        obj.Engine.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root alive when another scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // A scene load destroys the active scene's roots with what hangs below them, so the whole
        // tree has to move, including siblings of the object passed in.
        var root = obj.Transform.Root.SceneObject;
        root.Engine.Scenes.MarkPersistent(root);
    }

    /// <summary>
    /// From here on ActiveInHierarchy is false for this object and its descendants.
    /// </summary>
    internal void MarkDestroyed() { IsDestroyed = true; }

    /// <summary>
    /// Expects Transform.Parent to hold the new parent already. An object that loses its parent
    /// becomes a root of the scene it is in, not of the active one.
    /// </summary>
    internal void OnParentChanged()
    {
        if (Transform.Parent == null) { Scene.AddRoot(this); return; }
        // Has to come before the scene changes, or the old scene would keep listing the object as
        // a root.
        Scene.RemoveRoot(this);
        var parentScene = Transform.Parent.SceneObject.Scene;
        // Descendants share their ancestor's scene, so the subtree is walked only when the scene
        // differs, as when an object moves under a persistent parent.
        if (parentScene != Scene) SetSceneRecursive(this, parentScene);

        static void SetSceneRecursive(SceneObject o, Scene scene)
        {
            o.Scene = scene;
            foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, scene);
        }
    }

    /// <summary>
    /// The caller passes the state from before its change; the engine is told only when the
    /// effective state really flipped.
    /// </summary>
    internal void OnHierarchyActivationMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        Engine.ApplyActivation(this, now);
    }

    public override string ToString() => Name;
}
