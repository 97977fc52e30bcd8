using Kiln;
using Kiln.Physics;

namespace Shardforge;

/// <summary>
/// Makes a voxel object's mesh object one whose collisions cause destruction: when its collider
/// touches another, the voxel object of the other side (on the other collider's object or its
/// parents, else in its children) takes a hit of the relative speed times this collider's
/// <see cref="collisionScale"/>. Two such objects that collide damage each other. The voxel object
/// adds it when <see cref="VoxelObject.addVoxelCollider"/> is set and copies its
/// <see cref="VoxelObject.collisionScale"/> into it. Main thread only.
/// </summary>
public sealed class VoxelCollider : Component
{
    /// <summary>Multiplies the collision strength.</summary>
    public float collisionScale = 1f;

    /// <summary>Ignore collisions with bodies that have no rigid body.</summary>
    public bool onlyDetectRb;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (onlyDetectRb && collision.Rigidbody == null) return;
        var other = collision.SceneObject;
        var target = other.GetComponentInParent<VoxelObject>() ?? other.GetComponentInChildren<VoxelObject>();
        target?.OnVoxelCollision(collision, collisionScale);
    }
}
