/*
 * Lets one tween class drive world position, local position or local scale: the channel value
 * picks the transform property that Read and Write use.
 */
using System.Numerics;

namespace Kiln.Tweens;

/// <summary>Which vector of a transform a tween drives.</summary>
internal enum VectorChannel { Position, LocalPosition, LocalScale }

internal static class VectorChannels
{
    public static Vector3 Read(Transform t, VectorChannel c) => c switch
    {
        VectorChannel.Position => t.Position,
        VectorChannel.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    public static void Write(Transform t, VectorChannel c, Vector3 v)
    {
        switch (c)
        {
            case VectorChannel.Position: t.Position = v; break;
            case VectorChannel.LocalPosition: t.LocalPosition = v; break;
            default: t.LocalScale = v; break;
        }
    }

    public static float Get(Vector3 v, Axis a) => a switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    /// <summary>
    /// The vector is passed by value, so the caller's copy stays unchanged and the result must be
    /// used: (1, 2, 3) with Y set to 5 returns (1, 5, 3).
    /// </summary>
    public static Vector3 With(Vector3 v, Axis a, float value)
    {
        switch (a)
        {
            case Axis.X: v.X = value; break;
            case Axis.Y: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
