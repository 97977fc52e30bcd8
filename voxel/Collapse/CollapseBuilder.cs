using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Owns one collapse check: takes a snapshot of which cells are active, schedules a
/// <see cref="CollapseJob"/> on a worker at construction, and hands its groups back with
/// <see cref="GetResult"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the builder allocates the job's two containers with the persistent lifetime
/// and owns them until it is released.</para>
/// <para><b>Threads:</b> the frame thread that created it polls <see cref="IsCompleted"/> and calls
/// <see cref="GetResult"/> and <see cref="Dispose"/>, both of which wait for the job first, so the
/// containers are never touched or freed while the worker uses them.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> (idempotent); a builder dropped without it is released
/// by its finalizer once its job has finished. After release <see cref="IsDisposed"/> is true and the
/// result can no longer be read.</para>
/// </remarks>
public sealed class CollapseBuilder : IDisposable
{
    public CollapseJob collapseJob;
    public JobHandle handle;

    int disposed;

    /// <summary>
    /// Schedules the check over <paramref name="v"/>, one entry per cell in flat index order (1 for
    /// an active cell, as <see cref="VoxelData.GetVoxels"/> gives it), for a grid of <paramref name="size"/>.
    /// </summary>
    public CollapseBuilder(int[] v, Int3 size)
    {
        ArgumentNullException.ThrowIfNull(v);
        CheckSize(v.Length, size, nameof(v));
        var snapshot = new NativeArray<int>(v, Allocator.Persistent);
        int left = 0;
        foreach (int cell in v) if (cell == 1) left++;
        Start(snapshot, size, left);
    }

    /// <summary>
    /// The same check over the active flags of <paramref name="grid"/>, read straight from its cells
    /// (on the workers for a large grid, while the calling thread waits) without a managed copy.
    /// </summary>
    public CollapseBuilder(VoxelData grid)
    {
        var blocks = grid.Blocks ?? throw new ArgumentException("the grid has no cell array", nameof(grid));
        CheckSize(blocks.Length, grid.Size, nameof(grid));
        var snapshot = new NativeArray<int>(blocks.Length, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
        int left = TakeSnapshot(blocks, snapshot);
        Start(snapshot, grid.Size, left);
    }

    /// <summary>True once <see cref="Dispose"/> (or the finalizer) has released the containers.</summary>
    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>Whether the job has finished; never waits.</summary>
    public bool IsCompleted() => handle.IsCompleted;

    /// <summary>Waits for the job and returns a copy of its result.</summary>
    public List<int> GetResult()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        handle.Complete();
        var result = new List<int>(collapseJob.sortedVoxels.Length);
        result.AddRange(collapseJob.sortedVoxels.AsSpan());
        return result;
    }

    /// <summary>Waits for the job and releases both containers. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        GC.SuppressFinalize(this);
        CompleteQuietly();
        Release();
    }

    // Never frees the containers under a running job and never blocks the finalizer thread: a
    // builder whose job still runs is looked at again after the next collection.
    ~CollapseBuilder()
    {
        if (!handle.IsCompleted)
        {
            GC.ReRegisterForFinalize(this);
            return;
        }
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        CompleteQuietly();
        Release();
    }

    static void CheckSize(int cells, Int3 size, string argument)
    {
        if (size.X < 0 || size.Y < 0 || size.Z < 0 || (long)size.X * size.Y * size.Z != cells)
            throw new ArgumentException($"{cells} cells do not make a grid of size {size}", argument);
    }

    void Start(NativeArray<int> snapshot, Int3 size, int left)
    {
        var job = new CollapseJob { voxels = snapshot, size = size, left = left };
        try
        {
            // Room for every active cell and the separators of a few groups, so the list rarely grows.
            job.sortedVoxels = new NativeList<int>(left + 64, Allocator.Persistent);
        }
        catch
        {
            snapshot.Dispose();
            disposed = 1;
            GC.SuppressFinalize(this);
            throw;
        }
        collapseJob = job;
        handle = JobScheduler.Schedule(job);
    }

    // Cells per batch of the snapshot: a batch outweighs its scheduling many times over.
    const int CellsPerBatch = 1 << 16;

    /// <summary>Writes 1 for each active cell of <paramref name="blocks"/> and 0 elsewhere into <paramref name="snapshot"/>; returns the number of active cells.</summary>
    internal static unsafe int TakeSnapshot(Voxel[] blocks, NativeArray<int> snapshot)
    {
        int batches = (blocks.Length + CellsPerBatch - 1) / CellsPerBatch;
        fixed (Voxel* src = blocks)
        {
            var job = new SnapshotJob { src = src, dst = snapshot.GetUnsafePtr(), cells = blocks.Length };
            if (batches <= 1) return job.Count(0, blocks.Length);
            int[] perBatch = new int[batches];
            fixed (int* c = perBatch)
            {
                job.counts = c;
                JobScheduler.ScheduleParallelFor(job, batches, 1).Complete();
            }
            int left = 0;
            foreach (int n in perBatch) left += n;
            return left;
        }
    }

    /// <summary>One batch of cells of the snapshot per iteration; each iteration writes only its own cells and its own count.</summary>
    unsafe struct SnapshotJob : IJobFor
    {
        public Voxel* src;
        public int* dst;
        public int* counts;
        public int cells;

        public void Execute(int index)
        {
            int from = index * CellsPerBatch;
            counts[index] = Count(from, Math.Min(from + CellsPerBatch, cells));
        }

        public readonly int Count(int from, int to)
        {
            int left = 0;
            for (int i = from; i < to; i++)
            {
                int on = src[i].active ? 1 : 0;
                dst[i] = on;
                left += on;
            }
            return left;
        }
    }

    void CompleteQuietly()
    {
        // A failed fill only loses this check's result; the containers still have to go.
        try { handle.Complete(); }
        catch (Exception e) { Kiln.Log.Error("Collapse check failed: " + e.Message); }
    }

    void Release()
    {
        collapseJob.voxels?.Dispose();
        collapseJob.sortedVoxels?.Dispose();
    }
}
