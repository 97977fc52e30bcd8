using System.Numerics;

namespace Kiln.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The hit collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The rigid body's transform when the collider belongs to one, else the collider's own (as the usual engines do).</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}
