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

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!(maxDistance > 0)) return false;
        SyncTransforms();
        var origin = ray.Origin.ToJ(); var direction = ray.Direction.ToJ();
        DynamicTree.RayCastFilterPre pre = p => Accepts(p, layerMask, hitTriggers, out _);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, direction, pre, null, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(origin, direction, maxDistance, pre, null, out proxy, out normal, out lambda);
        if (!found || lambda > maxDistance || !Accepts(proxy, layerMask, hitTriggers, out var collider)) return false;
        hit = new RaycastHit(collider, ray.GetPoint(lambda), normal.ToN(), lambda);
        return true;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        if (!(maxDistance > 0)) return [];
        SyncTransforms();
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
        world.DynamicTree.RayCast(origin, direction, pre, post, out _, out _, out _);
        var hits = nearest.Values.ToArray();
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        if (!(radius >= 0) || !JitterMath.IsFinite(center)) throw new ArgumentOutOfRangeException(nameof(radius), "the sphere must be finite with a radius of at least 0");
        SyncTransforms();
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        var list = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(list, box);
        var sphere = new SphereSupport(MathF.Max(radius, 1e-5f));
        var position = center.ToJ();
        var identity = JQuaternion.Identity;
        foreach (var proxy in list)
        {
            if (!Accepts(proxy, layerMask, hitTriggers, out var c) || seen.Contains(c)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, position, body.Position)) continue;
            seen.Add(c);
            found.Add(c);
        }
        return found.ToArray();
    }

    readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Multiply(JVector.NormalizeSafe(direction), radius);
        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

}
