namespace Kiln.Jobs;

/// <summary>
/// Work item of the for-jobs: indices 0..count-1 cut into batches of consecutive indices. Each
/// participating worker works on its own copy of the job record and claims whole batches from a
/// shared counter until none are left, so the batches spread over as many workers as there are
/// participants. After the first failure the remaining batches are skipped, but still counted,
/// so the job still finishes.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> pooled per job type; the item holds the job record (and so its containers)
/// only while the job is scheduled.</para>
/// <para><b>Threads:</b> as <see cref="JobWork"/>: each participating worker runs batches on its own
/// record copy; the handle's thread waits (claiming batches on a copy of its own meanwhile) and consumes.</para>
/// <para><b>Release:</b> as <see cref="JobWork"/>.</para>
/// </remarks>
internal sealed class ForJobWork<T> : JobWork where T : IJobFor
{
    const int PoolLimit = 32;
    static readonly Stack<ForJobWork<T>> pool = new();

    T job = default!;
    int count;
    int batchSize;
    int batchCount;
    int nextBatch;
    int pendingBatches;
    // A parallel-for, whose batches any thread may take (a sequential for-job stays on its one worker).
    bool shared;

    internal static JobHandle Start(T job, int count, int batchSize, int participants, bool shared)
    {
        ForJobWork<T> work;
        lock (pool) work = pool.Count > 0 ? pool.Pop() : new ForJobWork<T>();
        work.job = job;
        work.count = count;
        work.batchSize = batchSize;
        work.batchCount = (int)(((long)count + batchSize - 1) / batchSize);
        work.nextBatch = 0;
        work.pendingBatches = work.batchCount;
        work.shared = shared;
        participants = Math.Min(participants, work.batchCount);
        long version = work.Begin(participants);
        Workers.Enqueue(work, participants);
        return new JobHandle(work, version);
    }

    protected override void Run()
    {
        RunBatches();
        Release();
    }

    // The waiting thread claims batches of a parallel-for from the same counter as the workers.
    protected override void Help()
    {
        if (shared) RunBatches();
    }

    void RunBatches()
    {
        T local = job;
        while (true)
        {
            int batch = Interlocked.Increment(ref nextBatch) - 1;
            if (batch >= batchCount) break;
            if (!Failed)
            {
                int start = batch * batchSize;
                int end = (int)Math.Min((long)start + batchSize, count);
                try
                {
                    for (int i = start; i < end; i++) local.Execute(i);
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            }
            if (Interlocked.Decrement(ref pendingBatches) == 0) Finish();
        }
    }

    protected override void Recycle()
    {
        job = default!; // the pool must not keep the job's containers reachable
        lock (pool)
        {
            if (pool.Count < PoolLimit) pool.Push(this);
        }
    }
}
