namespace Forgerun.Tools.Modelling;

/// <summary>
/// What a voxel is made of. The baker turns a material into a handful of palette shades: lighter
/// on exposed tops and rims, darker underneath, with seeded noise so surfaces do not look flat.
/// </summary>
public sealed record Material(Rgb Base)
{
    /// <summary>Strength of the per-voxel random shade jitter, 0..1.</summary>
    public double Noise { get; init; } = 0.25;

    /// <summary>Shade change from the bottom to the top of the model, in shade steps either way.</summary>
    public double Gradient { get; init; } = 0.6;

    /// <summary>Extra lift on voxels that are both top- and side-exposed (bevel catch-light).</summary>
    public double RimLight { get; init; } = 0.7;

    /// <summary>Chance that an exposed voxel becomes a bright glint (metals and gems).</summary>
    public double Sparkle { get; init; }

    /// <summary>Colour of a glint; white when unset.</summary>
    public Rgb? GlintColor { get; init; }

    /// <summary>Flat materials keep one colour (panels the game tints, glowing embers).</summary>
    public bool Flat { get; init; }

    public static Material Of(string hex) => new(Rgb.Hex(hex));
}
