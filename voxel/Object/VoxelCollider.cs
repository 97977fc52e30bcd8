using Kiln;

namespace Shardforge;

/// <summary>
/// Marks a voxel object's mesh object as one whose collisions cause destruction. The voxel
/// object adds it when <see cref="VoxelObject.addVoxelCollider"/> is set and copies its
/// <see cref="VoxelObject.collisionScale"/> into it.
/// </summary>
public sealed class VoxelCollider : Component
{
    /// <summary>Multiplies the collision strength.</summary>
    public float collisionScale = 1f;

    /// <summary>Ignore collisions with bodies that have no rigid body.</summary>
    public bool onlyDetectRb;
}
