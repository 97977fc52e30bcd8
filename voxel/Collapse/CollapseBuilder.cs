using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Owns one collapse check: takes a snapshot of which cells are active, schedules a
/// <see cref="CollapseJob"/> on a worker at construction, and hands its groups back with
/// <see cref="GetResult"/>.
/// <para>
/// Ownership: the builder allocates the job's two containers with the persistent lifetime and
/// releases them in <see cref="Dispose"/>. Threads: the frame thread that created it polls
/// <see cref="IsCompleted"/> and calls <see cref="GetResult"/> and <see cref="Dispose"/>, both of
/// which wait for the job first, so the containers are never touched or freed while the worker
/// uses them. Release: <see cref="Dispose"/> (idempotent); a builder dropped without it is
/// released by its finalizer once its job has finished. After release <see cref="IsDisposed"/>
/// is true and the result can no longer be read.
/// </para>
/// </summary>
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

    /// <summary>The same check over the active flags of <paramref name="grid"/>, without a managed copy of them.</summary>
    public CollapseBuilder(VoxelData grid)
    {
        var blocks = grid.Blocks ?? throw new ArgumentException("the grid has no cell array", nameof(grid));
        CheckSize(blocks.Length, grid.Size, nameof(grid));
        var snapshot = new NativeArray<int>(blocks.Length, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
        var cells = snapshot.AsSpan();
        int left = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            int on = blocks[i].active ? 1 : 0;
            cells[i] = on;
            left += on;
        }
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
            // Room for every active cell and the separator of one group: most checks find one group.
            job.sortedVoxels = new NativeList<int>(left + 1, Allocator.Persistent);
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
