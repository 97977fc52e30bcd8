namespace Kiln.Tweens;

/// <summary>How an absolute rotation tween travels to its target angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations (spherical interpolation); 350° to 10° passes through 0°.</summary>
    Fast,
    /// <summary>Each Euler angle is interpolated on its own from the current angles (in 0..360) to the given numbers, so (0, 720, 0) spins twice.</summary>
    FastBeyond360,
}
