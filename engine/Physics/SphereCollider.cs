/*
 * Turns a local centre and radius into one physics sphere. The setters call Changed only when a
 * value differs, and BuildShapes reads both fields together with the object's transform.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>A sphere collider; the radius grows with the largest axis of the object's lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; Changed(); } }

    public float Radius
    {
        get => radius;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "the radius must be finite and not negative");
            if (radius == value) return;
            radius = value; Changed();
        }
    }

    internal override Bounds LocalBounds() => new(center, new Vector3(radius * 2f));

    internal override void BuildShapes(in ShapeFrame frame, bool dynamic, List<RigidBodyShape> into)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        // A sphere cannot stretch, so the largest absolute axis decides: radius 0.5 at scale (1,
        // -3, 2) gives 1.5. The floor keeps a zero radius or scale from giving a sphere of no
        // size.
        float r = MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
        into.Add(BoxCollider.Place(new SphereShape(r), frame.PointToBody(t.TransformPoint(center)), Quaternion.Identity));
    }
}
