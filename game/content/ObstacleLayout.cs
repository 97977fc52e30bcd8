namespace Forgerun;

/// <summary>One object for the sword to slice.</summary>
public sealed record ObstacleLayout
{
    /// <summary>The VOX model; its top part flies off when the object is sliced through.</summary>
    public string Model { get; init; } = "models/run/obstacle_crate.vox";

    /// <summary>Distance along the track.</summary>
    public float Z { get; init; }

    /// <summary>Sideways offset.</summary>
    public float X { get; init; }

    /// <summary>World units per voxel.</summary>
    public float VoxelSize { get; init; } = 0.12f;

    /// <summary>Health of the object: the sword's damage is subtracted per slice.</summary>
    public float Health { get; init; } = 10f;

    /// <summary>Health the sword loses per slice of this object.</summary>
    public float DamageToSword { get; init; } = 2f;
}
