using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>
    /// Stepped routine: builds a mesh from the current grid on worker jobs, polls it for at most
    /// <see cref="loadingTime"/> frames, then takes it (waiting if need be) and shows it. An empty
    /// mesh takes the fully destroyed path. Runs may overlap: each keeps its own builder.
    /// </summary>
    public IEnumerator CreateVoxelMesh(MeshFilter filter, bool forceSafe)
    {
        ArgumentNullException.ThrowIfNull(filter);
        return MeshRun(filter, forceSafe);
    }

    IEnumerator MeshRun(MeshFilter filter, bool forceSafe)
    {
        int number = ++meshRunsStarted;
        IDisposable? run = StartBuilder(forceSafe);
        if (run != null)
        {
            for (int i = 0; i < loadingTime && !IsCompleted(run); i++)
            {
                yield return null;
                // Released while waiting (an empty rebuild or a teardown): nothing is left to take.
                if (!liveBuilders.Contains(run)) yield break;
            }

            Mesh? mesh;
            try { mesh = TakeMesh(run); }
            finally { ReleaseBuilder(run); }
            if (mesh == null) yield break;
            if (filter.IsDestroyed || number < newestShownRun)
            {
                mesh.Dispose();
                yield break;
            }
            newestShownRun = number;

            var collider = filter.GetComponent<MeshCollider>();
            if (mesh.VertexCount == 0 || mesh.Indices.Length == 0)
            {
                mesh.Dispose();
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
                yield break;
            }

            var previous = filter.Mesh;
            filter.Mesh = mesh;
            ProcessPivot();
            if (createCollider && collider != null) collider.Mesh = mesh;
            ReleaseIfUnused(previous, filter, collider);
            if (debug)
                Log.Info(string.Format("Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}",
                    mesh.VertexCount, mesh.Indices.Length, mesh.Uvs.Length, mesh.Colors.Length));
        }

        if (delayRecalculation)
        {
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
    }

    /// <summary>Starts the builder this run uses and records it; null for an unknown generation type.</summary>
    IDisposable? StartBuilder(bool forceSafe)
    {
        if (forceSafe || generationType == GenerationType.Safe)
        {
            var safe = new MeshBuilderSafe();
            Track(safe, () => safe.StartMeshDrawing(data, allocator));
            return safeBuilder = safe;
        }
        switch (generationType)
        {
            case GenerationType.Normal:
                var normal = new MeshBuilder();
                Track(normal, () => normal.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel));
                return builder = normal;
            case GenerationType.Fast:
                var fast = new MeshBuilderParallel();
                Track(fast, () => fast.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel));
                return parallelBuilder = fast;
            default:
                return null;
        }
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
        _ => true,
    };

    Mesh? TakeMesh(IDisposable run) => run switch
    {
        MeshBuilder b => b.GetVoxelObject(use32BitInt),
        MeshBuilderParallel p => p.GetVoxelObject(use32BitInt),
        MeshBuilderSafe s => s.GetVoxelObject(use32BitInt),
        _ => null,
    };

    /// <summary>Disposes one run's builder and clears its field only if the field still names it (a newer run may own the field by now).</summary>
    void ReleaseBuilder(IDisposable run)
    {
        run.Dispose();
        liveBuilders.Remove(run);
        if (ReferenceEquals(builder, run)) builder = null;
        if (ReferenceEquals(parallelBuilder, run)) parallelBuilder = null;
        if (ReferenceEquals(safeBuilder, run)) safeBuilder = null;
    }

    /// <summary>Disposes a mesh this object showed once nothing on the mesh object holds it any more.</summary>
    static void ReleaseIfUnused(Mesh? mesh, MeshFilter filter, MeshCollider? collider)
    {
        if (mesh == null || ReferenceEquals(filter.Mesh, mesh) || (collider != null && ReferenceEquals(collider.Mesh, mesh))) return;
        mesh.Dispose();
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
        var mesh = meshFiler?.Mesh;
        if (mesh == null) return;
        mesh.RecalculateBounds();
        Vector3 p;
        switch (pivotType)
        {
            case PivotType.Min: p = mesh.Bounds.Min; break;
            case PivotType.Center: p = mesh.Bounds.Center; break;
            default: return;
        }
        var t = meshFiler!.Transform;
        t.Position = t.TransformPoint(p);
        t.LocalPosition = -t.LocalPosition;
        t.LocalPosition += MeshObjectOffset;
    }
}
