namespace Shardforge;

/// <summary>General destruction settings of a voxel object, edited in the scene and shared by reference with the objects of further models.</summary>
[Serializable]
public sealed class DestructionGeneralSettings
{
    /// <summary>A hit is accepted only if its strength is strictly greater.</summary>
    public float minCollisionMag = 0.35f;

    /// <summary>Strength × this = removal budget (voxels, or fragments' worth).</summary>
    public float collisionStrength = 30f;

    /// <summary>Impulse given to debris along the hit normal.</summary>
    public float collisionForce = 0.1f;

    /// <summary>The first destruction makes the whole object a rigid body.</summary>
    public bool physicsOnCollision;

    /// <summary>Search radius around the hit when the caller passes −1.</summary>
    public float maxVoxelDistance = 10f;
}
