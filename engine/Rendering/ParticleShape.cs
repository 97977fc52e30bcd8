namespace Kiln.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere in a ball of <see cref="ParticleSystem.ShapeRadius"/>, flying outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, flying up the object's y axis within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
    /// <summary>Anywhere in a box of <see cref="ParticleSystem.BoxSize"/>, flying up the object's y axis.</summary>
    Box,
}
