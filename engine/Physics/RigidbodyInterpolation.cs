namespace Kiln.Physics;

/// <summary>Whether a dynamic body's transform is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform jumps to the pose of each physics step.</summary>
    None,
    /// <summary>Each frame the transform shows the pose between the last two steps.</summary>
    Interpolate,
}
