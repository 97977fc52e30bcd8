using System.Numerics;

namespace Kiln.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    /// <summary>Edge length at birth.</summary>
    public float StartSize;
    public float Age;
    public float Lifetime;
    public Vector3 SpinAxis;
    public float Angle;
    public float SpinSpeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
