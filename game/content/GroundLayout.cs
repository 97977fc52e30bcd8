namespace Forgerun;

/// <summary>One destructible voxel ground: a packaged model placed on the track.</summary>
public sealed record GroundLayout
{
    /// <summary>The VOX model of the ground (its shape and palette colours).</summary>
    public string Model { get; set; } = "models/run/ground_block.vox";

    /// <summary>Distance along the track of the ground's near edge.</summary>
    public float Z { get; set; }

    /// <summary>Sideways offset of the ground's centre.</summary>
    public float X { get; set; }

    /// <summary>World units per voxel.</summary>
    public float VoxelSize { get; set; } = 0.2f;

    /// <summary>A tint multiplied onto the model's colours; "FFFFFF" keeps them as modelled.</summary>
    public string Tint { get; set; } = "FFFFFF";
}
