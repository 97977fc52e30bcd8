using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Kiln.Physics;

/// <summary>
/// Carries the contacts that dynamic bodies have with a static mesh cell over to the cell that
/// replaces it. The library makes a contact only for shapes it finds overlapping at the start of a
/// step, and a body resting on the old triangles touches the new ones with (almost) no overlap: it
/// would have nothing under it for a step, drop by a step of gravity and land a second time. So each
/// contact point on the old cell that lies on a new triangle of the same surface is registered with
/// that triangle at once, before the next step. Where the new cell has no surface (a hole) nothing
/// is carried and the body falls, as it should.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the physics world.</para>
/// <para><b>Threads:</b> main thread only, between steps (never while the world steps).</para>
/// </remarks>
internal sealed class CellContacts
{
    // A contact point counts as on a new triangle within this distance (world units).
    const float Tolerance = 1e-3f;
    // Cosine of the largest angle between the old and the new triangle's planes.
    const float SamePlane = 0.9999f;

    /// <summary>One contact point: the other body's shape, both points, the normal from the cell toward the other body, the old triangle's normal.</summary>
    readonly record struct Carried(JBody Other, ulong OtherShape, JVector OnCell, JVector OnOther, JVector Normal, JVector Surface);

    readonly List<Carried> carried = new();
    readonly Dictionary<ulong, TriangleShape> cellShapes = new();
    readonly List<IDynamicTreeProxy> near = new();

    /// <summary>Notes the contact points of dynamic bodies on <paramref name="cell"/>; call before the cell leaves the world.</summary>
    public void Collect(JBody cell)
    {
        carried.Clear();
        cellShapes.Clear();
        foreach (var arbiter in cell.Contacts)
        {
            bool cellFirst = arbiter.Body1 == cell;
            var other = cellFirst ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Dynamic) continue;
            if (cellShapes.Count == 0)
                foreach (var shape in cell.Shapes)
                    if (shape is TriangleShape t) cellShapes[t.ShapeId] = t;
            ref var data = ref arbiter.Handle.Data;
            // The library keys an arbiter by the shapes of Body1 and Body2, in that order.
            ulong cellShape = cellFirst ? data.Key.Key1 : data.Key.Key2;
            ulong otherShape = cellFirst ? data.Key.Key2 : data.Key.Key1;
            if (!cellShapes.TryGetValue(cellShape, out var triangle) || !TryPlane(triangle, out var surface, out _)) continue;
            for (int i = 0; i < 4; i++)
            {
                if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0) continue;
                ref var c = ref ContactAt(ref data, i);
                var p1 = arbiter.Body1.Position + c.RelativePosition1;
                var p2 = arbiter.Body2.Position + c.RelativePosition2;
                // Normals point from Body1 toward Body2.
                carried.Add(cellFirst
                    ? new Carried(other, otherShape, p1, p2, c.Normal, surface)
                    : new Carried(other, otherShape, p2, p1, -c.Normal, surface));
            }
        }
    }

    /// <summary>Registers the noted contacts with the triangles of <paramref name="replacement"/> under the same points, then forgets them.</summary>
    public void Carry(JWorld world, JBody? replacement)
    {
        if (replacement != null)
            foreach (var c in carried)
            {
                near.Clear();
                var margin = new JVector(Tolerance);
                world.DynamicTree.Query(near, new JBoundingBox(c.OnCell - margin, c.OnCell + margin));
                foreach (var proxy in near)
                {
                    if (proxy is not TriangleShape t || t.RigidBody != replacement || !Holds(t, c.OnCell, c.Surface)) continue;
                    // Same order as the library's own contacts: the lower shape id is Body1.
                    if (t.ShapeId < c.OtherShape)
                        world.RegisterContact(t.ShapeId, c.OtherShape, replacement, c.Other, c.OnCell, c.OnOther, c.Normal);
                    else
                        world.RegisterContact(c.OtherShape, t.ShapeId, c.Other, replacement, c.OnOther, c.OnCell, -c.Normal);
                    break;
                }
            }
        carried.Clear();
        cellShapes.Clear();
        near.Clear();
    }

    /// <summary>The point lies on the triangle, whose plane is the old triangle's.</summary>
    static bool Holds(TriangleShape triangle, in JVector point, in JVector surface)
    {
        if (!TryPlane(triangle, out var normal, out var a) || JVector.Dot(normal, surface) < SamePlane) return false;
        if (MathF.Abs(JVector.Dot(point - a, normal)) > Tolerance) return false;
        triangle.GetWorldVertices(out var p, out var q, out var r);
        return Inside(p, q, point, normal) && Inside(q, r, point, normal) && Inside(r, p, point, normal);

        static bool Inside(in JVector from, in JVector to, in JVector point, in JVector normal)
        {
            var edge = to - from;
            // Signed distance of the point from the edge, in the triangle's plane.
            return JVector.Dot(edge % (point - from), normal) >= -Tolerance * edge.Length();
        }
    }

    static bool TryPlane(TriangleShape triangle, out JVector normal, out JVector corner)
    {
        triangle.GetWorldVertices(out corner, out var b, out var c);
        normal = (b - corner) % (c - corner);
        float length = normal.Length();
        if (!(length > 0)) return false;
        normal *= 1f / length;
        return true;
    }

    static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }
}
