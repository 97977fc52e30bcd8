using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// How bright each of the six axis faces is drawn, worked out once a frame from the main light
/// and the ambient: the way voxel editors shade, the brightest face shows the surface's own
/// colour and every other face that colour times a fixed ratio. A surface turned between the
/// axes blends the faces' ratios by the squares of its normal's components, so nothing is ever
/// brighter than the brightest face and no channel clips. Light and ambient count by their
/// brightness (luma), not their hue: a warm light would otherwise tint every painted colour.
/// </summary>
internal readonly struct FaceShading
{
    /// <summary>Ambient and direct ratios for the +x, +y, +z faces and for the −x, −y, −z faces.</summary>
    public readonly Vector3 AmbientPositive, AmbientNegative, DirectPositive, DirectNegative;

    FaceShading(Vector3 ambientPositive, Vector3 ambientNegative, Vector3 directPositive, Vector3 directNegative)
    {
        AmbientPositive = ambientPositive;
        AmbientNegative = ambientNegative;
        DirectPositive = directPositive;
        DirectNegative = directNegative;
    }

    /// <summary>Brightness of a colour as the eye weighs its channels (Rec. 709).</summary>
    public static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// The ratios for a light travelling along <paramref name="lightTravel"/> with the colour ×
    /// intensity <paramref name="light"/>, and the hemisphere ambient from <paramref name="sky"/>
    /// (above) to <paramref name="ground"/> (below). Scaled so that the brightest face is exactly 1.
    /// </summary>
    public static FaceShading From(Vector3 lightTravel, Color light, Color sky, Color ground)
    {
        var toLight = lightTravel.LengthSquared() > 1e-12f ? -Vector3.Normalize(lightTravel) : Vector3.UnitY;
        float direct = MathF.Max(0f, Luma(light));
        float skyLevel = MathF.Max(0f, Luma(sky)), groundLevel = MathF.Max(0f, Luma(ground));

        Span<float> ambient = stackalloc float[6], lit = stackalloc float[6];
        float brightest = 0f;
        for (int f = 0; f < 6; f++)
        {
            var n = Normal(f);
            ambient[f] = groundLevel + (skyLevel - groundLevel) * (n.Y * 0.5f + 0.5f);
            // A slightly wrapped falloff keeps the side faces of voxels from going flat.
            lit[f] = direct * Math.Clamp(Vector3.Dot(n, toLight) * 0.85f + 0.15f, 0f, 1f);
            brightest = MathF.Max(brightest, ambient[f] + lit[f]);
        }
        // A scene with neither light nor ambient stays black rather than dividing by zero.
        float scale = brightest > 1e-6f ? 1f / brightest : 0f;
        return new FaceShading(
            new Vector3(ambient[0], ambient[2], ambient[4]) * scale, new Vector3(ambient[1], ambient[3], ambient[5]) * scale,
            new Vector3(lit[0], lit[2], lit[4]) * scale, new Vector3(lit[1], lit[3], lit[5]) * scale);
    }

    /// <summary>Face order: +x, −x, +y, −y, +z, −z.</summary>
    static Vector3 Normal(int face) => face switch
    {
        0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ,
    };

    /// <summary>
    /// What a surface with the unit normal <paramref name="normal"/> is multiplied by, with the
    /// direct share scaled by <paramref name="lit"/> (1 in full light, less in shadow). The same
    /// sum as the lit shader's.
    /// </summary>
    public float Brightness(Vector3 normal, float lit = 1f)
    {
        var n2 = normal * normal;
        float total = n2.X + n2.Y + n2.Z;
        if (!(total > 1e-12f)) return 0f;
        n2 /= total;
        var ambient = new Vector3(normal.X >= 0f ? AmbientPositive.X : AmbientNegative.X,
            normal.Y >= 0f ? AmbientPositive.Y : AmbientNegative.Y, normal.Z >= 0f ? AmbientPositive.Z : AmbientNegative.Z);
        var direct = new Vector3(normal.X >= 0f ? DirectPositive.X : DirectNegative.X,
            normal.Y >= 0f ? DirectPositive.Y : DirectNegative.Y, normal.Z >= 0f ? DirectPositive.Z : DirectNegative.Z);
        return Vector3.Dot(n2, ambient) + Vector3.Dot(n2, direct) * lit;
    }
}
