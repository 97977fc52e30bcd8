using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// The frame a body's shapes are written in: origin at the body's centre of mass, axes of the
/// body's rotation, world units (all scales applied).
/// </summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Vector3 position, Quaternion rotation, Vector3 offset)
    {
        Position = position;
        InverseRotation = Quaternion.Inverse(rotation);
        Offset = offset;
    }

    public Vector3 Position { get; }
    public Quaternion InverseRotation { get; }
    /// <summary>Added after the rotation: minus the centre of mass in the body's frame.</summary>
    public Vector3 Offset { get; }

    public Vector3 PointToBody(Vector3 world) => Vector3.Transform(world - Position, InverseRotation) + Offset;
    public Quaternion RotationToBody(Quaternion world) => Quaternion.Normalize(InverseRotation * world);
}
