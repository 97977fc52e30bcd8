namespace Kiln.Jobs;

/// <summary>
/// Names one scheduled job. A default handle names no job and is always completed. Copies of a
/// handle name the same job.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> a handle owns nothing; the job's containers stay with the code that
/// scheduled it.</para>
/// <para><b>Threads:</b> meant for the thread that scheduled the job (the frame thread): it polls
/// <see cref="IsCompleted"/> and finally calls <see cref="Complete"/> before it touches the job's
/// containers again. Do not wait for a job from inside another job: the waiting worker would be
/// missing from the pool that has to run it.</para>
/// <para><b>Release:</b> <see cref="Complete"/> lets the job's work item go back to its pool (once the
/// last worker has left it); a handle never completed leaves the item to the collector.</para>
/// </remarks>
public readonly struct JobHandle
{
    readonly JobWork? work;
    readonly long version;

    internal JobHandle(JobWork work, long version)
    {
        this.work = work;
        this.version = version;
    }

    /// <summary>True once the job has finished, failed or not. Never waits.</summary>
    public bool IsCompleted => work == null || work.IsDone(version);

    /// <summary>
    /// Blocks until the job has finished, spinning for up to a millisecond, then sleeping. The
    /// first call after a failed job rethrows the job's first exception with its original stack
    /// trace; later calls return quietly. After this call the job's results and containers are safe to use on this thread.
    /// </summary>
    public void Complete()
    {
        if (work == null) return;
        work.Wait(version);
        work.Consume(version)?.Throw();
    }

    /// <summary>
    /// As <see cref="Complete"/>, but while the job runs the calling thread takes a share of it:
    /// batches of a parallel-for that no worker has claimed yet run here, on a copy of the job
    /// record, so a thread that would only wait adds a core instead of taking one from a worker.
    /// On a worker thread, and for jobs that are not parallel-fors, the same as <see cref="Complete"/>.
    /// </summary>
    public void CompleteAndHelp()
    {
        if (work == null) return;
        work.Wait(version, help: true);
        work.Consume(version)?.Throw();
    }
}
