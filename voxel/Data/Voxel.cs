using Kiln;

namespace Shardforge;

/// <summary>One grid cell: its colour (0..1 components) and whether it is solid.</summary>
public struct Voxel
{
    public Color color;

    /// <summary>true = solid voxel. Only this decides whether the cell exists; an empty cell may keep a colour.</summary>
    public bool active;

    /// <summary>
    /// A cell from a colour on the 0..255 scale. Each of r, g, b is truncated to an integer whose
    /// low 8 bits are kept (255.9 gives 255, 256 gives 0), then divided by 255; alpha is always 1.
    /// </summary>
    public Voxel(Color _color, bool _active)
    {
        color = new Color(ToUnit(_color.R), ToUnit(_color.G), ToUnit(_color.B), 1f);
        active = _active;
    }

    public Voxel(Voxel vox)
    {
        color = vox.color;
        active = vox.active;
    }

    // Truncate to int first: a direct float-to-byte cast saturates (256 would give 255), but the
    // stored colour keeps only the low 8 bits of the truncated value.
    static float ToUnit(float component) => unchecked((byte)(int)component) / 255f;
}
