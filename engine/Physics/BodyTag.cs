namespace Kiln.Physics;

/// <summary>
/// What the physics library's body carries in its tag: the way back from a shape to the Kiln
/// collider it was built for. Main thread only.
/// </summary>
internal abstract class BodyTag
{
    /// <summary>The collider a shape of this body belongs to, or null when the shape is not one of this body's.</summary>
    public abstract Collider? ColliderOf(ulong shapeId);
    /// <summary>Whether every shape of the body belongs to one collider, so <see cref="ColliderOf"/> cannot tell membership.</summary>
    public abstract bool IsSingleCollider { get; }
    /// <summary>False while the body is in the world but must not touch anything or be found by queries.</summary>
    public virtual bool Collides => true;
}
