using System.Numerics;
using Kiln;

namespace Shardforge;

/// <summary>
/// One voxel of a model as the VOX model reader delivers it, or as the engine builds it for
/// fragments and pieces. Colours are on the 0..255 scale.
/// </summary>
public struct ModelVoxel
{
    /// <summary>Cell coordinates inside the model, whole numbers from 0 to size − 1.</summary>
    public Vector3 position;

    /// <summary>Position after the file's scene transforms; the engine never reads it.</summary>
    public Vector3 globalPosition;

    /// <summary>Colour on the 0..255 scale.</summary>
    public Color color;

    public ModelVoxel(Vector3 position, Vector3 globalPosition, Color color)
    {
        this.position = position;
        this.globalPosition = globalPosition;
        this.color = color;
    }

    /// <summary>A record the engine builds itself: the global position is (0, 0, 0).</summary>
    public ModelVoxel(Vector3 position, Color color) : this(position, Vector3.Zero, color) { }

    /// <summary>A record built from a grid cell: colour (r × 255, g × 255, b × 255, 255).</summary>
    public ModelVoxel(Vector3 position, Voxel voxel)
        : this(position, Vector3.Zero, new Color(voxel.color.R * 255f, voxel.color.G * 255f, voxel.color.B * 255f, 255f)) { }
}
