using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>A box collider: <see cref="Size"/> edge lengths around <see cref="Center"/>, in the object's local space (scaled by its lossy scale).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; Changed(); } }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!JitterMath.IsFinite(value) || value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(value), "box sizes must be finite and not negative");
            if (size == value) return;
            size = value; Changed();
        }
    }

    internal override Bounds LocalBounds() => new(center, size);

    internal override void BuildShapes(in ShapeFrame frame, bool dynamic, List<RigidBodyShape> into)
    {
        var t = Transform;
        var scaled = Vector3.Max(Vector3.Abs(size * t.LossyScale), new Vector3(1e-4f));
        var box = new BoxShape(scaled.ToJ());
        var offset = frame.PointToBody(t.TransformPoint(center));
        var rotation = frame.RotationToBody(t.Rotation);
        into.Add(Place(box, offset, rotation));
    }

    /// <summary>The shape itself when it sits at the body's origin, else wrapped with its offset and rotation.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!turned && offset.LengthSquared() < 1e-12f) return shape;
        var m = turned ? JMatrix.CreateFromQuaternion(rotation.ToJ()) : JMatrix.Identity;
        var t = offset.ToJ();
        return new TransformedShape(shape, t, m);
    }
}
