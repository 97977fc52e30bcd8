using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kiln.Physics;

/// <summary>
/// One body of the physics library and the Kiln side of it: the <see cref="Rigidbody"/> that owns it
/// (null for a static collider's own body), the transform it follows, its colliders and their
/// shapes. Shapes are written around the centre of mass (<see cref="Com"/>, in the body's frame),
/// so the library's body position is the transform's pivot plus the rotated centre of mass.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the physics world.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> removed from the library world when its owner leaves the world.</para>
/// </remarks>
internal sealed class PhysicsBody : BodyTag
{
    readonly Dictionary<ulong, Collider> shapeOwners = new();

    public PhysicsBody(JBody body, Rigidbody? owner, Transform transform, int serial)
    {
        Body = body;
        Serial = serial;
        Owner = owner;
        Transform = transform;
        body.Tag = this;
    }

    public JBody Body { get; }
    /// <summary>
    /// The body's number in its world, in the order bodies were made. The library's own body ids
    /// count across the process, so they differ with whatever else the process has made; this one
    /// makes a world behave the same however many worlds ran before or beside it.
    /// </summary>
    public int Serial { get; }
    public Rigidbody? Owner { get; }
    public Transform Transform { get; }
    public List<Collider> Colliders { get; } = new();
    public Vector3 Com;
    public int SeenVersion = int.MinValue;
    public Vector3 BuiltScale;
    public bool ShapesDirty = true;
    public bool Initialized;
    public bool MassDirty = true;
    public float DampingStep = -1f, DampingDrag = -1f, DampingAngular = -1f;

    // Kinematic bodies: pose at the end of the last step and the pose asked for by MovePosition/MoveRotation.
    public Vector3 StepPosition;
    public Quaternion StepRotation = Quaternion.Identity;
    public Vector3? MovePosition;
    public Quaternion? MoveRotation;
    /// <summary>Kinematic bodies: the last step moved the body (it had a velocity).</summary>
    public bool MovedInLastStep;

    /// <summary>A kinematic body that moved in the last step or has a move waiting (a scripted one or a changed transform).</summary>
    public bool IsMovingKinematic => MovedInLastStep || MovePosition.HasValue || MoveRotation.HasValue || Transform.WorldVersion != SeenVersion;

    // Interpolation history (pivot poses of the last two steps).
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    public bool HasHistory;
    public bool WroteWhileAsleep;

    public bool IsStatic => Owner == null;
    public bool IsKinematic => Owner is { IsKinematic: true };
    public bool IsDynamic => Owner is { IsKinematic: false };

    public override bool IsSingleCollider => false;
    public override Collider? ColliderOf(ulong shapeId) => shapeOwners.GetValueOrDefault(shapeId);

    /// <summary>The pivot (transform) pose of the body as the library holds it.</summary>
    public (Vector3 Position, Quaternion Rotation) PivotPose()
    {
        var rotation = Quaternion.Normalize(Body.Orientation.ToN());
        return (Body.Position.ToN() - Vector3.Transform(Com, rotation), rotation);
    }

    /// <summary>Puts the library's body at the given pivot pose.</summary>
    public void SetPivotPose(Vector3 position, Quaternion rotation)
    {
        Body.Orientation = rotation.ToJ();
        Body.Position = (position + Vector3.Transform(Com, rotation)).ToJ();
    }

    /// <summary>Builds every collider's shapes again around the current centre of mass.</summary>
    public void RebuildShapes(PhysicsWorld world)
    {
        ShapesDirty = false;
        MassDirty = true;
        world.NoteShapesRemoved(this);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        shapeOwners.Clear();
        foreach (var c in Colliders) c.Shapes.Clear();

        // Shapes are measured against the transform; a simulated body keeps the pose the library holds.
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        bool dynamic = IsDynamic;
        var (pivotPosition, pivotRotation) = dynamic && Initialized ? PivotPose() : (position, rotation);
        Initialized = true;
        BuildAll(new ShapeFrame(position, rotation, Vector3.Zero), dynamic);
        var com = Vector3.Zero;
        if (dynamic)
        {
            com = CentreOfMass();
            if (com.LengthSquared() > 1e-10f) MoveAroundCentreOfMass(new ShapeFrame(position, rotation, -com), dynamic);
            else com = Vector3.Zero;
        }
        Com = com;
        BuiltScale = Transform.LossyScale;
        var all = new List<RigidBodyShape>();
        foreach (var c in Colliders)
        {
            c.BuiltScale = c.Transform.LossyScale;
            c.BuiltRelative = RelativeMatrix(c);
            c.SeenVersion = c.Transform.WorldVersion;
            foreach (var s in c.Shapes) { shapeOwners[s.ShapeId] = c; all.Add(s); }
        }
        // Shapes go in after the pose is set, so their boxes are right from the start.
        SetPivotPose(pivotPosition, pivotRotation);
        if (all.Count > 0) Body.AddShapes(all, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Puts every collider's shapes around the centre of mass: built again in the shifted frame,
    /// except point clouds (convex mesh colliders), which are wrapped in a shift instead. The
    /// library measures a point cloud by tessellating it as it is made, which is most of what a new
    /// body costs (a released voxel fragment paid it twice); the wrapped cloud has the same points
    /// moved by the same amount, and its mass and inertia are the first cloud's, moved.
    /// </summary>
    void MoveAroundCentreOfMass(in ShapeFrame frame, bool dynamic)
    {
        var shift = frame.Offset.ToJ();
        foreach (var c in Colliders)
        {
            if (c.Shapes.Count > 0 && c.Shapes.TrueForAll(static s => s is PointCloudShape))
            {
                for (int i = 0; i < c.Shapes.Count; i++) c.Shapes[i] = new TransformedShape(c.Shapes[i], shift, JMatrix.Identity);
                continue;
            }
            c.Shapes.Clear();
            BuildOne(c, frame, dynamic);
        }
    }

    void BuildAll(in ShapeFrame frame, bool dynamic)
    {
        foreach (var c in Colliders) BuildOne(c, frame, dynamic);
    }

    static void BuildOne(Collider c, in ShapeFrame frame, bool dynamic)
    {
        try { c.BuildShapes(frame, dynamic, c.Shapes); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            c.Shapes.Clear();
            Log.Error($"{c.GetType().Name} on '{c.Name}': its shape could not be built: {e.Message}");
        }
    }

    /// <summary>Volume-weighted centre of the solid (non-trigger) shapes, in the body's frame.</summary>
    Vector3 CentreOfMass()
    {
        var sum = Vector3.Zero; float total = 0;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out _, out var com, out var mass);
                if (!(mass > 0) || !float.IsFinite(mass)) continue;
                sum += com.ToN() * mass; total += mass;
            }
        }
        return total > 0 ? sum / total : Vector3.Zero;
    }

    /// <summary>Gives the body its mass and an inertia from its solid shapes, scaled to that mass.</summary>
    public void ApplyMass()
    {
        MassDirty = false;
        if (Owner == null || Owner.IsKinematic) return;
        float mass = Owner.Mass;
        var inertia = JSymmetricMatrix.Zero; float total = 0;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var ii, out _, out var m);
                if (!(m > 0) || !float.IsFinite(m)) continue;
                inertia = JSymmetricMatrix.Add(inertia, ii); total += m;
            }
        }
        if (total > 0 && inertia.Trace() > 0) inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        else
        {
            // No solid volume: the inertia of a unit-diameter sphere of this mass.
            float i = 0.1f * mass;
            inertia = JSymmetricMatrix.CreateScale(i, i, i);
        }
        Body.SetMassInertia(inertia, mass);
    }

    /// <summary>The collider's local-to-world matrix relative to this body's transform.</summary>
    public Matrix4x4 RelativeMatrix(Collider c)
    {
        if (c.Transform == Transform) return Matrix4x4.Identity;
        return c.Transform.LocalToWorld * Transform.WorldToLocal;
    }
}
