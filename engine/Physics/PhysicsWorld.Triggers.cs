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
    void UpdateTriggers()
    {
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        currentPairs.Clear();
        bool movingCollected = false;
        foreach (var t in triggers)
        {
            bool staticTrigger = t.AttachedRigidbody == null;
            int layer = t.SceneObject.Layer;
            foreach (var shape in ShapesOf(t))
            {
                candidates.Clear();
                if (staticTrigger)
                {
                    // A static trigger only meets colliders on rigidbodies: a few shapes, where the
                    // tree around a level's volumes holds thousands of static ground cells.
                    if (!movingCollected) { CollectMovingShapes(); movingCollected = true; }
                    var box = shape.WorldBoundingBox;
                    foreach (var s in movingShapes)
                    {
                        var other = s.WorldBoundingBox;
                        if (!JBoundingBox.Disjoint(box, other)) candidates.Add(s);
                    }
                }
                else world.DynamicTree.Query(candidates, shape.WorldBoundingBox);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || other.RigidBody == shape.RigidBody) continue;
                    var oc = ColliderOf(other);
                    if (oc == null || oc == t || oc.World != this) continue;
                    if (staticTrigger && oc.AttachedRigidbody == null) continue;
                    if (Ignores(layer, oc.SceneObject.Layer)) continue;
                    var pair = oc.IsTrigger ? ColliderPair.Of(t, oc) : new ColliderPair(t, oc);
                    if (currentPairs.Contains(pair)) continue;
                    if (Overlaps(shape, other)) currentPairs.Add(pair);
                }
            }
        }
        // Reused lists: this runs every physics step; the callbacks below never re-enter it.
        var exits = triggerExits; var enters = triggerEnters;
        exits.Clear(); enters.Clear();
        foreach (var p in triggerPairs) if (!currentPairs.Contains(p)) exits.Add(p);
        foreach (var p in currentPairs) if (!triggerPairs.Contains(p)) enters.Add(p);
        (triggerPairs, currentPairs) = (currentPairs, triggerPairs);
        foreach (var p in exits) { SendTrigger(p.A, p.B, false); SendTrigger(p.B, p.A, false); }
        foreach (var p in enters) { SendTrigger(p.A, p.B, true); SendTrigger(p.B, p.A, true); }
    }

    // The shapes of every collider on a rigidbody, gathered once per step for the static triggers.
    readonly List<RigidBodyShape> movingShapes = new();

    void CollectMovingShapes()
    {
        movingShapes.Clear();
        foreach (var b in bodies)
        {
            if (b.Owner == null || !b.Body.IsValid) continue;
            foreach (var s in b.Body.Shapes) movingShapes.Add(s);
        }
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    // A reused list for a mesh trigger's shapes: this runs for every trigger every step, and an
    // iterator here was the largest thing the run allocated per frame.
    readonly List<RigidBodyShape> meshTriggerShapes = new();

    List<RigidBodyShape> ShapesOf(Collider c)
    {
        if (c.MeshBody == null) return c.Shapes;
        meshTriggerShapes.Clear();
        foreach (var body in c.MeshBody.Bodies)
            foreach (var s in body.Shapes) meshTriggerShapes.Add(s);
        return meshTriggerShapes;
    }
}
