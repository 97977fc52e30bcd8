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
/// <para>
/// The class is split by concern: layers (<c>PhysicsWorld.Layers.cs</c>), the step and transform
/// sync (<c>.Step.cs</c>), registration of colliders and bodies (<c>.Registration.cs</c>), contact
/// events (<c>.Contacts.cs</c>), triggers (<c>.Triggers.cs</c>) and queries (<c>.Queries.cs</c>).
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the engine owns the world, which owns the library world (and its unmanaged
/// memory), every body and every static mesh cell.</para>
/// <para><b>Threads:</b> main thread only; mesh collider preparation is the only work done elsewhere
/// (see <see cref="MeshCollider"/>), and a step with many awake contacts runs on the library's worker
/// threads while the main thread waits for it (see <see cref="PhysicsThreads"/>).</para>
/// <para><b>Release:</b> the library world is released when the engine shuts down.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IEngineSystem
{
    readonly Engine engine;
    readonly JWorld world;
    readonly List<Collider> colliders = new();
    readonly List<PhysicsBody> bodies = new();
    readonly Dictionary<Rigidbody, PhysicsBody> rigidbodies = new();
    readonly List<StaticMeshBody> meshBodies = new();
    // Static mesh cells that no longer collide, waiting to leave the library world (body, triangles).
    readonly Queue<(JBody Body, int Triangles)> retiring = new();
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
        NarrowPhaseWarmUp.Run();
        world = new JWorld();
        world.Gravity = gravity.ToJ();
        world.BroadPhaseFilter = new LayerAndTriggerFilter(this);
        world.DynamicTree.Filter = KeepPair;
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
    }

    /// <summary>
    /// Which overlapping shapes the tree keeps as a potential pair: only those that can make a
    /// contact. Not two shapes of one body (as the library's own filter); not two bodies of which
    /// neither is dynamic (static, kinematic: the library makes no contact between them); and no
    /// trigger shape (triggers find their overlaps by queries of their own). Each such pair would
    /// be walked by the narrow phase in every step and rejected there: the tree keeps one for every
    /// two neighbouring triangles of neighbouring mesh cells (tens of thousands for a level's
    /// grounds), and one for every triangle under the box of a kinematic trigger such as the sword
    /// carrier's (20k and more where it runs fast over a ground). A body or collider that changes
    /// kind (kinematic to dynamic, trigger to solid) rebuilds its shapes, so the tree pairs them anew.
    /// </summary>
    static bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        return !IsTriggerShape(sa) && !IsTriggerShape(sb) && !KeptFromItsSource(sa, sb) && !KeptFromItsSource(sb, sa);
    }

    /// <summary>
    /// A released body not yet let go, and a shape of the object it was let go from: the pair
    /// would only be rejected in every step (a fragment held in a terrain overlaps hundreds of its
    /// triangles' boxes), and removing the body would walk all of them. The body's shapes are paired
    /// anew when it is let go (see <see cref="LetGo"/>).
    /// </summary>
    static bool KeptFromItsSource(RigidBodyShape body, RigidBodyShape other) =>
        body.RigidBody.Tag is PhysicsBody { Owner: { ReleaseGroup.SourceTest: not null, ReleaseStage: not ReleaseStage.LetGo } rb }
        && ColliderOf(other) is { } c && rb.ReleaseGroup!.IsSource(c);

    static bool IsTriggerShape(RigidBodyShape s) => s.RigidBody.Tag is BodyTag tag && tag.ColliderOf(s.ShapeId) is { IsTrigger: true };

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

    /// <summary>
    /// Triangles of static mesh cells swapped into or taken out of the world per physics step, all
    /// static mesh colliders together (at least one cell per step). About 3–4 µs per triangle.
    /// </summary>
    public int MeshSwapBudget { get; set; } = 2048;

    /// <summary>What is left of this step's <see cref="MeshSwapBudget"/> (main thread, during a sync).</summary>
    internal int SwapBudgetLeft;

    /// <summary>
    /// Of <see cref="MeshSwapBudget"/>, the triangles (old and new) that replacements of colliders
    /// already in place may swap per step, each collider at least one cell: a hit's changed cells
    /// (about 1,400 triangles in and out on a voxel chunk) come in over a few steps rather than as
    /// one step of 2–3 ms.
    /// </summary>
    public int MeshReplaceBudget { get; set; } = 512;

    /// <summary>What is left of this step's <see cref="MeshReplaceBudget"/> (main thread, during a sync).</summary>
    internal int ReplaceBudgetLeft;

    /// <summary>
    /// Triangles the main thread has cut into cells itself: only first builds of small static meshes
    /// (replacements are prepared on a worker, whatever their size).
    /// </summary>
    public long FrameThreadBuiltTriangles { get; internal set; }

    /// <summary>Bodies in the library world (each static collider, each static mesh cell and each rigid body is one).</summary>
    public int BodyCount { get; private set; }

    /// <summary>Pairs of overlapping shapes the library's tree keeps for the narrow phase.</summary>
    internal int PotentialPairCount => world.DynamicTree.HashSetInfo.Item2;

    /// <summary>
    /// Nodes the library's tree has ever used at once. Its node storage never shrinks: what matters
    /// for memory is the largest number of shapes in the world at any one time.
    /// </summary>
    internal int TreeNodeHighWater => world.DynamicTree.Nodes.Length;

    /// <summary>Bodies the library simulates in each step (asleep ones and sleeping static ones are not).</summary>
    internal int AwakeBodyCount => world.RigidBodies.Active.Length;

    /// <summary>Cells of removed static mesh colliders still waiting to leave the library world (they touch nothing).</summary>
    internal int RetiringBodyCount => retiring.Count;

    /// <summary>Contacts (arbiters, one per touching shape pair) the library keeps now.</summary>
    public int ContactCount => world.RawData.ActiveContacts.Length + world.RawData.InactiveContacts.Length;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>
    /// Awake contacts from which a step runs on the physics library's worker threads
    /// (<see cref="PhysicsThreads"/>). The game's levels stay well below it (a few dozen contacts,
    /// at most about 600 for a step or two); a few hundred debris cubes on a terrain keep about
    /// 1,800, 5–6 ms a step on one thread.
    /// </summary>
    public int ParallelStepContacts { get; set; } = 800;

    /// <summary>Of <see cref="StepCount"/>, the steps run on several threads.</summary>
    public int ParallelStepCount { get; private set; }
}
