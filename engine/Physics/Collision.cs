using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// What a collision-enter callback receives: the other collider, the relative velocity at the
/// moment of impact and the contact points. A fresh copy per callback; it holds no physics state.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
        : this(collider, relativeVelocity, contacts, Vector3.Zero) { }

    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, Vector3 impulse)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>
    /// Velocity of the other collider relative to this one at the first contact, taken before the
    /// solver separated them (its length is the impact speed).
    /// </summary>
    public Vector3 RelativeVelocity { get; }
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
    /// <summary>Total impulse the solver applied to this object in the step of the impact.</summary>
    public Vector3 Impulse { get; }
}
