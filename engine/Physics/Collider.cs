using System.Numerics;
using Jitter2.Collision.Shapes;
using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>
/// Base of every collider component. While enabled and active it is part of the physics world:
/// a collider whose object (or a parent) has an enabled <see cref="Rigidbody"/> becomes part of
/// that body (compound); otherwise it is static. Layers come from <see cref="SceneObject.Layer"/>
/// and tags from <see cref="SceneObject.Tag"/>, read live.
/// <para>
/// Triggers (<see cref="IsTrigger"/>) never push anything; each physics step they report
/// <see cref="Component.OnTriggerEnter"/> and <see cref="Component.OnTriggerExit"/> to the enabled
/// components of both objects (and of the rigid bodies' objects), as the usual engines do: a pair
/// reports only when at least one side belongs to a rigid body. A collider that is disabled,
/// deactivated or destroyed while inside a trigger leaves the pair without an exit callback;
/// enabled again while still overlapping, it enters anew.
/// </para>
/// Main thread only.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;

    // Bookkeeping of the physics world (main thread).
    internal PhysicsWorld? World;
    internal int Id;
    internal PhysicsBody? Body;
    internal StaticMeshBody? MeshBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int SeenVersion = int.MinValue;
    internal Vector3 BuiltScale;
    internal Matrix4x4 BuiltRelative;

    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Changed(); }
    }

    /// <summary>The enabled rigid body this collider moves with (on its object or a parent), or null when static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner ?? (World == null ? PhysicsWorld.FindRigidbody(this) : null);

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds();
            var m = Transform.LocalToWorld;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            var lo = local.Min; var hi = local.Max;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.Engine).AddCollider(this);
    protected internal override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Tells the world that the shape must be built again.</summary>
    protected void Changed() => World?.ColliderChanged(this);

    /// <summary>Box around the collider in its object's local space.</summary>
    internal abstract Bounds LocalBounds();

    /// <summary>
    /// Adds the shapes of this collider, expressed in the body's frame, to <paramref name="into"/>.
    /// <paramref name="dynamic"/> tells whether the body is simulated (concave shapes are not allowed then).
    /// </summary>
    internal abstract void BuildShapes(in ShapeFrame frame, bool dynamic, List<RigidBodyShape> into);
}
