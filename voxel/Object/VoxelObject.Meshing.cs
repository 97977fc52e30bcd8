using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>
    /// Stepped routine: builds a mesh from the current grid on worker jobs, polls it for at most
    /// <see cref="loadingTime"/> frames, then takes it (waiting if need be) and shows it. An empty
    /// mesh takes the fully destroyed path. Runs may overlap: each keeps its own builder. The
    /// routine is meant to be started at once (<c>StartRoutine</c>); its object is reused for a
    /// later run once it has finished, so a rebuild makes no new iterator.
    /// </summary>
    public IEnumerator CreateVoxelMesh(MeshFilter filter, bool forceSafe)
    {
        ArgumentNullException.ThrowIfNull(filter);
        return MeshRun(filter, forceSafe);
    }

    IEnumerator MeshRun(MeshFilter filter, bool forceSafe)
    {
        MeshRunRoutine run = idleMeshRun ?? new MeshRunRoutine(this);
        idleMeshRun = null;
        run.Begin(filter, forceSafe);
        return run;
    }

    // The last finished run's routine object, started again by the next run.
    MeshRunRoutine? idleMeshRun;

    /// <summary>
    /// One run of <see cref="CreateVoxelMesh"/> as a reusable routine object: start the builder,
    /// poll it once per step for up to <see cref="loadingTime"/> steps, then show its mesh.
    /// Frame thread only; it goes back to its voxel object when it finishes (not when it fails
    /// or is stopped, so a routine still on some routine's stack is never started again).
    /// </summary>
    sealed class MeshRunRoutine(VoxelObject owner) : IEnumerator
    {
        MeshFilter? filter;
        bool forceSafe;
        int number, edits;
        IDisposable? run;
        int polls;
        Phase phase;

        enum Phase { Start, Polling, Done }

        public void Begin(MeshFilter meshFilter, bool safe)
        {
            filter = meshFilter;
            forceSafe = safe;
            run = null;
            polls = 0;
            phase = Phase.Start;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (phase == Phase.Done) return false;
            bool more;
            try
            {
                more = Step();
            }
            catch
            {
                phase = Phase.Done;
                filter = null;
                run = null;
                throw;
            }
            if (!more)
            {
                phase = Phase.Done;
                filter = null;
                run = null;
                owner.idleMeshRun ??= this;
            }
            return more;
        }

        bool Step()
        {
            if (phase == Phase.Start)
            {
                number = ++owner.meshRunsStarted;
                edits = owner.cellEdits;
                run = owner.StartBuilder(forceSafe, filter!);
                if (run == null)
                {
                    owner.ActivateWaitingPieces();
                    return false;
                }
                phase = Phase.Polling;
            }
            else if (!owner.liveBuilders.Contains(run!))
            {
                // Released while waiting (an empty rebuild or a teardown): nothing is left to take.
                return false;
            }
            if (polls < owner.loadingTime && !IsCompleted(run!))
            {
                polls++;
                return true;
            }
            if (owner.ShowBuiltMesh(run!, filter!, number, edits)) owner.ActivateWaitingPieces();
            return false;
        }

        public void Reset() => throw new NotSupportedException("a mesh run cannot be rewound");
    }

    /// <summary>
    /// Takes a finished run's mesh and shows it (or takes the fully destroyed path for an empty
    /// one, which shows the waiting pieces itself, or drops it when a newer run has shown its
    /// mesh); whether the run goes on to activate the pieces waiting for the recalculation.
    /// </summary>
    bool ShowBuiltMesh(IDisposable run, MeshFilter filter, int number, int edits)
    {
        if (run is ChunkMeshBuilder chunked) return ShowBuiltChunks(chunked, filter, number);
        Mesh? mesh;
        try { mesh = TakeMesh(run, filter); }
        finally
        {
            ReleaseBuilder(run);
            meshRunFinished = true;
        }
        if (mesh == null) return false;
        if (filter.IsDestroyed || number < newestShownRun)
        {
            DropMesh(mesh);
            return false;
        }
        newestShownRun = number;
        shownMeshes++;
        // An object that went back to one mesh shows its chunks no more.
        DropChunks();
        var collider = filter.GetComponent<MeshCollider>();

        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            DropMesh(mesh);
            // The debris of the hit that emptied the model was held back for this rebuild: it flies
            // now, whether the object goes or stays (it is not the object's child, so nothing else would show or free it).
            ActivateWaitingPieces();
            onFullyDestructed?.Invoke();
            ForceJobDispose();
            if (destroyWhenFullyDestroyed)
            {
                SceneObject.Destroy(SceneObject);
            }
            else
            {
                destructible = false;
                var shown = filter.Mesh;
                filter.Mesh = null;
                if (createCollider && collider != null) collider.Mesh = null;
                ReleaseIfUnused(shown, filter, collider);
            }
            return false;
        }

        var previous = filter.Mesh;
        filter.Mesh = mesh;
        ProcessPivot();
        if (createCollider && collider != null) collider.Mesh = mesh;
        shownEdits = edits;
        ReleaseIfUnused(previous, filter, collider);
        if (debug)
            Log.Info(string.Format("Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}",
                mesh.VertexCount, 3 * mesh.TriangleCount, mesh.UvData.Length, mesh.ColorData.Length));
        return true;
    }

    /// <summary>With <see cref="delayRecalculation"/>, activates the pieces that waited for this rebuild.</summary>
    void ActivateWaitingPieces()
    {
        if (!delayRecalculation) return;
        if (AnyWaitingPieceTouchesAtOnce()) CompleteColliderUpdates();
        foreach (var waiting in activateOnRecalculation)
        {
            if (waiting is not { IsDestroyed: false }) continue;
            var root = waiting.Transform.Root.SceneObject;
            // A piece cut in this frame still has its own second step to run: it goes first.
            VoxelStruct.CompletePending(root);
            if (!root.IsDestroyed) root.SetActive(true);
        }
        activateOnRecalculation.Clear();
    }

    /// <summary>
    /// Whether a piece waiting for this rebuild collides with this object from its first step: a
    /// piece cut out whole (a collapse, a cut) has no release group, unlike debris and fragments.
    /// </summary>
    bool AnyWaitingPieceTouchesAtOnce()
    {
        foreach (var waiting in activateOnRecalculation)
            if (waiting is { IsDestroyed: false } && waiting.Transform.Root.SceneObject.GetComponent<Rigidbody>() is { ReleaseGroup: null })
                return true;
        return false;
    }

    /// <summary>
    /// Puts the rebuilt mesh into this object's colliders now, on the frame thread. Their cells are
    /// otherwise prepared on a worker and swapped in during the next steps: a piece let go in the
    /// frame its cells leave the model would meanwhile start inside the model's old cells.
    /// </summary>
    void CompleteColliderUpdates()
    {
        if (meshFiler is { IsDestroyed: false } filter && filter.GetComponent<MeshCollider>() is { IsUpdatePending: true } own)
            own.CompletePendingUpdate();
        if (chunks == null) return;
        foreach (var chunk in chunks.All)
            if (chunk.Collider is { IsDestroyed: false, IsUpdatePending: true } collider) collider.CompletePendingUpdate();
    }

    /// <summary>Starts the builder this run uses and records it; null for an unknown generation type.</summary>
    IDisposable? StartBuilder(bool forceSafe, MeshFilter filter)
    {
        // A chunked object meshes its changed chunks, the first build (all of them) included.
        if (IsChunked) return StartChunkBuilder();
        if (forceSafe || generationType == GenerationType.Safe)
        {
            var safe = new MeshBuilderSafe();
            // The standing input of the grid (taken here by the first build) is swept: no copy.
            var lentToSafe = LendWholeInput();
            Track(safe, () => safe.StartMeshDrawing(data, allocator, lentToSafe));
            StartWholeRead(safe, lentToSafe);
            return safeBuilder = safe;
        }
        switch (generationType)
        {
            case GenerationType.Normal:
                // The builder kept from the last run is started again: no new objects.
                var normal = idleBuilder ?? new MeshBuilder();
                idleBuilder = null;
                // The job writes straight into a kept storage that is not on screen, when one is
                // free, and sweeps the standing input of the grid: no copy of the cells.
                var lentToNormal = LendWholeInput();
                try { normal.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel, BackStorage(filter), lentToNormal); }
                catch { normal.Dispose(); throw; }
                StartWholeRead(normal, lentToNormal);
                liveBuilders.Add(normal);
                return builder = normal;
            case GenerationType.Fast:
                var fast = idleParallelBuilder ?? new MeshBuilderParallel();
                idleParallelBuilder = null;
                var lentToFast = LendWholeInput();
                try { fast.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel, BackStorage(filter), lentToFast); }
                catch { fast.Dispose(); throw; }
                StartWholeRead(fast, lentToFast);
                liveBuilders.Add(fast);
                return parallelBuilder = fast;
            default:
                return null;
        }
    }

    // One finished builder of each quad-buffer kind, restarted and kept for the next run; it
    // holds no memory between runs (Restart released its containers).
    MeshBuilder? idleBuilder;
    MeshBuilderParallel? idleParallelBuilder;

    /// <summary>Disposes the builders kept for the next run.</summary>
    void ReleaseIdleBuilders()
    {
        idleBuilder?.Dispose();
        idleBuilder = null;
        idleParallelBuilder?.Dispose();
        idleParallelBuilder = null;
        idleChunkBuilder?.Dispose();
        idleChunkBuilder = null;
    }

    /// <summary>Starts a builder and keeps it among the live ones; one that fails to start is released at once.</summary>
    void Track(IDisposable run, Action start)
    {
        try
        {
            start();
        }
        catch
        {
            run.Dispose();
            throw;
        }
        liveBuilders.Add(run);
    }

    static bool IsCompleted(IDisposable run) => run switch
    {
        MeshBuilder b => b.IsCompleted(),
        MeshBuilderParallel p => p.IsCompleted(),
        MeshBuilderSafe s => s.IsCompleted(),
        ChunkMeshBuilder c => c.IsCompleted(),
        _ => true,
    };

    /// <summary>
    /// The finished run's mesh: 32-bit indices with <see cref="use32BitInt"/>, otherwise 16-bit
    /// while its vertices fit them and 32-bit beyond. Hits add faces, so a model that fitted 16 bits
    /// when it was built may outgrow them; a rebuild that failed for it would leave the model
    /// showing (and colliding with) voxels its grid no longer has.
    /// </summary>
    Mesh? TakeMesh(IDisposable run, MeshFilter filter)
    {
        switch (run)
        {
            case QuadBufferMeshBuilder q:
                var storage = q.WritesIntoStorage ? null : BackStorage(filter);
                return use32BitInt ? q.GetVoxelObject(true, storage) : q.GetFittingVoxelObject(storage);
            case MeshBuilderSafe s:
                return use32BitInt ? s.GetVoxelObject(true) : s.GetFittingVoxelObject();
            default:
                return null;
        }
    }

    /// <summary>
    /// The kept mesh storage a rebuild may overwrite: one that no other build is writing and whose
    /// mesh neither the filter nor its collider shows (the renderer draws only what filters show,
    /// and the collider's worker reads copies). Two are kept, the one on screen and the one built
    /// next; when neither is free (overlapping rebuilds) the rebuild gets a mesh of its own (null).
    /// </summary>
    VoxelMeshStorage? BackStorage(MeshFilter filter)
    {
        if (filter.IsDestroyed) return null;
        var collider = filter.GetComponent<MeshCollider>();
        foreach (var storage in meshStorage)
        {
            if (storage.IsDisposed || storage.IsBusy || ReferenceEquals(filter.Mesh, storage.Mesh) || ReferenceEquals(collider?.Mesh, storage.Mesh)) continue;
            return storage;
        }
        meshStorage.RemoveAll(s => s.IsDisposed);
        if (meshStorage.Count >= KeptMeshStorages) return null;
        var made = new VoxelMeshStorage();
        meshStorage.Add(made);
        return made;
    }

    const int KeptMeshStorages = 2;

    /// <summary>The mesh storage kept between rebuilds (see <see cref="BackStorage"/>).</summary>
    readonly List<VoxelMeshStorage> meshStorage = new();

    /// <summary>Whether <paramref name="mesh"/> is the mesh of one of this object's kept storages.</summary>
    bool IsKept(Mesh mesh)
    {
        foreach (var storage in meshStorage)
            if (ReferenceEquals(storage.Mesh, mesh)) return true;
        return false;
    }

    /// <summary>A built mesh that will not be shown: a kept one stays for the next rebuild, another is disposed.</summary>
    void DropMesh(Mesh mesh)
    {
        if (!IsKept(mesh)) mesh.Dispose();
    }

    /// <summary>
    /// Disposes the kept mesh storage (teardown), except a mesh that a live filter or collider of
    /// the mesh object still shows: that one stays with it, as a shown mesh always has.
    /// </summary>
    void ReleaseMeshStorage()
    {
        var filter = meshFiler is { IsDestroyed: false } live ? live : null;
        var collider = filter?.GetComponent<MeshCollider>();
        foreach (var storage in meshStorage)
        {
            if (filter != null && (ReferenceEquals(filter.Mesh, storage.Mesh) || ReferenceEquals(collider?.Mesh, storage.Mesh))) continue;
            if (storage.IsBusy) continue;
            storage.Dispose();
        }
        meshStorage.Clear();
    }

    /// <summary>
    /// Releases one run's builder (kept for the next run when none of its kind is kept yet, else
    /// disposed) and clears its field only if the field still names it (a newer run may own the
    /// field by now).
    /// </summary>
    void ReleaseBuilder(IDisposable run)
    {
        bool kept = liveBuilders.Contains(run);
        if (kept && run is MeshBuilder normal && idleBuilder == null)
        {
            normal.Restart();
            idleBuilder = normal;
        }
        else if (kept && run is MeshBuilderParallel fast && idleParallelBuilder == null)
        {
            fast.Restart();
            idleParallelBuilder = fast;
        }
        else if (kept && run is ChunkMeshBuilder chunked && idleChunkBuilder == null)
        {
            chunked.Restart();
            idleChunkBuilder = chunked;
        }
        else
        {
            run.Dispose();
        }
        liveBuilders.Remove(run);
        if (ReferenceEquals(builder, run)) builder = null;
        if (ReferenceEquals(parallelBuilder, run)) parallelBuilder = null;
        if (ReferenceEquals(safeBuilder, run)) safeBuilder = null;
        if (ReferenceEquals(chunkBuilder, run)) chunkBuilder = null;
        // Its job has finished: the whole-grid input it read takes the cells changed meanwhile.
        wholeInput?.EndRead(run, data.Blocks);
        if (run is ChunkMeshBuilder gone)
        {
            chunkRunLayouts.Remove(gone);
            // Its job has finished (restarting or disposing waits): the inputs it read take the cells changed meanwhile.
            chunks?.EndRead(gone, data.Blocks);
        }
    }

    /// <summary>
    /// Disposes a mesh this object showed once nothing on the mesh object holds it any more; a
    /// kept storage's mesh instead waits for the next rebuild (its GPU copy is freed when the last
    /// filter lets it go).
    /// </summary>
    void ReleaseIfUnused(Mesh? mesh, MeshFilter filter, MeshCollider? collider)
    {
        if (mesh == null || ReferenceEquals(filter.Mesh, mesh) || (collider != null && ReferenceEquals(collider.Mesh, mesh))) return;
        if (!IsKept(mesh)) mesh.Dispose();
    }

    /// <summary>Number of active cells of <see cref="data"/>.</summary>
    public int GetVoxelCount()
    {
        var blocks = data.Blocks;
        if (blocks == null) return 0;
        int count = 0;
        foreach (ref readonly var cell in blocks.AsSpan())
            if (cell.active) count++;
        return count;
    }

    /// <summary>Moves the mesh object so that the chosen pivot of the mesh sits at this object's origin; only the first call does anything.</summary>
    public void ProcessPivot()
    {
        if (pivotSet) return;
        pivotSet = true;
        Bounds bounds;
        if (IsChunked && chunks != null)
        {
            // The chunks lie in the mesh object's space: their meshes' boxes together are the model's.
            if (!chunks.TryGetBounds(out bounds)) return;
        }
        else
        {
            var mesh = meshFiler?.Mesh;
            if (mesh == null) return;
            mesh.RecalculateBounds();
            bounds = mesh.Bounds;
        }
        Vector3 p;
        switch (pivotType)
        {
            case PivotType.Min: p = bounds.Min; break;
            case PivotType.Center: p = bounds.Center; break;
            default: return;
        }
        var t = meshFiler!.Transform;
        t.Position = t.TransformPoint(p);
        t.LocalPosition = -t.LocalPosition;
        t.LocalPosition += MeshObjectOffset;
    }
}
