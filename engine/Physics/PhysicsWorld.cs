using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Kiln.Physics;

/// <summary>
/// The physics world of an engine (added on first use): rigid bodies, colliders, triggers, contact
/// events and queries. Every fixed step it syncs transforms both ways — transforms that game code
/// or tweens moved since the last step teleport their bodies (kinematic bodies get the velocity of
/// the move instead, so they push what they meet), then the world steps once, then dynamic bodies
/// write their pose back — and then it reports collision enters and trigger enters/exits.
/// Main thread only; mesh collider preparation is the only work done elsewhere (see
/// <see cref="MeshCollider"/>). The library world is released when the engine shuts down.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    readonly Engine engine;
    readonly JWorld world;
    readonly List<Collider> colliders = new();
    readonly List<PhysicsBody> bodies = new();
    readonly Dictionary<Rigidbody, PhysicsBody> rigidbodies = new();
    readonly List<StaticMeshBody> meshBodies = new();
    readonly List<Collider> triggers = new();
    readonly uint[] ignoredLayers = new uint[32];
    readonly Action<Arbiter> beginCollide, endCollide;

    // Contact bookkeeping: shape pairs the library reported, counted per collider pair.
    readonly Dictionary<(ulong, ulong), ColliderPair> liveArbiters = new();
    readonly Dictionary<ColliderPair, int> pairCounts = new();
    readonly HashSet<ColliderPair> grace = new();
    readonly List<PendingEnter> pendingEnters = new();

    // Trigger overlaps of the last step.
    HashSet<ColliderPair> triggerPairs = new();
    HashSet<ColliderPair> currentPairs = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<ColliderPair> triggerExits = new(), triggerEnters = new();
    readonly CellContacts cellContacts = new();

    Vector3 gravity = new(0, -9.81f, 0);
    int nextColliderId;
    bool stepping;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new JWorld();
        world.Gravity = gravity.ToJ();
        world.BroadPhaseFilter = new LayerAndTriggerFilter(this);
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
    }

    /// <summary>The world of the current engine, created on first use.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    /// <summary>The world of <paramref name="engine"/>, created on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetSystem<PhysicsWorld>() ?? engine.AddSystem(new PhysicsWorld(engine));

    /// <summary>Physics runs before other systems, so renderers see this frame's poses.</summary>
    public int Order => -100;

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; world.Gravity = value.ToJ(); foreach (var b in bodies) if (b.IsDynamic) b.Body.SetActivationState(true); }
    }

    /// <summary>Triangles of replaced static mesh cells swapped into the world per physics step (at least one cell per step).</summary>
    public int MeshSwapBudget { get; set; } = 2048;

    /// <summary>Bodies in the library world (each static collider, each static mesh cell and each rigid body is one).</summary>
    public int BodyCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    // ---- layers ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (ignore) { ignoredLayers[layerA] |= 1u << layerB; ignoredLayers[layerB] |= 1u << layerA; }
        else { ignoredLayers[layerA] &= ~(1u << layerB); ignoredLayers[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
    }

    bool Ignores(int a, int b) => (ignoredLayers[a] & (1u << b)) != 0;

    // ---- the frame ----

    void IEngineSystem.FixedStep(float step)
    {
        Sync(true, step);
        pendingEnters.Clear();
        stepping = true;
        try { world.Step(step, false); }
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
        float alpha = Math.Clamp(engine.TimeState.FixedAccumulator / fixedStep, 0f, 1f);
        foreach (var b in bodies)
        {
            if (!b.IsDynamic || b.Owner!.Interpolation != RigidbodyInterpolation.Interpolate || !b.HasHistory || !b.Body.IsActive) continue;
            var p = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
            var r = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
            WritePose(b, p, r);
        }
    }

    void IEngineSystem.Shutdown()
    {
        foreach (var m in meshBodies) m.Release();
        meshBodies.Clear();
        world.Dispose();
    }

    /// <summary>Brings the world up to date with the transforms (queries do this by themselves).</summary>
    public void SyncTransforms() => Sync(false, engine.TimeState.FixedDeltaTime);

    void Sync(bool forStep, float dt)
    {
        CheckColliders();
        for (int i = 0; i < meshBodies.Count; i++) meshBodies[i].Sync(forStep);
        foreach (var b in bodies)
        {
            if (b.ShapesDirty) b.RebuildShapes(this);
            if (b.MassDirty) b.ApplyMass();
        }
        foreach (var b in bodies) SyncPose(b, forStep, dt);
    }

    /// <summary>Colliders whose transform changed: new parent body, new relative pose or new scale.</summary>
    void CheckColliders()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c is MeshCollider mc && mc.MeshVersionChanged) { mc.AcceptMeshVersion(); ColliderChanged(c); }
            int version = c.Transform.WorldVersion;
            if (version == c.SeenVersion) continue;
            c.SeenVersion = version;
            var owner = FindRegisteredRigidbody(c);
            if (owner != c.Body?.Owner) { Detach(c); Attach(c); continue; }
            var b = c.Body;
            if (b == null) continue; // a static mesh follows its transform by itself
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
            if (moved) TeleportStatic(b.Body, t.Position, t.Rotation);
            return;
        }
        var rb = b.Owner!;
        if (b.IsKinematic)
        {
            if (!forStep)
            {
                if (moved) b.SetPivotPose(t.Position, t.Rotation);
                return;
            }
            var toPosition = b.MovePosition ?? (b.MoveRotation.HasValue ? b.StepPosition : t.Position);
            var toRotation = b.MoveRotation ?? (b.MovePosition.HasValue ? b.StepRotation : t.Rotation);
            var fromCom = b.StepPosition + Vector3.Transform(b.Com, b.StepRotation);
            var toCom = toPosition + Vector3.Transform(b.Com, toRotation);
            b.SetPivotPose(b.StepPosition, b.StepRotation);
            var v = (toCom - fromCom) / dt;
            var w = JitterMath.AngularVelocity(b.StepRotation, toRotation, dt);
            b.Body.Velocity = v.ToJ();
            b.Body.AngularVelocity = w.ToJ();
            if (v != Vector3.Zero || w != Vector3.Zero) b.Body.SetActivationState(true);
            b.StepPosition = toPosition; b.StepRotation = toRotation;
            return;
        }
        if (moved)
        {
            b.SetPivotPose(t.Position, t.Rotation);
            b.Body.SetActivationState(true);
            b.HasHistory = false;
            b.WroteWhileAsleep = false;
        }
        if (!forStep) return;
        ApplyDamping(b, rb, dt);
        ApplyPendingForces(b, rb, dt);
    }

    static void ApplyDamping(PhysicsBody b, Rigidbody rb, float dt)
    {
        if (b.DampingStep == dt && b.DampingDrag == rb.Drag && b.DampingAngular == rb.AngularDrag) return;
        b.DampingStep = dt; b.DampingDrag = rb.Drag; b.DampingAngular = rb.AngularDrag;
        // The library multiplies velocity by (1 - d) once per step; per-second drag means 1 / (1 + drag * dt).
        b.Body.Damping = (rb.Drag * dt / (1f + rb.Drag * dt), rb.AngularDrag * dt / (1f + rb.AngularDrag * dt));
    }

    static void ApplyPendingForces(PhysicsBody b, Rigidbody rb, float dt)
    {
        var linear = (rb.PendingForce + rb.PendingAcceleration * rb.Mass) * dt;
        var angular = rb.PendingTorque * dt;
        var angularAcceleration = rb.PendingAngularAcceleration * dt;
        rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
        if (linear != Vector3.Zero) b.Body.ApplyImpulse(linear.ToJ());
        if (angular != Vector3.Zero) ApplyAngularImpulse(b, angular);
        if (angularAcceleration != Vector3.Zero) b.Body.AngularVelocity = (b.Body.AngularVelocity.ToN() + angularAcceleration).ToJ();
    }

    internal static void ApplyAngularImpulse(PhysicsBody b, Vector3 impulse)
    {
        var q = b.Body.Orientation;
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
        b.SeenVersion = t.WorldVersion;
        foreach (var c in b.Colliders) c.SeenVersion = c.Transform.WorldVersion;
    }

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
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    // ---- registration ----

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
        var own = new PhysicsBody(CreateBody(), null, c.Transform);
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

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        var t = rb.Transform;
        var b = new PhysicsBody(CreateBody(), rb, t);
        rigidbodies[rb] = b;
        bodies.Add(b);
        rb.Body = b;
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
        foreach (var c in attached) Attach(c);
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
        b.Body.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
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

    internal void RemoveBody(JBody body)
    {
        NoteShapesRemoved(body.Shapes);
        world.Remove(body);
        BodyCount--;
    }

    // ---- contacts ----

    /// <summary>
    /// Shapes are about to leave the world: forget their contacts, and let their collider pairs touch
    /// again in the next step without a second enter (a rebuilt collider is still the same collider).
    /// </summary>
    internal void NoteShapesRemoved(PhysicsBody b) => NoteShapesRemoved(b.Body.Shapes);

    void NoteShapesRemoved(IEnumerable<RigidBodyShape> shapes)
    {
        if (liveArbiters.Count == 0) return;
        var ids = new HashSet<ulong>();
        foreach (var s in shapes) ids.Add(s.ShapeId);
        if (ids.Count == 0) return;
        foreach (var (key, pair) in liveArbiters.ToArray())
        {
            if (!ids.Contains(key.Item1) && !ids.Contains(key.Item2)) continue;
            liveArbiters.Remove(key);
            Release(pair);
            grace.Add(pair);
        }
    }

    void Release(ColliderPair pair)
    {
        if (!pairCounts.TryGetValue(pair, out int n)) return;
        if (n <= 1) pairCounts.Remove(pair); else pairCounts[pair] = n - 1;
    }

    void ForgetPairs(Collider c)
    {
        foreach (var (key, pair) in liveArbiters.ToArray())
            if (pair.A == c || pair.B == c) { liveArbiters.Remove(key); pairCounts.Remove(pair); }
        grace.RemoveWhere(p => p.A == c || p.B == c);
        triggerPairs.RemoveWhere(p => p.A == c || p.B == c);
        pendingEnters.RemoveAll(e => e.First == c || e.Second == c);
    }

    static Collider? ColliderOf(RigidBodyShape shape) => (shape.RigidBody?.Tag as BodyTag)?.ColliderOf(shape.ShapeId);

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (liveArbiters.ContainsKey(key)) return;
        if (!Resolve(arbiter, key.Key1, key.Key2, out var first, out var second)) return;
        var pair = ColliderPair.Of(first, second);
        liveArbiters[key] = pair;
        int n = pairCounts.GetValueOrDefault(pair);
        pairCounts[pair] = n + 1;
        if (n > 0 || grace.Remove(pair)) return;
        pendingEnters.Add(Capture(arbiter, ref data, first, second));
    }

    void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (liveArbiters.Remove((data.Key.Key1, data.Key.Key2), out var pair)) Release(pair);
    }

    /// <summary>The colliders of an arbiter, <paramref name="first"/> on Body1 and <paramref name="second"/> on Body2.</summary>
    static bool Resolve(Arbiter arbiter, ulong key1, ulong key2, out Collider first, out Collider second)
    {
        first = second = null!;
        if (arbiter.Body1.Tag is not BodyTag tag1 || arbiter.Body2.Tag is not BodyTag tag2) return false;
        Collider? a, b;
        if (!tag1.IsSingleCollider)
        {
            a = tag1.ColliderOf(key1);
            if (a != null) b = tag2.ColliderOf(key2);
            else { a = tag1.ColliderOf(key2); b = tag2.ColliderOf(key1); }
        }
        else
        {
            b = tag2.ColliderOf(key2);
            if (b != null) a = tag1.ColliderOf(key1);
            else { b = tag2.ColliderOf(key1); a = tag1.ColliderOf(key2); }
        }
        if (a == null || b == null) return false;
        first = a; second = b;
        return true;
    }

    static PendingEnter Capture(Arbiter arbiter, ref ContactData data, Collider first, Collider second)
    {
        var b1 = arbiter.Body1; var b2 = arbiter.Body2;
        var points = new List<(Vector3 P1, Vector3 P2, Vector3 N)>(4);
        for (int i = 0; i < 4; i++)
        {
            uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
            if ((data.UsageMask & mask) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            points.Add(((b1.Position + c.RelativePosition1).ToN(), (b2.Position + c.RelativePosition2).ToN(), c.Normal.ToN()));
        }
        var at = points.Count > 0 ? (points[0].P1 + points[0].P2) * 0.5f : (b1.Position.ToN() + b2.Position.ToN()) * 0.5f;
        var relative = PointVelocity(b2, at) - PointVelocity(b1, at);
        return new PendingEnter(first, second, data.Key.Key1, data.Key.Key2, points, relative);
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

    static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        return body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), point - body.Position.ToN());
    }

    void DispatchCollisions()
    {
        if (pendingEnters.Count == 0) return;
        var enters = pendingEnters.ToArray();
        pendingEnters.Clear();
        foreach (var e in enters)
        {
            if (e.First.World != this || e.Second.World != this) continue;
            // Impulses are only known after the solver ran.
            var impulse = Vector3.Zero;
            if (world.GetArbiter(e.Key1, e.Key2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                for (int i = 0; i < 4; i++)
                {
                    ref var c = ref ContactAt(ref data, i);
                    uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
                    if ((data.UsageMask & mask) != 0) impulse += c.Normal.ToN() * c.Impulse;
                }
            }
            // Normals point from Body1 to Body2: towards the second collider.
            var forSecond = new ContactPoint[e.Points.Count];
            var forFirst = new ContactPoint[e.Points.Count];
            for (int i = 0; i < e.Points.Count; i++)
            {
                var (p1, p2, n) = e.Points[i];
                float separation = Vector3.Dot(p2 - p1, n);
                var mid = (p1 + p2) * 0.5f;
                forSecond[i] = new ContactPoint(mid, n, separation);
                forFirst[i] = new ContactPoint(mid, -n, separation);
            }
            Send(e.First, "OnCollisionEnter", new Collision(e.Second, e.RelativeVelocity, forFirst, -impulse));
            if (e.Second.World != this) continue;
            Send(e.Second, "OnCollisionEnter", new Collision(e.First, -e.RelativeVelocity, forSecond, impulse));
        }
    }

    void Send(Collider self, string where, Collision collision)
    {
        var obj = self.SceneObject;
        var bodyObject = self.AttachedRigidbody?.SceneObject;
        SendTo(obj, where, c => c.OnCollisionEnter(collision));
        if (bodyObject != null && bodyObject != obj) SendTo(bodyObject, where, c => c.OnCollisionEnter(collision));
    }

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.World != this || other.World != this) return;
        var obj = self.SceneObject;
        var bodyObject = self.AttachedRigidbody?.SceneObject;
        string where = enter ? "OnTriggerEnter" : "OnTriggerExit";
        Action<Component> call = enter ? c => c.OnTriggerEnter(other) : c => c.OnTriggerExit(other);
        SendTo(obj, where, call);
        if (bodyObject != null && bodyObject != obj) SendTo(bodyObject, where, call);
    }

    static void SendTo(SceneObject obj, string where, Action<Component> call)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray())
            if (c.IsActiveAndEnabled) Engine.Guard(c, where, () => call(c));
    }

    // ---- triggers ----

    void UpdateTriggers()
    {
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        currentPairs.Clear();
        foreach (var t in triggers)
        {
            bool staticTrigger = t.AttachedRigidbody == null;
            int layer = t.SceneObject.Layer;
            foreach (var shape in ShapesOf(t))
            {
                candidates.Clear();
                world.DynamicTree.Query(candidates, shape.WorldBoundingBox);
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

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    IEnumerable<RigidBodyShape> ShapesOf(Collider c)
    {
        if (c.MeshBody != null)
        {
            foreach (var body in c.MeshBody.Bodies)
                foreach (var s in body.Shapes) yield return s;
            yield break;
        }
        foreach (var s in c.Shapes) yield return s;
    }

    // ---- queries ----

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

    sealed class LayerAndTriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ca = ColliderOf(a); var cb = ColliderOf(b);
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return !owner.Ignores(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }

    internal readonly record struct ColliderPair(Collider A, Collider B)
    {
        public static ColliderPair Of(Collider a, Collider b) => a.Id <= b.Id ? new(a, b) : new(b, a);
    }

    sealed record PendingEnter(Collider First, Collider Second, ulong Key1, ulong Key2, List<(Vector3 P1, Vector3 P2, Vector3 N)> Points, Vector3 RelativeVelocity);
}
