namespace Kiln.Jobs;

/// <summary>
/// Work item of <see cref="JobScheduler.Schedule{T}"/>: runs the job record once on one worker.
/// Pooled per job type; see <see cref="JobWork"/> for threads and release.
/// </summary>
internal sealed class SingleJobWork<T> : JobWork where T : IJob
{
    const int PoolLimit = 32;
    static readonly Stack<SingleJobWork<T>> pool = new();

    T job = default!;

    internal static JobHandle Start(T job)
    {
        SingleJobWork<T> work;
        lock (pool) work = pool.Count > 0 ? pool.Pop() : new SingleJobWork<T>();
        work.job = job;
        long version = work.Begin(1);
        Workers.Enqueue(work, 1);
        return new JobHandle(work, version);
    }

    internal override void Run()
    {
        try
        {
            job.Execute();
        }
        catch (Exception e)
        {
            Fail(e);
        }
        Finish();
        Release();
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
