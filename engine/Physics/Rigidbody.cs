using System.Numerics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>
/// Makes its object move under physics. Colliders on the object and on its children (that have no
/// nearer rigid body) form its shape; its centre of mass is the centre of their solid volume.
/// Dynamic bodies write their pose to the transform after every physics step; moving the transform
/// from game code teleports them. Kinematic bodies (<see cref="IsKinematic"/>) follow their
/// transform (or <see cref="MovePosition"/>/<see cref="MoveRotation"/>) and push dynamic bodies
/// with the velocity of that move; velocities and forces do not move them.
/// <para><see cref="Drag"/> and <see cref="AngularDrag"/> are per second: each step multiplies
/// the velocity by 1 / (1 + drag × step time).</para>
/// Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f;
    bool isKinematic, useGravity = true;
    RigidbodyConstraints constraints;
    CollisionDetectionMode collisionDetection;
    Vector3 storedVelocity, storedAngularVelocity;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    // Forces wait for the next step; impulses given before the body exists wait for it.
    internal Vector3 PendingForce, PendingAcceleration, PendingTorque, PendingAngularAcceleration;
    Vector3 pendingImpulse, pendingAngularImpulse;

    /// <summary>Mass in kilograms (above 0).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be above 0");
            if (mass == value) return;
            mass = value;
            World?.RigidbodyChanged(this, false);
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag { get => drag; set => drag = CheckDrag(value); }
    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = CheckDrag(value); }

    static float CheckDrag(float value) => value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "drag must be finite and not negative");

    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; World?.KinematicChanged(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { if (useGravity == value) return; useGravity = value; World?.RigidbodyChanged(this, false); }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { if (constraints == value) return; constraints = value; World?.RigidbodyChanged(this, false); }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>The bodies let go together with this one, whose first steps make no contacts among them (see <see cref="Physics.ReleaseGroup"/>), or none.</summary>
    public ReleaseGroup? ReleaseGroup
    {
        get => releaseGroup;
        set
        {
            if (ReleaseStage is ReleaseStage.Held or ReleaseStage.Waiting && Body != null) Body.Body.AffectedByGravity = useGravity && !isKinematic;
            releaseGroup = value;
            ReleaseStage = ReleaseStage.Apart;
            ReleasePendingSteps = 0;
            if (World != null) value?.Begin(World.StepCount);
        }
    }

    ReleaseGroup? releaseGroup;

    // Where the body stands towards its release group's source, when the group has a source test.
    internal ReleaseStage ReleaseStage;
    internal int ReleasePendingSteps;

    public CollisionDetectionMode CollisionDetection
    {
        get => collisionDetection;
        set { if (collisionDetection == value) return; collisionDetection = value; World?.RigidbodyChanged(this, false); }
    }

    /// <summary>Velocity of the centre of mass in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Body.Velocity.ToN() : storedVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("velocity must be finite", nameof(value));
            if (Body == null) { storedVelocity = value; return; }
            if (isKinematic) return;
            Body.Body.Velocity = value.ToJ();
            Body.Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Body.AngularVelocity.ToN() : storedAngularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("angular velocity must be finite", nameof(value));
            if (Body == null) { storedAngularVelocity = value; return; }
            if (isKinematic) return;
            Body.Body.AngularVelocity = value.ToJ();
            Body.Body.SetActivationState(true);
        }
    }

    /// <summary>Pivot position as the physics holds it (the transform may show an interpolated pose).</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.PivotPose().Position : Transform.Position;
        set => Teleport(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Body != null ? Body.PivotPose().Rotation : Transform.Rotation;
        set => Teleport(Position, value);
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Body.Position.ToN() : Transform.Position;

    public bool IsSleeping => Body != null && !isKinematic && !Body.Body.IsActive;

    public void WakeUp() => Body?.Body.SetActivationState(true);
    public void Sleep() => Body?.Body.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) throw new ArgumentException("force must be finite", nameof(force));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: ApplyImpulse(force); break;
            case ForceMode.VelocityChange: ApplyImpulse(force * mass); break;
        }
        Body?.Body.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque)) throw new ArgumentException("torque must be finite", nameof(torque));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                if (Body != null) { World!.Prepare(Body); PhysicsWorld.ApplyAngularImpulse(Body, torque); }
                else pendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
        Body?.Body.SetActivationState(true);
    }

    /// <summary>A force at a world point: the force on the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Kinematic: moves there during the next physics step, pushing what is in the way. Dynamic: teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body != null && isKinematic) { Body.MovePosition = position; return; }
        Position = position;
    }

    /// <summary>Kinematic: turns there during the next physics step. Dynamic: teleports.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body != null && isKinematic) { Body.MoveRotation = Quaternion.Normalize(rotation); return; }
        Rotation = rotation;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.Engine).AddRigidbody(this);
    protected internal override void OnDisable() => World?.RemoveRigidbody(this);

    void ApplyImpulse(Vector3 impulse)
    {
        if (Body == null) { pendingImpulse += impulse; return; }
        World!.Prepare(Body);
        Body.Body.ApplyImpulse(impulse.ToJ());
    }

    void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Body == null) return;
        Body.SetPivotPose(position, rotation);
        Body.StepPosition = position; Body.StepRotation = rotation;
        Body.SeenVersion = Transform.WorldVersion;
        Body.HasHistory = false;
        Body.Body.SetActivationState(true);
    }

    /// <summary>The body was just created: give it what was set before.</summary>
    internal void TakeStoredMotion(PhysicsBody body)
    {
        if (isKinematic) return;
        body.Body.Velocity = storedVelocity.ToJ();
        body.Body.AngularVelocity = storedAngularVelocity.ToJ();
        if (pendingImpulse != Vector3.Zero) body.Body.ApplyImpulse(pendingImpulse.ToJ());
        if (pendingAngularImpulse != Vector3.Zero) PhysicsWorld.ApplyAngularImpulse(body, pendingAngularImpulse);
        pendingImpulse = pendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>The body leaves the world: keep its motion for a later return.</summary>
    internal void StoreMotion(PhysicsBody body)
    {
        storedVelocity = body.Body.Velocity.ToN();
        storedAngularVelocity = body.Body.AngularVelocity.ToN();
    }
}
