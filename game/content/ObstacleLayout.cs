namespace Forgerun;

/// <summary>One object for the sword to slice.</summary>
public sealed record ObstacleLayout
{
    /// <summary>The VOX model; its top part flies off when the object is sliced through.</summary>
    public string Model { get; set; } = "models/run/obstacle_crate.vox";

    /// <summary>Distance along the track.</summary>
    public float Z { get; set; }

    /// <summary>Sideways offset.</summary>
    public float X { get; set; }

    /// <summary>World units per voxel.</summary>
    public float VoxelSize { get; set; } = 0.12f;

    /// <summary>Health of the object: the sword's damage is subtracted per slice.</summary>
    public float Health { get; set; } = 10f;

    /// <summary>Health the sword loses per slice of this object.</summary>
    public float DamageToSword { get; set; } = 2f;
}
