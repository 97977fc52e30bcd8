using System.Buffers;
using System.Numerics;
using Kiln.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kiln.Physics;

/// <summary>
/// The static bodies of one concave <see cref="MeshCollider"/> without a rigid body: one static
/// body per cell of the mesh. Replacing the mesh rebuilds only cells whose triangles changed; the
/// preparation runs on a worker task (it only sees copies of the mesh arrays) and the main thread
/// swaps the prepared cells in during later syncs, a bounded number of triangles per physics
/// step, each cell whole (old out, new in, resting contacts carried over) before the step runs.
/// <para>
/// The first build of a large mesh goes the same way, with the cells in the world but touching
/// nothing and hidden from queries until the last one is in: a ground that is only partly there
/// would let what stands on it drop through the missing cells. Nothing may be resting on a ground
/// that is not there yet, though: while a non-static body (a dynamic one, or a kinematic one that
/// moves) reaches into the mesh's box, the first build is finished at once, on the frame thread.
/// A level built behind a menu therefore costs its frames almost nothing, and a crate dropped on a
/// ground made the same frame still lands; likewise a ray or overlap query that reaches into the
/// box finishes it first, so queries never miss a ground that exists. A first build swaps nothing in while cells of removed
/// grounds are still leaving (see below), so a level's grounds and the next level's are never in
/// the library world together.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the physics world.</para>
/// <para><b>Threads:</b> main thread only; the preparation task sees only copies of the mesh arrays.</para>
/// <para><b>Release:</b> when the collider leaves the world its cells stop colliding at once and leave
/// the library world a bounded number of triangles per step (see
/// <see cref="PhysicsWorld.RetireStaticBodies"/>).</para>
/// </remarks>
internal sealed class StaticMeshBody : BodyTag
{
    /// <summary>
    /// A first build of a mesh below this many triangles is made at once on the main thread (a ground
    /// made this frame is there this frame). Replacements of any size are prepared on a worker (a
    /// voxel chunk's collider under this size was cut on the main thread after every hit); one below
    /// this size starts coming in at the next step, which waits for its worker if need be.
    /// </summary>
    public const int ImmediateTriangleLimit = 2048;

    sealed class Installed
    {
        public required JBody Body;
        public required ulong Hash;
        public required int Triangles;
    }

    readonly PhysicsWorld world;
    readonly Dictionary<ChunkKey, Installed> installed = new();
    Dictionary<ChunkKey, ulong> target = new();
    readonly Dictionary<ChunkKey, PreparedChunk?> swaps = new();
    readonly List<ChunkKey> swapOrder = new();
    Task<ChunkBuildResult>? running;
    // The running build is a small replacement (below ImmediateTriangleLimit): the next step waits for it and swaps all of it in.
    bool runningSmall;
    // The running build's copies of the mesh arrays, rented from the shared pool (a ground is rebuilt
    // after every dig, and fresh copies of its arrays were most of what the run allocated on the
    // frame thread); back to the pool once the build has completed and its result is taken.
    Vector3[]? rentedVertices;
    int[]? rentedIndices;
    bool meshDirty = true;
    bool released;
    // Whether the cells collide and answer queries: from the end of the first build on.
    bool live;
    // World box of the mesh as last built, for the check that nothing waits on a ground not yet there.
    Bounds builtBounds;
    bool hasBounds;
    int seenVersion = int.MinValue;
    Vector3 builtScale;

    public StaticMeshBody(PhysicsWorld world, MeshCollider collider)
    {
        this.world = world;
        Collider = collider;
    }

    public MeshCollider Collider { get; }
    public override bool IsSingleCollider => true;
    public override Collider? ColliderOf(ulong shapeId) => Collider;
    public override bool Collides => live && !released;
    /// <summary>The cells collide and are found by queries (the first build is complete).</summary>
    public bool IsLive => live && !released;

    public bool IsPending => meshDirty || running != null || swaps.Count > 0;
    public int InstalledChunkCount => installed.Count;
    public IEnumerable<JBody> Bodies => installed.Values.Select(i => i.Body);

    /// <summary>
    /// The mesh changed. A replacement starts on a worker at once, so that a small one, which the
    /// next physics step starts to swap in, is normally ready by then.
    /// </summary>
    public void MarkMeshDirty()
    {
        meshDirty = true;
        hasBounds = false;
        if (live && !released && running == null && installed.Count + swaps.Count > 0) Start();
    }

    /// <summary>Follows moves of the object, takes finished builds, starts new ones and swaps cells in.</summary>
    public void Sync(bool forStep)
    {
        if (released) return;
        var t = Collider.Transform;
        int version = t.WorldVersion;
        if (version != seenVersion)
        {
            seenVersion = version;
            var scale = t.LossyScale;
            if (scale != builtScale && installed.Count + swaps.Count > 0) DropAll();
            else foreach (var cell in installed.Values) world.TeleportStatic(cell.Body, t.Position, t.Rotation);
            hasBounds = false;
        }
        if (running is { IsCompleted: true }) TakeResult();
        else if (forStep && running != null && runningSmall)
        {
            // A small replacement starts coming in at the next step, as one made at once would: what a
            // hit lets go must not wait long for the cells the model still has. Its worker has mostly finished.
            try { running.Wait(); } catch (AggregateException) { }
            TakeResult();
        }
        if (meshDirty && running == null) Start();
        if (!live && IsPending && SomethingWaitsOnIt()) { Complete(); return; }
        // A first build waits until the cells of removed grounds have left: the library's tree keeps
        // the room of its largest count for good, so old and new level grounds must not be in at once.
        if (forStep && (live || world.RetiringBodyCount == 0) && world.SwapBudgetLeft > 0)
        {
            int used = ProcessSwaps(live ? Math.Min(world.SwapBudgetLeft, world.ReplaceBudgetLeft) : world.SwapBudgetLeft);
            world.SwapBudgetLeft -= used;
            if (live) world.ReplaceBudgetLeft -= used;
        }
        if (!live && !IsPending) live = true;
    }

    /// <summary>A first build is still coming in: the cells touch nothing yet.</summary>
    public bool IsComingIn => !live && !released && IsPending;

    /// <summary>World box of the collider's mesh (cached until the mesh or the transform changes); false without a mesh.</summary>
    public bool TryGetBounds(out Bounds bounds)
    {
        if (!hasBounds)
        {
            var mesh = Collider.Mesh;
            if (mesh == null || mesh.VertexCount == 0) { bounds = default; return false; }
            builtBounds = Collider.Bounds;
            hasBounds = true;
        }
        bounds = builtBounds;
        return true;
    }

    /// <summary>A body that could stand on the ground or run into it reaches into its box while the first build is still going on.</summary>
    bool SomethingWaitsOnIt() => TryGetBounds(out var box) && world.AnyMovingBodyWithin(box);

    /// <summary>Waits for a running build and swaps everything in now.</summary>
    public void Complete()
    {
        if (released) return;
        if (running != null) { try { running.Wait(); } catch (AggregateException) { } TakeResult(); }
        if (meshDirty) Start();
        if (running != null) { try { running.Wait(); } catch (AggregateException) { } TakeResult(); }
        ProcessSwaps(int.MaxValue);
        if (!IsPending) live = true;
    }

    /// <summary>Waits for a running preparation and queues its cells, without swapping any in.</summary>
    public void WaitForPreparation()
    {
        if (running == null) return;
        try { running.Wait(); } catch (AggregateException) { }
        TakeResult();
    }

    public void Release()
    {
        if (released) return;
        released = true;
        RetireCells();
        swaps.Clear(); swapOrder.Clear();
        running = null; // its result is dropped; the shapes it built never reach the world
        // The worker may still read the copies: they are left to the collector, not given back.
        rentedVertices = null; rentedIndices = null;
    }

    void DropAll()
    {
        RetireCells();
        swaps.Clear(); swapOrder.Clear();
        target = new Dictionary<ChunkKey, ulong>();
        meshDirty = true;
        // Built again from nothing: a first build, hidden until it is complete.
        live = false;
        hasBounds = false;
    }

    void RetireCells()
    {
        if (installed.Count == 0) return;
        var cells = new List<(JBody, int)>(installed.Count);
        foreach (var cell in installed.Values) cells.Add((cell.Body, cell.Triangles));
        installed.Clear();
        world.RetireStaticBodies(cells);
    }

    void Start()
    {
        meshDirty = false;
        Collider.AcceptMeshVersion();
        var mesh = Collider.Mesh;
        var scale = Collider.Transform.LossyScale;
        builtScale = scale;
        seenVersion = Collider.Transform.WorldVersion;
        // The mesh's own arrays, not Vertices and Indices: for a kept mesh those are exact copies
        // made after every rebuild, and the worker gets copies of its own below anyway.
        ReadOnlySpan<Vector3> vertices = mesh == null ? default : mesh.VertexData;
        ReadOnlySpan<int> indices = mesh == null ? default : mesh.IndexData;
        float chunk = Collider.ChunkSize;
        bool first = installed.Count == 0 && swaps.Count == 0;
        if (first && indices.Length / 3 < ImmediateTriangleLimit)
        {
            world.FrameThreadBuiltTriangles += indices.Length / 3;
            Apply(MeshChunkBuilder.Build(vertices, indices, scale, chunk, target));
            ProcessSwaps(int.MaxValue);
            live = true;
            return;
        }
        // With no cell in yet this is a first build: hidden until all of it is in.
        if (first) live = false;
        // Copies, so the worker never reads arrays the game may change.
        var v = rentedVertices = ArrayPool<Vector3>.Shared.Rent(vertices.Length);
        var i = rentedIndices = ArrayPool<int>.Shared.Rent(indices.Length);
        vertices.CopyTo(v);
        indices.CopyTo(i);
        int indexCount = indices.Length;
        var previous = new Dictionary<ChunkKey, ulong>(target);
        runningSmall = !first && indexCount / 3 < ImmediateTriangleLimit;
        running = Task.Run(() => MeshChunkBuilder.Build(v, i.AsSpan(0, indexCount), scale, chunk, previous));
        Engine.CurrentOrNull?.Background.Track(running);
    }

    void TakeResult()
    {
        var task = running!;
        running = null;
        runningSmall = false;
        if (rentedVertices != null) { ArrayPool<Vector3>.Shared.Return(rentedVertices); rentedVertices = null; }
        if (rentedIndices != null) { ArrayPool<int>.Shared.Return(rentedIndices); rentedIndices = null; }
        if (task.IsFaulted)
        {
            Log.Error($"MeshCollider on '{Collider.Name}': building the collider failed: {task.Exception?.GetBaseException().Message}");
            return;
        }
        if (Collider.Transform.LossyScale != builtScale) { DropAll(); return; }
        Apply(task.Result);
    }

    void Apply(ChunkBuildResult result)
    {
        foreach (var chunk in result.Built) Queue(chunk.Key, chunk);
        foreach (var key in target.Keys)
            if (!result.Hashes.ContainsKey(key)) Queue(key, null);
        target = result.Hashes;
    }

    void Queue(ChunkKey key, PreparedChunk? chunk)
    {
        if (!swaps.ContainsKey(key)) swapOrder.Add(key);
        swaps[key] = chunk;
    }

    /// <summary>Swaps queued cells in, at least one and about <paramref name="budget"/> triangles; returns the triangles it took.</summary>
    int ProcessSwaps(int budget)
    {
        if (swaps.Count == 0) return 0;
        var t = Collider.Transform;
        var position = t.Position; var rotation = t.Rotation;
        int used = 0, done = 0;
        for (; done < swapOrder.Count; done++)
        {
            if (used >= budget && done > 0) break;
            var key = swapOrder[done];
            var chunk = swaps[key];
            swaps.Remove(key);
            // Old and new cell change places in one go, before the next step.
            if (installed.Remove(key, out var old)) used += old.Triangles;
            if (chunk != null) used += chunk.TriangleCount;
            var body = world.ReplaceStaticBody(old?.Body, this, position, rotation, chunk?.Shapes);
            if (body != null) installed[key] = new Installed { Body = body, Hash = chunk!.Hash, Triangles = chunk.TriangleCount };
        }
        swapOrder.RemoveRange(0, done);
        return used;
    }
}
