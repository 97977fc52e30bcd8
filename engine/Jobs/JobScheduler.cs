namespace Kiln.Jobs;

/// <summary>
/// Starts jobs on the engine's worker threads (<see cref="WorkerCount"/> dedicated background
/// threads, started with the first job). The job record is copied into a pooled work item, so
/// scheduling allocates nothing in the steady state. An exception thrown by a job is caught on the
/// worker and rethrown by <see cref="JobHandle.Complete"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the job's containers stay with the code that scheduled it; the scheduler
/// only holds the record copy until the handle is completed.</para>
/// <para><b>Threads:</b> the scheduling thread must leave the job's containers alone until the handle
/// reports completion.</para>
/// <para><b>Release:</b> see <see cref="JobHandle.Complete"/>; the worker threads live for the rest of
/// the process.</para>
/// </remarks>
public static class JobScheduler
{
    // A parallel-for is cut into about this many batches per worker (unless the caller's batch
    // size asks for smaller ones), so that iterations of uneven cost still even out across the
    // workers; claiming a batch costs one atomic increment.
    const int BatchesPerWorker = 16;

    /// <summary>Number of worker threads.</summary>
    public static int WorkerCount => Workers.Count;

    /// <summary>True on one of the engine's worker threads.</summary>
    public static bool IsWorkerThread => Workers.OnWorker;

    /// <summary>Runs <paramref name="job"/> once on one worker.</summary>
    public static JobHandle Schedule<T>(T job) where T : IJob
    {
        ArgumentNullException.ThrowIfNull(job);
        return SingleJobWork<T>.Start(job);
    }

    /// <summary>
    /// Runs indices 0..<paramref name="count"/>-1 on several workers at once, in batches of
    /// consecutive indices; iterations run in no particular order. <paramref name="batchSize"/>
    /// is the largest batch one worker takes at a time: when the count would give fewer than a few
    /// batches per worker, the batches are cut smaller so that every worker gets a share (a 300-iteration job with batches
    /// of 64 would otherwise keep at most five workers busy). Each
    /// participating worker runs a copy of the job record; a thread that waits for the job with
    /// <see cref="JobHandle.CompleteAndHelp"/> takes batches on a copy of its own.
    /// </summary>
    public static JobHandle ScheduleParallelFor<T>(T job, int count, int batchSize) where T : IJobFor
    {
        ArgumentNullException.ThrowIfNull(job);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        if (count == 0) return default;
        return ForJobWork<T>.Start(job, count, BatchSizeFor(count, batchSize), Workers.Count, shared: true);
    }

    /// <summary>
    /// The batch size <see cref="ScheduleParallelFor"/> uses for <paramref name="count"/> iterations
    /// asked in batches of <paramref name="batchSize"/>: batch k holds iterations k × size to
    /// (k + 1) × size − 1, and the workers claim the batches in that order.
    /// </summary>
    public static int BatchSizeFor(int count, int batchSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        int workers = Workers.Count;
        long spread = ((long)count + workers * BatchesPerWorker - 1) / (workers * BatchesPerWorker);
        return (int)Math.Max(1, Math.Min(batchSize, spread));
    }

    /// <summary>Runs indices 0..<paramref name="count"/>-1 in order on one worker, on one copy of the job record.</summary>
    public static JobHandle ScheduleFor<T>(T job, int count) where T : IJobFor
    {
        ArgumentNullException.ThrowIfNull(job);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0) return default;
        return ForJobWork<T>.Start(job, count, count, 1, shared: false);
    }

    /// <summary>Runs indices 0..<paramref name="count"/>-1 in order on the calling thread; exceptions pass straight through.</summary>
    public static void RunFor<T>(T job, int count) where T : IJobFor
    {
        ArgumentNullException.ThrowIfNull(job);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++) job.Execute(i);
    }
}
