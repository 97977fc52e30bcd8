using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>
    /// Edge, in cells, of the cubes the model's mesh and collider are cut into; 0 (the default)
    /// keeps one mesh per model. With chunks every mesh build, the first one included, meshes only
    /// the chunks whose cells (or whose border faces) changed since their mesh was shown, each a
    /// child object "Chunk N" of the mesh object with its own mesh, renderer and collider, so a
    /// hit costs what its crater's chunks cost rather than what the model costs. The drawn surface
    /// is the one of a single mesh; only quads that would reach across a chunk border are split.
    /// The builder of <see cref="generationType"/> is not used then: the chunks are meshed by a
    /// <see cref="ChunkMeshBuilder"/>, spread over the workers with <see cref="scheduleParallel"/>.
    /// </summary>
    [SharedWithFurtherModels] public int chunkSize;

    /// <summary>Builder of the newest chunked mesh run still in progress.</summary>
    public ChunkMeshBuilder? chunkBuilder;

    /// <summary>Whether the model's mesh is cut into chunks (<see cref="chunkSize"/> above 0).</summary>
    public bool IsChunked => chunkSize > 0;

    /// <summary>Rebuilds whose mesh has been shown (any kind, chunked or not): rises once per shown rebuild.</summary>
    public int ShownMeshCount => shownMeshes;

    /// <summary>Quads the model shows: of its mesh, or of all its chunk meshes together.</summary>
    public int ShownQuadCount => chunks != null && IsChunked ? chunks.TotalQuads : (meshFiler?.Mesh?.TriangleCount ?? 0) / 2;

    /// <summary>The meshes the model shows: its one mesh, or each chunk's that shows anything.</summary>
    public IEnumerable<Mesh> ShownMeshes()
    {
        if (chunks != null && IsChunked)
        {
            foreach (var chunk in chunks.All)
                if (chunk.Quads > 0 && chunk.Mesh != null) yield return chunk.Mesh;
        }
        else if (meshFiler?.Mesh is { } mesh) yield return mesh;
    }

    /// <summary>Chunks that the last chunked rebuild meshed (its changed chunks).</summary>
    public int LastRebuiltChunkCount { get; private set; }

    /// <summary>Chunks of the last chunked rebuild whose cells had to be copied (no kept input could be lent: it was missing, stale or still being read).</summary>
    public int LastCopiedChunkCount { get; private set; }

    /// <summary>
    /// Tells the object that code outside it wrote the cells at <paramref name="cells"/> (flat
    /// indices) of <see cref="data"/> directly: a chunked object rebuilds those cells' chunks at the
    /// next rebuild (its own writes — hits, debris, fragment release, collapse cuts, reset, loading —
    /// note their cells themselves). The running count of active voxels is taken afresh. Indices
    /// outside the grid are ignored.
    /// </summary>
    public void MarkCellsChanged(ReadOnlySpan<int> cells)
    {
        activeCount = -1;
        foreach (int cell in cells) NoteCellChanged(cell);
    }

    /// <summary>As <see cref="MarkCellsChanged(ReadOnlySpan{int})"/> for the whole grid: every chunk is rebuilt next time.</summary>
    public void MarkCellsChanged()
    {
        activeCount = -1;
        chunks?.MarkAll();
    }

    int shownMeshes;
    VoxelChunks? chunks;
    ChunkMeshBuilder? idleChunkBuilder;
    readonly List<ChunkMeshBuilder.Box> chunkBoxes = new();
    readonly List<GreedyMeshInput?> chunkInputs = new();
    // The chunk layout each running chunk build was started for: a layout made anew meanwhile
    // (another size or edge) has other chunks, which that build's meshes are not for.
    readonly Dictionary<ChunkMeshBuilder, (VoxelChunks layout, int taken)> chunkRunLayouts = new();

    /// <summary>Notes that this object changed cell <paramref name="flat"/> of its grid: its chunks are rebuilt next time, their kept input takes the cell now.</summary>
    void NoteCellChanged(int flat)
    {
        cellEdits++;
        var layout = chunks;
        if (layout != null && ReferenceEquals(layout.Blocks, data.Blocks))
        {
            layout.MarkCell(flat);
            layout.Refresh(flat, data.Blocks);
        }
        if (wholeInput != null && ReferenceEquals(wholeInput.Blocks, data.Blocks)) wholeInput.Refresh(flat, data.Blocks);
    }

    // The mesher's standing input of the whole grid, for the rebuilds of an object kept as one
    // mesh by the quad-buffer builders: one "chunk" holding the whole grid, never meshed itself.
    VoxelChunks? wholeInput;
    readonly List<ChunkMeshBuilder.Box> wholeBox = new(1);
    readonly List<GreedyMeshInput?> wholeLent = new(1);

    /// <summary>
    /// The standing input of the whole grid to lend to a quad-buffer rebuild (taken first when it is
    /// missing or stale), or null while an earlier build still reads it: that build then copies
    /// the grid as before.
    /// </summary>
    GreedyMeshInput? LendWholeInput()
    {
        var size = data.Size;
        if (wholeInput == null || wholeInput.GridSize != size)
            wholeInput = new VoxelChunks(size, Math.Max(1, Math.Max(size.X, Math.Max(size.Y, size.Z)))) { Blocks = data.Blocks };
        else if (!ReferenceEquals(wholeInput.Blocks, data.Blocks))
        {
            wholeInput.MarkAll();
            wholeInput.Blocks = data.Blocks;
        }
        wholeBox.Clear();
        wholeBox.Add(new ChunkMeshBuilder.Box(0, default, size, 0));
        wholeInput.LendInputs(wholeBox, data, wholeLent);
        return wholeLent[0];
    }

    /// <summary>Records that <paramref name="run"/> reads the whole-grid input it was lent.</summary>
    void StartWholeRead(object run, GreedyMeshInput? lent)
    {
        if (lent != null) wholeInput?.StartRead(run, wholeBox, wholeLent);
    }

    /// <summary>
    /// Whether the mesher's input this object keeps (per chunk, occupancy bits and colour keys)
    /// holds exactly what its cells hold now: null when it does, else where it first differs.
    /// Inputs that a running job reads, or that will be taken afresh, are not compared.
    /// </summary>
    public string? CheckKeptMesherInput()
    {
        if (data.Blocks == null) return null;
        if (chunks != null && ReferenceEquals(chunks.Blocks, data.Blocks) && chunks.CheckInputs(data) is { } inChunks) return inChunks;
        if (wholeInput != null && ReferenceEquals(wholeInput.Blocks, data.Blocks) && wholeInput.CheckInputs(data) is { } inWhole) return inWhole;
        return null;
    }

    /// <summary>The chunk layout of the grid as it is now: made anew for another size or edge, every chunk marked for another cell array.</summary>
    VoxelChunks ChunkLayout()
    {
        var size = data.Size;
        if (chunks == null || chunks.GridSize != size || chunks.Edge != Math.Max(1, chunkSize))
        {
            DropChunks();
            chunks = new VoxelChunks(size, chunkSize) { Blocks = data.Blocks };
        }
        else if (!ReferenceEquals(chunks.Blocks, data.Blocks))
        {
            chunks.MarkAll();
            chunks.Blocks = data.Blocks;
        }
        return chunks;
    }

    /// <summary>Removes the chunk objects and their meshes (the layout changed, or the object went back to one mesh).</summary>
    void DropChunks()
    {
        if (chunks == null) return;
        foreach (var chunk in chunks.All)
            if (chunk.Object is { IsDestroyed: false } o) SceneObject.Destroy(o);
        chunks.Dispose();
        chunks = null;
    }

    /// <summary>Starts a chunked run: the changed chunks' cells are taken now and meshed on the workers.</summary>
    ChunkMeshBuilder StartChunkBuilder()
    {
        var layout = ChunkLayout();
        layout.Changed(chunkBoxes);
        // Chunks lend their standing inputs: nothing is copied but what is missing or stale.
        int taken = layout.LendInputs(chunkBoxes, data, chunkInputs);
        var run = idleChunkBuilder ?? new ChunkMeshBuilder();
        idleChunkBuilder = null;
        try { run.StartMeshDrawing(data, chunkBoxes, chunkInputs, scheduleParallel); }
        catch { run.Dispose(); throw; }
        layout.StartRead(run, chunkBoxes, chunkInputs);
        liveBuilders.Add(run);
        chunkRunLayouts[run] = (layout, taken);
        return chunkBuilder = run;
    }

    /// <summary>
    /// Shows a finished chunked run: each chunk it meshed gets its new mesh and collider, unless a
    /// newer run has shown that chunk already. An empty model then takes the fully destroyed path.
    /// Returns whether the run goes on to activate the pieces waiting for the recalculation.
    /// </summary>
    bool ShowBuiltChunks(ChunkMeshBuilder run, MeshFilter filter, int number)
    {
        VoxelChunks? layout;
        int taken;
        try
        {
            chunkRunLayouts.Remove(run, out var started);
            (layout, taken) = started;
            if (!run.Complete()) return false;
            if (filter.IsDestroyed || layout == null || !ReferenceEquals(layout, chunks)) return false;
            for (int i = 0; i < run.Count; i++)
            {
                var box = run.BoxAt(i);
                var chunk = layout.All[box.Id];
                if (chunk.ShownRun > number) continue;
                // The built arrays go to the chunk's mesh; the ones it showed go back to the builder.
                var built = run.SwapOutput(i, chunk.Arrays);
                chunk.Arrays = built;
                ShowChunk(layout, chunk, box.Id, built, filter);
                chunk.ShownRun = number;
                chunk.ShownStamp = box.Stamp;
            }
            LastRebuiltChunkCount = run.Count;
            LastCopiedChunkCount = run.CopiedCount + taken;
        }
        finally
        {
            ReleaseBuilder(run);
            meshRunFinished = true;
        }
        newestShownRun = Math.Max(newestShownRun, number);
        shownMeshes++;
        // A model built whole before it was chunked shows its old mesh no more.
        if (filter.Mesh != null)
        {
            var old = filter.Mesh;
            filter.Mesh = null;
            var own = filter.GetComponent<MeshCollider>();
            if (own != null) own.Mesh = null;
            ReleaseIfUnused(old, filter, own);
        }

        if (layout!.TotalQuads == 0)
        {
            ActivateWaitingPieces();
            onFullyDestructed?.Invoke();
            ForceJobDispose();
            if (destroyWhenFullyDestroyed) SceneObject.Destroy(SceneObject);
            else
            {
                destructible = false;
                layout.ClearShown();
            }
            return false;
        }

        ProcessPivot();
        if (debug)
        {
            var (vertices, indices) = layout.Totals();
            Log.Info(string.Format("Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}", vertices, indices, vertices, vertices));
        }
        return true;
    }

    /// <summary>Puts a chunk's new mesh in place, making its object on its first mesh with anything in it.</summary>
    void ShowChunk(VoxelChunks layout, VoxelChunks.Chunk chunk, int index, GreedyMeshOutput built, MeshFilter filter)
    {
        if (chunk.Mesh == null)
        {
            if (built.QuadCount == 0)
            {
                layout.SetQuads(chunk, 0);
                return;
            }
            MakeChunkObject(chunk, index, filter);
        }
        built.Publish(chunk.Mesh!, use32BitInt ? true : null);
        // A model that was fully destroyed and kept showed nothing; a reset shows it again.
        if (chunk.Filter is { IsDestroyed: false } shownBy && !ReferenceEquals(shownBy.Mesh, chunk.Mesh)) shownBy.Mesh = chunk.Mesh;
        if (chunk.Collider is { IsDestroyed: false } collider) collider.Mesh = chunk.Mesh;
        layout.SetQuads(chunk, built.QuadCount);
    }

    /// <summary>A chunk's object under the mesh object, in grid space: mesh, renderer with the model's material and, as the model would have them, its collider and voxel collider.</summary>
    void MakeChunkObject(VoxelChunks.Chunk chunk, int index, MeshFilter filter)
    {
        var o = new SceneObject("Chunk " + index, filter.Transform);
        o.Layer = filter.SceneObject.Layer;
        o.Tag = filter.SceneObject.Tag;
        o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        o.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        chunk.Mesh = new Mesh { Name = "voxel chunk" };
        chunk.Object = o;
        chunk.Filter = o.AddComponent<MeshFilter>();
        chunk.Filter.Mesh = chunk.Mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = ShadowMode.TwoSided;
        if (createCollider || startWithPhysics)
        {
            chunk.Collider = o.AddComponent<MeshCollider>();
            chunk.Collider.Convex = useConvexCollider || activeRb;
        }
        // Collisions are reported to the collider's object: the chunk's voxel collider hears them.
        if (addVoxelCollider) o.AddComponent<VoxelCollider>().collisionScale = collisionScale;
    }

    /// <summary>Makes every chunk collider convex (the model became a rigid body).</summary>
    void MakeChunkCollidersConvex()
    {
        if (chunks == null) return;
        foreach (var chunk in chunks.All)
            if (chunk.Collider is { IsDestroyed: false } collider) collider.Convex = true;
    }

    /// <summary>
    /// Bytes a loaded model holds, by part: its cells, the pristine copy kept for a reset, the
    /// mesher's kept input (for a chunked object the taken chunk cells its builder keeps for the next
    /// rebuild) and the arrays of the meshes shown.
    /// </summary>
    public (long cells, long resetCopy, long mesherInput, long meshes) MemoryBytes()
    {
        long voxel = System.Runtime.CompilerServices.Unsafe.SizeOf<Voxel>();
        long cells = (data.Blocks?.LongLength ?? 0) * voxel;
        long copy = (dataCopy.Blocks?.LongLength ?? 0) * voxel;
        long input = (idleChunkBuilder?.KeptInputBytes ?? 0) + (chunks?.InputBytes ?? 0) + (wholeInput?.InputBytes ?? 0);
        long meshes = 0;
        if (chunks != null && IsChunked) meshes = chunks.MeshBytes + (idleChunkBuilder?.KeptOutputBytes ?? 0);
        else foreach (var storage in meshStorage) meshes += storage.Bytes;
        if (!IsChunked && meshStorage.Count == 0 && meshFiler?.Mesh is { } m) meshes = MeshBytes(m);
        return (cells, copy, input, meshes);
    }

    static long MeshBytes(Mesh m) => m.VertexCount * (12L + 12 + 16 + 8) + m.TriangleCount * 12L;
}
