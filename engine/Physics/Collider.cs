namespace Kiln.Physics;

/// <summary>Base of every collider component. The physics world fills in shapes and bodies.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool IsTrigger { get; set; }
}
