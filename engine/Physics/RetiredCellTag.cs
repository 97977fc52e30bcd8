namespace Kiln.Physics;

/// <summary>
/// The tag of a static mesh cell that has been replaced and waits to leave the library world: it
/// belongs to no collider, touches nothing and is found by no query. Main thread only.
/// </summary>
internal sealed class RetiredCellTag : BodyTag
{
    public override Collider? ColliderOf(ulong shapeId) => null;
    public override bool IsSingleCollider => false;
    public override bool Collides => false;
}
