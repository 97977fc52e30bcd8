namespace Kiln.Rendering;

/// <summary>How particles are drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>Small tumbling lit cubes, matching the voxel art.</summary>
    Cube,
    /// <summary>Flat squares that always face the camera.</summary>
    Billboard,
}
