using System.Numerics;
using Xunit;

namespace Kiln.Tests.Tweens;

/// <summary>A component whose opacity fades drive.</summary>
public sealed class Fader : Component, IHasAlpha
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>An opacity that is not a component (a material, say).</summary>
public sealed class PlainAlpha : IHasAlpha
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>Runs a routine given by the test.</summary>
public sealed class RoutineHost : Component { }

internal static class Rotations
{
    /// <summary>The angle in degrees between two orientations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    public static void Same(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        float angle = AngleBetween(expected, actual);
        Assert.True(angle <= degrees, $"rotations differ by {angle}° (expected {Euler.ToEuler(expected)}, got {Euler.ToEuler(actual)})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
