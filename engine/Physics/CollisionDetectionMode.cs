namespace Kiln.Physics;

/// <summary>How hard the physics tries to keep a fast body from passing through thin colliders.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the pose of each step only.</summary>
    Discrete,
    /// <summary>Fast movement is swept between steps (continuous collision detection).</summary>
    Continuous,
    /// <summary>Same as <see cref="Continuous"/>; kept so settings written for other engines map one to one.</summary>
    ContinuousDynamic,
    /// <summary>Same as <see cref="Continuous"/>.</summary>
    ContinuousSpeculative,
}
