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
    void IEngineSystem.FixedStep(float step)
    {
        Sync(true, step);
        pendingEnters.Clear();
        stepping = true;
        try
        {
            // Small worlds (the game's levels) step on this thread: the same seed plays the same
            // way, and waking the pool would cost more than it saves.
            if (world.RawData.ActiveContacts.Length >= ParallelStepContacts && PhysicsThreads.TryStepParallel(world, step)) ParallelStepCount++;
            else world.Step(step, false);
        }
        finally { stepping = false; }
        // Pairs whose shapes were rebuilt before this step have had their chance to touch again.
        grace.Clear();
        StepCount++;
        AfterStep();
        DispatchCollisions();
        UpdateTriggers();
    }

    void IEngineSystem.EndFrame()
    {
        float fixedStep = engine.TimeState.FixedDeltaTime;
        // With 0.005 s accumulated and a 0.02 s step, alpha is 0.25: the transform shows a quarter
        // of the way from the previous pose to the current one, so it trails the physics by up to
        // one step.
        float alpha = Math.Clamp(engine.TimeState.FixedAccumulator / fixedStep, 0f, 1f);
        foreach (var b in bodies)
        {
            // Sleeping bodies are skipped because AfterStep already wrote their resting pose, and
            // bodies without history because there is nothing to blend from after a teleport.
            if (!b.IsDynamic || b.Owner!.Interpolation != RigidbodyInterpolation.Interpolate || !b.HasHistory || !b.Body.IsActive) continue;
            var p = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
            var r = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
            WritePose(b, p, r);
        }
    }

    void IEngineSystem.Shutdown()
    {
        // The queued bodies need no removal one by one, since disposing the world below frees them
        // with it.
        retiring.Clear();
        foreach (var m in meshBodies) m.Release();
        meshBodies.Clear();
        world.Dispose();
    }

    /// <summary>Brings the world up to date with the transforms (queries do this by themselves).</summary>
    public void SyncTransforms() => Sync(false, engine.TimeState.FixedDeltaTime);

    void Sync(bool forStep, float dt)
    {
        CheckColliders();
        // One budget per step for all static mesh colliders together: a level's many grounds and
        // pieces arriving at once must not add up to one long step.
        SwapBudgetLeft = MeshSwapBudget;
        ReplaceBudgetLeft = MeshReplaceBudget;
        if (forStep && retiring.Count > 0) SwapBudgetLeft -= RemoveRetired(MeshSwapBudget);
        for (int i = 0; i < meshBodies.Count; i++) meshBodies[i].Sync(forStep);
        foreach (var b in bodies)
        {
            if (b.ShapesDirty) b.RebuildShapes(this);
            if (b.MassDirty) b.ApplyMass();
        }
        foreach (var b in bodies) SyncPose(b, forStep, dt);
        if (forStep) UpdateReleases();
    }

    /// <summary>Colliders whose transform changed: new parent body, new relative pose or new scale.</summary>
    void CheckColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Tested before the version check, because a changed mesh does not change the
            // transform's version.
            if (c is MeshCollider mc && mc.MeshVersionChanged) { mc.AcceptMeshVersion(); ColliderChanged(c); }
            int version = c.Transform.WorldVersion;
            if (version == c.SeenVersion) continue;
            c.SeenVersion = version;
            var owner = FindRegisteredRigidbody(c);
            // Re-parenting can put a collider under another rigidbody. A static collider has null
            // on both sides and passes on.
            if (owner != c.Body?.Owner) { Detach(c); Attach(c); continue; }
            var b = c.Body;
            if (b == null) continue; // a static mesh follows its transform by itself
            // On the body's own transform the relative pose cannot change, so only scale counts. A
            // child's version also changes when the whole body moves, hence the comparison of
            // relative matrices with a tolerance for rounding.
            if (c.Transform == b.Transform)
            {
                if (c.Transform.LossyScale != c.BuiltScale) b.ShapesDirty = true;
            }
            else if (!NearlyEqual(b.RelativeMatrix(c), c.BuiltRelative)) b.ShapesDirty = true;
        }
    }

    static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        // The fourth column is left out, being constant for affine matrices. A NaN fails the
        // comparison and so counts as a change.
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    void SyncPose(PhysicsBody b, bool forStep, float dt)
    {
        var t = b.Transform;
        int version = t.WorldVersion;
        bool moved = version != b.SeenVersion;
        b.SeenVersion = version;
        if (moved && t.LossyScale != b.BuiltScale)
        {
            b.RebuildShapes(this);
            b.ApplyMass();
        }
        if (b.IsStatic)
        {
            if (moved && !HasPose(b.Body, t.Position, t.Rotation)) TeleportStatic(b.Body, t.Position, t.Rotation);
            return;
        }
        var rb = b.Owner!;
        if (b.IsKinematic)
        {
            // Outside a step the body just follows its transform. StepPosition stays as it was, so
            // the next step still gets its velocity from the whole move.
            if (!forStep)
            {
                if (moved) b.SetPivotPose(t.Position, t.Rotation);
                return;
            }
            // If only a rotation was requested, the position holds at the last step's pose instead
            // of following the transform, and the other way round.
            var toPosition = b.MovePosition ?? (b.MoveRotation.HasValue ? b.StepPosition : t.Position);
            var toRotation = b.MoveRotation ?? (b.MovePosition.HasValue ? b.StepRotation : t.Rotation);
            // The library moves the centre of mass, not the pivot. With Com (1,0,0), a half turn
            // about Y on the spot in 0.02 s takes it from x = 1 to x = -1, a velocity of -100.
            var fromCom = b.StepPosition + Vector3.Transform(b.Com, b.StepRotation);
            var toCom = toPosition + Vector3.Transform(b.Com, toRotation);
            // An earlier sync may already have put the body at its target, so it goes back to the
            // start to travel the distance during the step.
            b.SetPivotPose(b.StepPosition, b.StepRotation);
            var v = (toCom - fromCom) / dt;
            var w = JitterMath.AngularVelocity(b.StepRotation, toRotation, dt);
            b.Body.Velocity = v.ToJ();
            b.Body.AngularVelocity = w.ToJ();
            b.MovedInLastStep = v != Vector3.Zero || w != Vector3.Zero;
            if (b.MovedInLastStep) b.Body.SetActivationState(true);
            b.StepPosition = toPosition; b.StepRotation = toRotation;
            return;
        }
        if (moved)
        {
            b.SetPivotPose(t.Position, t.Rotation);
            b.Body.SetActivationState(true);
            // Dropping the history stops EndFrame from sliding the body across the teleport.
            b.HasHistory = false;
            b.WroteWhileAsleep = false;
        }
        if (!forStep) return;
        ApplyDamping(b, rb, dt);
        ApplyPendingForces(b, rb, dt);
    }

    static void ApplyDamping(PhysicsBody b, Rigidbody rb, float dt)
    {
        // Damping is recomputed only when the step length or a drag value changes. Drag 2 at 0.02
        // s gives d = 0.04 / 1.04, so velocity is multiplied by about 0.96; d stays below 1
        // however large the drag.
        if (b.DampingStep == dt && b.DampingDrag == rb.Drag && b.DampingAngular == rb.AngularDrag) return;
        b.DampingStep = dt; b.DampingDrag = rb.Drag; b.DampingAngular = rb.AngularDrag;
        // The library multiplies velocity by (1 - d) once per step; per-second drag means 1 / (1 + drag * dt).
        b.Body.Damping = (rb.Drag * dt / (1f + rb.Drag * dt), rb.AngularDrag * dt / (1f + rb.AngularDrag * dt));
    }

    static void ApplyPendingForces(PhysicsBody b, Rigidbody rb, float dt)
    {
        // Acceleration is scaled by mass so that the impulse divides it out again: mass 2,
        // acceleration 5 and 0.02 s give impulse 0.2, a velocity change of 0.1.
        var linear = (rb.PendingForce + rb.PendingAcceleration * rb.Mass) * dt;
        var angular = rb.PendingTorque * dt;
        var angularAcceleration = rb.PendingAngularAcceleration * dt;
        // Cleared once taken, so a force acts for one step and must be added again to continue.
        rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
        if (linear != Vector3.Zero) b.Body.ApplyImpulse(linear.ToJ());
        if (angular != Vector3.Zero) ApplyAngularImpulse(b, angular);
        if (angularAcceleration != Vector3.Zero) b.Body.AngularVelocity = (b.Body.AngularVelocity.ToN() + angularAcceleration).ToJ();
    }

    internal static void ApplyAngularImpulse(PhysicsBody b, Vector3 impulse)
    {
        var q = b.Body.Orientation;
        // The inverse inertia is in the body's frame, so the impulse is turned into that frame and
        // the resulting change turned back to world axes.
        var local = JVector.ConjugatedTransform(impulse.ToJ(), q);
        var inverseInertia = b.Body.InverseInertia;
        var change = JVector.Transform(JVector.Transform(local, inverseInertia), q);
        b.Body.AngularVelocity += change;
        b.Body.SetActivationState(true);
    }

    void AfterStep()
    {
        foreach (var b in bodies)
        {
            if (b.IsStatic) continue;
            if (b.IsKinematic)
            {
                bool scripted = b.MovePosition.HasValue || b.MoveRotation.HasValue;
                // Snaps to the exact target, removing any integration error, and the velocities
                // are zeroed because the next step's sync derives them afresh.
                b.SetPivotPose(b.StepPosition, b.StepRotation);
                b.Body.Velocity = JVector.Zero;
                b.Body.AngularVelocity = JVector.Zero;
                b.MovePosition = null; b.MoveRotation = null;
                if (scripted) WritePose(b, b.StepPosition, b.StepRotation);
                continue;
            }
            var (p, r) = b.PivotPose();
            if (!b.Body.IsActive)
            {
                // A sleeping body writes its pose once, with both history poses equal, and then
                // leaves its transform alone until it wakes or is moved.
                if (b.WroteWhileAsleep) continue;
                b.WroteWhileAsleep = true;
                b.PreviousPosition = b.CurrentPosition = p;
                b.PreviousRotation = b.CurrentRotation = r;
                b.HasHistory = true;
                WritePose(b, p, r);
                continue;
            }
            b.WroteWhileAsleep = false;
            if (b.HasHistory) { b.PreviousPosition = b.CurrentPosition; b.PreviousRotation = b.CurrentRotation; }
            else { b.PreviousPosition = p; b.PreviousRotation = r; }
            b.CurrentPosition = p; b.CurrentRotation = r;
            b.HasHistory = true;
            WritePose(b, p, r);
        }
    }

    /// <summary>Writes a pose the physics produced, so the next sync does not take it for a move by game code.</summary>
    static void WritePose(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        var t = b.Transform;
        t.SetPositionAndRotation(position, rotation);
        // Read after the write, since the write itself changes the version. Child colliders move
        // along, so theirs are recorded too, which spares CheckColliders a needless look at each.
        b.SeenVersion = t.WorldVersion;
        foreach (var c in b.Colliders) c.SeenVersion = c.Transform.WorldVersion;
    }

    /// <summary>
    /// Whether a body already stands at the pose. A new static collider's body is built at its
    /// transform's pose, and re-parenting keeps world poses: moving the library body there again
    /// costs about 0.1 ms a body, 6–8 ms for the 60–80 colliders of a level coming in.
    /// </summary>
    static bool HasPose(JBody body, Vector3 position, Quaternion rotation) => body.Position.ToN() == position && body.Orientation.ToN() == rotation;

    /// <summary>Moves a static body and wakes whatever rests on it.</summary>
    internal void TeleportStatic(JBody body, Vector3 position, Quaternion rotation)
    {
        body.Orientation = rotation.ToJ();
        body.Position = position.ToJ();
        WakeContacts(body);
    }

    static void WakeContacts(JBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            // The body can be on either side of an arbiter. Only dynamic partners are woken.
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }
}
