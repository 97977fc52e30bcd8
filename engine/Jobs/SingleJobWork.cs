namespace Kiln.Jobs;

/// <summary>
/// Work item of <see cref="JobScheduler.Schedule{T}"/>: runs the job record once on one worker.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> pooled per job type; the item holds the job record (and so its containers)
/// only while the job is scheduled.</para>
/// <para><b>Threads:</b> as <see cref="JobWork"/>.</para>
/// <para><b>Release:</b> as <see cref="JobWork"/>.</para>
/// </remarks>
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

    protected override void Run()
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
