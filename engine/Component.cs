using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the callbacks you need; the engine
/// calls them on the main thread in this order each frame: physics steps (<see cref="FixedUpdate"/>,
/// trigger and collision callbacks), <see cref="Start"/> for new components, <see cref="Update"/>,
/// routines and delayed calls, tweens, <see cref="LateUpdate"/>, destruction.
/// <para>
/// The engine finds which callbacks a type overrides, and the methods named in
/// <see cref="Invoke(string, float)"/>, by reflection over the component's own type. The annotation
/// below makes the trimmer keep every method of every type derived from this one, so that lookup
/// finds the same methods in the trimmed, ahead-of-time compiled build as under the JIT.
/// </para>
/// </summary>
[DynamicallyAccessedMembers(ComponentMethods)]
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    // Engine bookkeeping.
    internal bool Awoken, Started, EnabledCalled, DestroyedFlag;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1, StartSlot = -1;
    internal int LiveRoutines, LiveInvokes;
    internal CallbackMask Callbacks;

    /// <summary>The members the engine looks up on component types.</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMethods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal SceneObject? SceneObjectOrNull => owner;
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => owner?.Name ?? GetType().Name;
    public bool IsDestroyed => DestroyedFlag || (owner?.IsDestroyed ?? false);

    /// <summary>Whether the engine calls this component; it runs only while also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Engine.ApplyComponentEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && owner != null && !IsDestroyed && owner.ActiveInHierarchy;

    internal void Attach(SceneObject o) { owner = o; Callbacks = CallbackMasks.Of(GetType()); }

    // ---- callbacks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Another collider entered a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    // ---- helpers ----
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.owner == null) return;
        c.owner.Engine.QueueDestroy(c);
    }

    // ---- routines ----

    /// <summary>Starts a stepped routine on this component; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneObject.Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => owner?.Engine.Routines.StopAll(this);

    // ---- delayed named calls ----

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="seconds"/>.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = InvokeTargets.Find(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'", nameof(methodName));
        SceneObject.Engine.Invokes.Schedule(this, methodName, seconds, () => method.Invoke(this, null));
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, under <paramref name="name"/> for cancelling.</summary>
    public void Invoke(string name, Action action, float seconds) => SceneObject.Engine.Invokes.Schedule(this, name, seconds, action);

    public void CancelInvoke() => owner?.Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string name) => owner?.Engine.Invokes.Cancel(this, name);
    public bool IsInvoking(string name) => owner != null && owner.Engine.Invokes.IsPending(this, name);
    public bool IsInvoking() => owner != null && owner.Engine.Invokes.IsPending(this, null);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Which per-frame callbacks a component type overrides, so the engine skips empty ones.</summary>
[Flags]
internal enum CallbackMask { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

internal static class CallbackMasks
{
    static readonly Dictionary<Type, CallbackMask> cache = new();

    public static CallbackMask Of([DynamicallyAccessedMembers(Component.ComponentMethods)] Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var mask)) return mask;
            mask = CallbackMask.None;
            if (Overrides(type, nameof(Component.Update))) mask |= CallbackMask.Update;
            if (Overrides(type, nameof(Component.LateUpdate))) mask |= CallbackMask.LateUpdate;
            if (Overrides(type, nameof(Component.FixedUpdate))) mask |= CallbackMask.FixedUpdate;
            cache[type] = mask;
            return mask;
        }
    }

    static bool Overrides([DynamicallyAccessedMembers(Component.ComponentMethods)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType
            || (m != null && m.DeclaringType != typeof(Component));
    }
}

/// <summary>
/// The parameterless methods <see cref="Component.Invoke(string, float)"/> calls by name, found once
/// per type and name. Kept apart from <see cref="Component"/>: members of an annotated type must not
/// themselves carry annotations the trimmer would have to honour for reflection callers.
/// </summary>
internal static class InvokeTargets
{
    static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();

    // The walk up the base types loses the annotation in the trimmer's eyes (private methods are
    // not inherited), but each base is itself a component type, kept whole by the class annotation.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base type walked is a Component type, whose methods the class annotation keeps.")]
    public static MethodInfo? Find([DynamicallyAccessedMembers(Component.ComponentMethods)] Type type, string name)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            methodCache[(type, name)] = m;
            return m;
        }
    }
}
