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
    internal void AddCollider(Collider c)
    {
        if (c.World == this) return;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.World = this;
        colliders.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        colliders.Remove(c);
        c.World = null;
        ForgetPairs(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.MeshBody != null && c is MeshCollider { Convex: false })
        {
            if (c.IsTrigger) { if (!triggers.Contains(c)) triggers.Add(c); }
            else triggers.Remove(c);
            c.MeshBody.MarkMeshDirty();
            return;
        }
        Detach(c);
        Attach(c);
    }

    void Attach(Collider c)
    {
        c.SeenVersion = c.Transform.WorldVersion;
        if (c.IsTrigger && !triggers.Contains(c)) triggers.Add(c);
        var owner = FindRegisteredRigidbody(c);
        if (owner != null)
        {
            var body = rigidbodies[owner];
            body.Colliders.Add(c);
            c.Body = body;
            body.ShapesDirty = true;
            return;
        }
        if (c is MeshCollider { Convex: false } mesh)
        {
            var meshBody = new StaticMeshBody(this, mesh);
            mesh.MeshBody = meshBody;
            meshBodies.Add(meshBody);
            return;
        }
        var own = new PhysicsBody(CreateBody(), null, c.Transform, nextBodySerial++);
        own.Body.MotionType = MotionType.Static;
        own.Colliders.Add(c);
        c.Body = own;
        bodies.Add(own);
    }

    void Detach(Collider c)
    {
        triggers.Remove(c);
        if (c.MeshBody != null)
        {
            c.MeshBody.Release();
            meshBodies.Remove(c.MeshBody);
            c.MeshBody = null;
        }
        var b = c.Body;
        if (b == null) return;
        c.Body = null;
        if (b.IsStatic)
        {
            RemoveBody(b.Body);
            bodies.Remove(b);
        }
        else
        {
            b.Colliders.Remove(c);
            if (c.Shapes.Count > 0)
            {
                NoteShapesRemoved(c.Shapes);
                b.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            }
            b.ShapesDirty = true;
        }
        c.Shapes.Clear();
    }

    // Numbers bodies in the order this world made them (see PhysicsBody.Serial).
    int nextBodySerial;

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        var t = rb.Transform;
        var b = new PhysicsBody(CreateBody(), rb, t, nextBodySerial++);
        rigidbodies[rb] = b;
        bodies.Add(b);
        rb.Body = b;
        rb.ReleaseGroup?.Begin(StepCount);
        b.SetPivotPose(t.Position, t.Rotation);
        b.StepPosition = t.Position; b.StepRotation = t.Rotation;
        b.SeenVersion = t.WorldVersion;
        b.Body.BeginCollide += beginCollide;
        b.Body.EndCollide += endCollide;
        ApplySettings(b);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.World == this && FindRegisteredRigidbody(c) == rb) { Detach(c); Attach(c); }
        // The body has no shapes yet: build them now, so mass and inertia are right for the first push.
        b.RebuildShapes(this);
        b.ApplyMass();
        rb.TakeStoredMotion(b);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this || !rigidbodies.Remove(rb, out var b)) return;
        rb.StoreMotion(b);
        bodies.Remove(b);
        rb.Body = null;
        rb.World = null;
        var attached = b.Colliders.ToArray();
        foreach (var c in attached) { c.Body = null; c.Shapes.Clear(); }
        b.Colliders.Clear();
        b.Body.BeginCollide -= beginCollide;
        b.Body.EndCollide -= endCollide;
        RemoveBody(b.Body);
        // A collider switched off with the body's object leaves the world right after: made a
        // static body of its own here, it would be made and removed again in the same call.
        foreach (var c in attached) if (c.IsActiveAndEnabled) Attach(c);
    }

    /// <summary>Rigid body settings changed (kinematic, gravity, constraints, collision mode, mass).</summary>
    internal void RigidbodyChanged(Rigidbody rb, bool shapes)
    {
        if (!rigidbodies.TryGetValue(rb, out var b)) return;
        ApplySettings(b);
        if (shapes) b.ShapesDirty = true;
        b.MassDirty = true;
        Prepare(b);
    }

    /// <summary>Builds pending shapes and mass now, so an impulse given at once meets the right mass and inertia.</summary>
    internal void Prepare(PhysicsBody b)
    {
        if (stepping) return;
        if (b.ShapesDirty) b.RebuildShapes(this);
        if (b.MassDirty) b.ApplyMass();
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        if (!rigidbodies.TryGetValue(rb, out var b)) return;
        var (p, r) = b.PivotPose();
        b.StepPosition = p; b.StepRotation = r;
        b.Body.Velocity = JVector.Zero; b.Body.AngularVelocity = JVector.Zero;
        ApplySettings(b);
        b.ShapesDirty = true;
        b.HasHistory = false;
    }

    static void ApplySettings(PhysicsBody b)
    {
        var rb = b.Owner!;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.Body.MotionType != motion) b.Body.MotionType = motion;
        // A released body held in its source, or waiting for the source's colliders, stays without gravity until it is let go.
        b.Body.AffectedByGravity = rb.UseGravity && !rb.IsKinematic && rb.ReleaseStage is not (ReleaseStage.Held or ReleaseStage.Waiting);
        b.Body.EnableCcd = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        var allowed = MotionAxes.All;
        var f = rb.Constraints;
        if ((f & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((f & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((f & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((f & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((f & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((f & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (b.Body.AllowedMotion != allowed) b.Body.AllowedMotion = allowed;
    }

    /// <summary>The nearest enabled rigid body of this world on the collider's object or a parent.</summary>
    Rigidbody? FindRegisteredRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody rb && rb.World == this && rigidbodies.ContainsKey(rb)) return rb;
        return null;
    }

    /// <summary>For a collider outside any world: the enabled rigid body it would join.</summary>
    internal static Rigidbody? FindRigidbody(Collider c)
    {
        if (c.SceneObjectOrNull == null) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
        return null;
    }

    JBody CreateBody()
    {
        if (stepping) throw new InvalidOperationException("bodies cannot be created while the world steps");
        BodyCount++;
        return world.CreateRigidBody();
    }

    internal JBody CreateStaticBody(BodyTag tag, Vector3 position, Quaternion rotation, List<RigidBodyShape> shapes)
    {
        var body = CreateBody();
        body.Tag = tag;
        body.MotionType = MotionType.Static;
        body.Orientation = rotation.ToJ();
        body.Position = position.ToJ();
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        // A new body is awake, and a static one only falls asleep after the library's deactivation
        // time (a second): until then the tree refits every one of its triangles in every step.
        // It has no contacts yet, so its island is itself alone.
        world.ForceSleepIsland(body.Island);
        return body;
    }

    /// <summary>
    /// Replaces one static mesh cell between steps: the old body leaves, the new one (when the cell
    /// still has triangles) enters, and the contacts of bodies resting on the old triangles move to
    /// the new triangles under the same points, so nothing resting there drops for a step.
    /// </summary>
    internal JBody? ReplaceStaticBody(JBody? old, BodyTag tag, Vector3 position, Quaternion rotation, List<RigidBodyShape>? shapes)
    {
        if (old != null)
        {
            cellContacts.Collect(old);
            RemoveBody(old);
        }
        var body = shapes is { Count: > 0 } ? CreateStaticBody(tag, position, rotation, shapes) : null;
        cellContacts.Carry(world, body);
        return body;
    }

    /// <summary>
    /// Static mesh cells leave: at once they touch nothing, are found by no query and lose their
    /// contacts (what rested on them wakes and falls); the library world lets go of them a bounded
    /// number of triangles per step, since taking thousands of triangles out of its tree costs about
    /// 2 µs each. A few cells go at once.
    /// </summary>
    internal void RetireStaticBodies(List<(JBody Body, int Triangles)> cells)
    {
        int total = 0;
        foreach (var (body, triangles) in cells)
        {
            DropContacts(body);
            total += triangles;
        }
        if (total <= MeshSwapBudget)
            foreach (var (body, _) in cells) { world.Remove(body); BodyCount--; }
        else
            foreach (var cell in cells) retiring.Enqueue(cell);
    }

    /// <summary>Takes retired cells out of the library world, at least one and about <paramref name="budget"/> triangles; returns the triangles taken out.</summary>
    internal int RemoveRetired(int budget)
    {
        int used = 0;
        while (retiring.Count > 0 && (used == 0 || used < budget))
        {
            var (body, triangles) = retiring.Dequeue();
            world.Remove(body);
            BodyCount--;
            used += Math.Max(1, triangles);
        }
        return used;
    }

    /// <summary>A dynamic body, or a kinematic one that moves, has a shape inside <paramref name="box"/>.</summary>
    /// <remarks>
    /// A kinematic body standing still cannot run into anything: a level's nailed planks stand
    /// where its ground is built, and counting them (new bodies are awake) finished the ground's
    /// first build at once on the frame thread, a frame of 25–80 ms.
    /// </remarks>
    internal bool AnyMovingBodyWithin(Kiln.Rendering.Bounds box)
    {
        var min = box.Min; var max = box.Max;
        foreach (var b in bodies)
        {
            if (b.IsStatic || (b.IsKinematic && !b.IsMovingKinematic)) continue;
            foreach (var shape in b.Body.Shapes)
            {
                var s = shape.WorldBoundingBox;
                if (s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z)
                    return true;
            }
        }
        return false;
    }

    internal void RemoveBody(JBody body)
    {
        NoteShapesRemoved(body.Shapes);
        world.Remove(body);
        BodyCount--;
    }
}
