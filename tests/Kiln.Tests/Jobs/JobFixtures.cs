/*
 * Job structs shared by the scheduler and handle tests. Scheduling passes a struct by value, so
 * each job reports or blocks through storage that its copies share: native arrays, a gate or an
 * array of failing indices.
 */
using Kiln.Collections;
using Kiln.Jobs;

namespace Kiln.Tests.Jobs;

/// <summary>Counts visits per index and records the visiting thread and the visit order.</summary>
struct RecordVisits : IJobFor
{
    public NativeArray<int> hits;
    public NativeArray<int> threads;
    public NativeArray<int> order;
    public NativeArray<int> cursor;

    public static RecordVisits Create(int count) => new()
    {
        hits = new NativeArray<int>(count, Allocator.Persistent),
        threads = new NativeArray<int>(count, Allocator.Persistent),
        order = new NativeArray<int>(count, Allocator.Persistent),
        cursor = new NativeArray<int>(1, Allocator.Persistent),
    };

    public void Execute(int index)
    {
        Interlocked.Increment(ref hits[index]);
        // The sign tells where the iteration ran: thread 12 is stored as 12 on a worker and -12
        // elsewhere.
        threads[index] = JobScheduler.IsWorkerThread ? Environment.CurrentManagedThreadId : -Environment.CurrentManagedThreadId;
        // Increment returns the new value, so subtracting 1 gives the first visit slot 0 and
        // concurrent visits separate slots.
        order[Interlocked.Increment(ref cursor[0]) - 1] = index;
    }

    /// <summary>
    /// Call once, after the job has completed, because iterations write to these buffers.
    /// </summary>
    public readonly void Dispose()
    {
        hits.Dispose();
        threads.Dispose();
        order.Dispose();
        cursor.Dispose();
    }
}

/// <summary>Blocks until the gate opens.</summary>
struct WaitForGate : IJob, IJobFor
{
    public ManualResetEventSlim gate;
    public void Execute() => gate.Wait();
    public void Execute(int index) => gate.Wait();
}

/// <summary>Throws at the listed indices, after allocating a per-iteration scratch buffer.</summary>
struct ThrowAt : IJob, IJobFor
{
    public int[] failing;

    /// <summary>
    /// Needs at least one listed index, and then always throws.
    /// </summary>
    public void Execute() => Execute(failing[0]);

    public void Execute(int index)
    {
        using var scratch = new NativeArray<byte>(16, Allocator.TempJob);
        if (Array.IndexOf(failing, index) >= 0) throw new InvalidOperationException($"iteration {index}");
    }
}
