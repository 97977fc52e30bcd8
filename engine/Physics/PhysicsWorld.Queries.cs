/*
 * Answers ray casts and sphere overlaps in terms of colliders. Each query first syncs transforms,
 * then finishes the mesh builds it can reach, and only then asks the library's tree, which would
 * otherwise miss those shapes or find old poses. Accepts is the common filter that maps a tree
 * proxy to a collider and applies the layer mask and trigger choice.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The collider is set only when the result is true. A collider on layer 3 passes when the mask
    /// contains 1 &lt;&lt; 3, which is 8.
    /// </summary>
    bool Accepts(IDynamicTreeProxy? proxy, int mask, bool hitTriggers, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape);
        if (c == null || c.World != this) return false;
        if (c.IsTrigger && !hitTriggers) return false;
        if ((mask & (1 << c.SceneObject.Layer)) == 0) return false;
        collider = c;
        return true;
    }

    /// <summary>
    /// A query sees every static mesh that exists: a first build still coming in (see
    /// <see cref="StaticMeshBody"/>) that the query reaches is finished now, on this thread.
    /// </summary>
    void CompleteBuildsAlong(Ray ray, float maxDistance)
    {
        for (int i = 0; i < meshBodies.Count; i++)
        {
            var m = meshBodies[i];
            if (m.IsComingIn && m.TryGetBounds(out var box) && RayReaches(ray, maxDistance, box)) m.Complete();
        }
    }

    /// <summary>
    /// Tests against the box around the query, so a mesh near a corner of it may be finished
    /// although the sphere misses it.
    /// </summary>
    void CompleteBuildsWithin(Kiln.Rendering.Bounds query)
    {
        for (int i = 0; i < meshBodies.Count; i++)
        {
            var m = meshBodies[i];
            if (m.IsComingIn && m.TryGetBounds(out var box) && Overlap(box, query)) m.Complete();
        }
    }

    /// <summary>
    /// Boxes that only touch count as overlapping: 0..1 and 1..2 meet at 1.
    /// </summary>
    static bool Overlap(Kiln.Rendering.Bounds a, Kiln.Rendering.Bounds b)
    {
        var amin = a.Min; var amax = a.Max; var bmin = b.Min; var bmax = b.Max;
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
    }

    /// <summary>Slab test: the ray meets the box within <paramref name="maxDistance"/> (in units of its direction).</summary>
    static bool RayReaches(Ray ray, float maxDistance, Kiln.Rendering.Bounds box)
    {
        // Starting near at 0 rejects boxes behind the origin, whose far turns negative, and
        // accepts a ray that starts inside.
        float near = 0f, far = maxDistance;
        var o = ray.Origin; var d = ray.Direction; var min = box.Min; var max = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // For a ray parallel to this slab the division would give infinities or NaN, so the
            // origin alone decides.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            // With origin 0, direction 2 and a slab from 4 to 6, the ray is inside for t from 2 to
            // 3; a maxDistance of 1 makes far 1, below near, and the box is missed. A negative
            // direction yields the two in reverse, hence the swap.
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1); far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        // Written as a negation so that NaN is refused along with zero and negative distances.
        if (!(maxDistance > 0)) return false;
        SyncTransforms();
        CompleteBuildsAlong(ray, maxDistance);
        var origin = ray.Origin.ToJ(); var direction = ray.Direction.ToJ();
        // Filtering before the shape test keeps a refused shape from hiding an accepted one behind
        // it.
        DynamicTree.RayCastFilterPre pre = p => Accepts(p, layerMask, hitTriggers, out _);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, direction, pre, null, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(origin, direction, maxDistance, pre, null, out proxy, out normal, out lambda);
        // Accepts runs once more because the filter discards its collider, which is needed here
        // for the hit.
        if (!found || lambda > maxDistance || !Accepts(proxy, layerMask, hitTriggers, out var collider)) return false;
        hit = new RaycastHit(collider, ray.GetPoint(lambda), normal.ToN(), lambda);
        return true;
    }

    /// <summary>
    /// Gives one hit per collider, its nearest, sorted by distance: a mesh struck at 2 and at 5 is
    /// reported at 2. Hits at equal distance come in no fixed order.
    /// </summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        if (!(maxDistance > 0)) return [];
        SyncTransforms();
        CompleteBuildsAlong(ray, maxDistance);
        var nearest = new Dictionary<Collider, RaycastHit>();
        var origin = ray.Origin.ToJ(); var direction = ray.Direction.ToJ();
        DynamicTree.RayCastFilterPre pre = p => Accepts(p, layerMask, hitTriggers, out _);
        DynamicTree.RayCastFilterPost post = r =>
        {
            if (r.Lambda <= maxDistance && Accepts(r.Entity, layerMask, hitTriggers, out var c)
                && (!nearest.TryGetValue(c, out var known) || r.Lambda < known.Distance))
                nearest[c] = new RaycastHit(c, ray.GetPoint(r.Lambda), r.Normal.ToN(), r.Lambda);
            return false; // keep looking: every hit is wanted
        };
        // The results are discarded, as the post filter refuses each hit after noting it. No
        // length is passed, so maxDistance is enforced in that filter.
        world.DynamicTree.RayCast(origin, direction, pre, post, out _, out _, out _);
        var hits = nearest.Values.ToArray();
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        // The negated comparison also catches a NaN radius.
        if (!(radius >= 0) || !JitterMath.IsFinite(center)) throw new ArgumentOutOfRangeException(nameof(radius), "the sphere must be finite with a radius of at least 0");
        SyncTransforms();
        CompleteBuildsWithin(Kiln.Rendering.Bounds.FromMinMax(center - new Vector3(radius), center + new Vector3(radius)));
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        var list = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(list, box);
        // A zero radius is raised to a tiny one, so the query still works as a point test.
        var sphere = new SphereSupport(MathF.Max(radius, 1e-5f));
        var position = center.ToJ();
        var identity = JQuaternion.Identity;
        foreach (var proxy in list)
        {
            if (!Accepts(proxy, layerMask, hitTriggers, out var c) || seen.Contains(c)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            // The tree compares boxes only. With radius 1, a point at offset (0.9, 0.9, 0) lies in
            // the box but about 1.27 from the center, so the exact test is needed.
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, position, body.Position)) continue;
            // Marked only after a real overlap: if one shape of a collider misses, its other
            // shapes still get their turn.
            seen.Add(c);
            found.Add(c);
        }
        return found.ToArray();
    }

    /// <summary>
    /// Describes the sphere by its farthest point in a direction: radius 10 and direction (0, 3, 4)
    /// give (0, 6, 8). It is centered on zero, and the world position is passed to
    /// NarrowPhase.Overlap.
    /// </summary>
    readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Multiply(JVector.NormalizeSafe(direction), radius);
        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

}
