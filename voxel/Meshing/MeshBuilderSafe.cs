using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Jobs;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// Builds the mesh of one grid with the greedy mesher on one single job that appends vertices,
/// indices, uvs and colours straight to growable lists, so it has no quad limit. Its per-quad
/// layout is the one of <see cref="MeshBuilder"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// <para><b>Threads:</b> as <see cref="VoxelMeshBuilder"/>.</para>
/// <para><b>Release:</b> the cell copy goes when the mesh is taken, the lists with
/// <see cref="VoxelMeshBuilder.Dispose"/> (or <see cref="VoxelMeshBuilder.Restart"/>).</para>
/// </remarks>
public sealed class MeshBuilderSafe : VoxelMeshBuilder
{
    // The lists start with room for one quad per face, which no mesh of the grid exceeds, so they
    // never have to grow; only beyond this many quads do they start smaller and grow when needed.
    // Untouched room costs address space, not memory.
    const long InitialQuadLimit = 1 << 22;

    public VoxelRenderJobSafe greedyJob;

    /// <summary>Copies the cells of <paramref name="chunk"/>, creates four empty lists with <paramref name="allocator"/> and schedules the job.</summary>
    public void StartMeshDrawing(VoxelData chunk, Allocator allocator) => StartMeshDrawing(chunk, allocator, null);

    /// <summary>
    /// As above, sweeping <paramref name="lent"/> (a standing copy of the whole of
    /// <paramref name="chunk"/>, see <see cref="GreedyMeshInput"/>) instead of copying the cells;
    /// the caller leaves the copy unchanged until the build has ended. With null, as above.
    /// </summary>
    public void StartMeshDrawing(VoxelData chunk, Allocator allocator, GreedyMeshInput? lent)
    {
        CheckCanStart();
        GridSnapshot.Validate(chunk, nameof(chunk));
        if (lent != null && (!lent.IsTaken || lent.Min != default || lent.Size != chunk.Size))
            throw new ArgumentException("the lent copy does not hold the whole grid", nameof(lent));
        var job = new VoxelRenderJobSafe { modelSize = chunk.Size, lent = lent };
        try
        {
            long faces;
            if (lent != null)
            {
                lent.RecountFaces();
                faces = lent.Faces;
            }
            else
            {
                job.blocks = new NativeArray<TempBlock>(chunk.Blocks.Length, allocator, NativeArrayOptions.UninitializedMemory);
                job.solid = new NativeArray<ulong>(new SolidPlanes(chunk.Size).TotalWords, allocator, NativeArrayOptions.UninitializedMemory);
                // The list builder keeps the plain cell copy; the face count only sizes its lists.
                faces = GridSnapshot.Take(chunk, job.blocks, null, job.solid, parallel: false);
            }
            int quads = (int)Math.Min(faces, InitialQuadLimit);
            job.vertices = new NativeList<Vector3>(4 * quads, allocator);
            job.triangles = new NativeList<int>(6 * quads, allocator);
            job.uvs = new NativeList<Vector2>(4 * quads, allocator);
            job.colors = new NativeList<Color>(4 * quads, allocator);
        }
        catch
        {
            Release(ref job);
            throw;
        }
        greedyJob = job;
        MarkStarted();
        handle = JobScheduler.Schedule(greedyJob);
    }

    /// <summary>
    /// The mesh of the four lists as they are, 32-bit indices when <paramref name="use32BitInt"/>.
    /// On failure the lists are released, "ERROR BUILDING MESH!" is logged and null is returned.
    /// </summary>
    public override Mesh? BuildMesh(bool use32BitInt, VoxelMeshStorage? storage)
    {
        try
        {
            handle.Complete();
            return QuadBuffer.CreateMesh(greedyJob.vertices.ToArray(), greedyJob.triangles.ToArray(),
                greedyJob.colors.ToArray(), greedyJob.uvs.ToArray(), use32BitInt);
        }
        catch (Exception e)
        {
            greedyJob.vertices?.Dispose();
            greedyJob.triangles?.Dispose();
            greedyJob.uvs?.Dispose();
            greedyJob.colors?.Dispose();
            QuadBuffer.LogBuildError(e);
            return null;
        }
    }

    private protected override long BuiltVertexCount() => greedyJob.vertices is { IsCreated: true } list ? list.Length : 0;

    private protected override void ReleaseCopy()
    {
        greedyJob.blocks?.Dispose();
        greedyJob.solid?.Dispose();
    }

    private protected override void ReleaseAll() => Release(ref greedyJob);

    static void Release(ref VoxelRenderJobSafe job)
    {
        job.vertices?.Dispose();
        job.triangles?.Dispose();
        job.uvs?.Dispose();
        job.colors?.Dispose();
        job.blocks?.Dispose();
        job.solid?.Dispose();
    }
}
