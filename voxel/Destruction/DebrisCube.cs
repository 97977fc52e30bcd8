using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// One flying voxel of removal with debris: a unit cube of the voxel's colour with its own box
/// collider, renderer and rigid body. With a <see cref="DebrisBudget"/> it lives only as long as
/// the budget allows and shrinks away when it goes. Cubes come from the engine's
/// <see cref="DebrisPool"/>: one that has gone is switched off and used again by a later removal.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the pool owns the shared mesh a cube shows; a cube owns its mesh only when
/// its colour got none (<see cref="DebrisPool.MaxSharedColors"/>).</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> a mesh of its own is released when the cube takes another or is destroyed.</para>
/// </remarks>
public sealed class DebrisCube : Component
{
    DebrisBudget? budget;
    DebrisPool? pool;
    LinkedListNode<DebrisCube>? node;
    float age, fade = -1f;
    Vector3 startScale;

    internal DebrisCube(Rigidbody body) => Body = body;

    /// <summary>The cube's rigid body, kept while it is parked and used again.</summary>
    public Rigidbody Body { get; }

    internal MeshFilter Filter => SceneObject.GetComponent<MeshFilter>()!;
    internal MeshRenderer Renderer => SceneObject.GetComponent<MeshRenderer>()!;

    /// <summary>A mesh made for this cube alone, when its colour has no shared one.</summary>
    internal Mesh? OwnMesh { get; set; }

    /// <summary>The budget that limits this cube, or null when it stays.</summary>
    public DebrisBudget? Budget => budget;

    /// <summary>True once the cube has started to shrink away.</summary>
    public bool IsGoing => fade >= 0f;

    /// <summary>True while the cube has gone and waits, switched off, in its pool to be used again.</summary>
    public bool IsParked { get; internal set; }

    /// <summary>A cube object at a world position with a uniform scale, its mesh coloured <paramref name="color"/>, drawn with <paramref name="material"/>, its body at rest.</summary>
    public static SceneObject Create(Vector3 position, float scale, Color color, Material? material, DebrisBudget? budget) =>
        DebrisPool.Of(Engine.Current).Take(position, scale, color, material, budget, active: true).SceneObject;

    /// <summary>A fresh life: taken from the pool and counted by <paramref name="newBudget"/>.</summary>
    internal void Begin(DebrisPool owner, DebrisBudget? newBudget)
    {
        pool = owner;
        IsParked = false;
        budget = newBudget;
        age = 0f;
        fade = -1f;
        node = budget?.Add(this);
    }

    protected override void Update()
    {
        if (budget == null) return;
        float dt = Time.DeltaTime;
        if (fade < 0f)
        {
            age += dt;
            if (budget.lifetime > 0f && age >= budget.lifetime) Expire();
            return;
        }
        fade += dt;
        float span = budget.fadeSeconds;
        if (span <= 0f || fade >= span)
        {
            Gone();
            return;
        }
        Transform.LocalScale = startScale * (1f - fade / span);
    }

    /// <summary>Starts shrinking away (at once gone when the budget fades in no time); it stops counting against the budget.</summary>
    internal void Expire()
    {
        if (fade >= 0f) return;
        fade = 0f;
        startScale = Transform.LocalScale;
        if (node != null) budget!.Remove(node);
        node = null;
        if (budget!.fadeSeconds <= 0f) Gone();
    }

    /// <summary>The cube has gone from sight: back to its pool for the next removal.</summary>
    void Gone()
    {
        budget = null;
        fade = -1f;
        if (pool != null) pool.Park(this);
        else SceneObject.Destroy(SceneObject);
    }

    internal void ReleaseOwnMesh()
    {
        OwnMesh?.Dispose();
        OwnMesh = null;
    }

    protected override void OnDestroy()
    {
        if (node != null) budget!.Remove(node);
        node = null;
        ReleaseOwnMesh();
    }
}
