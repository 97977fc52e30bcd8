using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Kiln.Jobs;

/// <summary>
/// One scheduled job: its completion state, its first failure and the worker entry point. Work
/// items are pooled; a <see cref="JobHandle"/> names one use of an item by its version, so a
/// handle kept after its job was consumed still reads as completed.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the pool of its job type owns the item between uses; while a job is
/// scheduled the item belongs to that job's handle.</para>
/// <para><b>Threads:</b> workers call <see cref="Run"/> (once per queue entry, one entry per
/// participant); the thread holding the handle calls <see cref="IsDone"/>, <see cref="Wait"/> and
/// <see cref="Consume"/>; when it waits with help it runs unclaimed work of the job itself
/// (<see cref="Help"/>).</para>
/// <para><b>Release:</b> the item returns to its pool when every participant has left and the handle
/// has been completed; an item whose handle is never completed is simply collected.</para>
/// </remarks>
internal abstract class JobWork
{
    // version * 2, plus 1 once the job of that version has finished. One field, so that the
    // handle's check of "same version and still running" is a single atomic read.
    long stamp;
    ExceptionDispatchInfo? failure;
    int references;
    // Where the scheduling code counts its containers and captures its log lines: the job's
    // workers count and log there too.
    Collections.AllocationScope? scope;
    Log.CaptureLink? captures;
    BackgroundWork? background;

    /// <summary>Arms the item for a new job run by <paramref name="participants"/> queue entries; returns the version.</summary>
    protected long Begin(int participants)
    {
        failure = null;
        references = participants + 1; // the participants and the handle
        scope = Collections.AllocationScope.Current;
        captures = Log.CurrentCaptures;
        background = BackgroundWork.Current;
        background?.JobStarted();
        return Volatile.Read(ref stamp) >> 1;
    }

    /// <summary>Runs one participant's share of the job on a worker, in the scheduling code's allocation scope and log captures. Never throws.</summary>
    internal void RunOnWorker()
    {
        Collections.AllocationScope.EnterOnWorker(scope);
        Log.EnterOnWorker(captures);
        BackgroundWork.EnterOnWorker(background);
        try { Run(); }
        finally
        {
            Collections.AllocationScope.LeaveOnWorker();
            Log.LeaveOnWorker();
            BackgroundWork.LeaveOnWorker();
        }
    }

    /// <summary>Runs one participant's share of the job. Never throws.</summary>
    protected abstract void Run();

    /// <summary>
    /// Runs work of the job that is still unclaimed on the waiting thread (see <see cref="Wait"/>),
    /// without taking a participant's place. Never throws. By default a job has none to share.
    /// </summary>
    protected virtual void Help() { }

    /// <summary>Drops the job record and returns the item to its pool.</summary>
    protected abstract void Recycle();

    protected bool Failed => Volatile.Read(ref failure) != null;

    /// <summary>Keeps the first exception; later ones are dropped.</summary>
    protected void Fail(Exception e) => Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);

    /// <summary>Marks the job finished and wakes its waiters; called once per job, after its last iteration.</summary>
    protected void Finish()
    {
        var work = background;
        lock (this)
        {
            // The release write publishes the job's results to whoever sees the job as completed.
            Volatile.Write(ref stamp, Volatile.Read(ref stamp) | 1);
            Monitor.PulseAll(this);
        }
        work?.JobFinished();
    }

    /// <summary>A participant has left; the last reference returns the item to its pool.</summary>
    protected void Release()
    {
        if (Interlocked.Decrement(ref references) != 0) return;
        scope = null;
        captures = null;
        background = null;
        Recycle();
    }

    internal bool IsDone(long version) => Volatile.Read(ref stamp) != version * 2;

    // How long a waiter spins before it sleeps. Waking a sleeping thread costs this machine's
    // scheduler up to a tenth of a millisecond, as much as a whole round of a parallel grid copy,
    // and the thread that waits has nothing else to do meanwhile.
    static readonly long SpinTicks = Stopwatch.Frequency / 1000;

    /// <summary>
    /// Blocks until the job of <paramref name="version"/> has finished: spinning for up to a
    /// millisecond (jobs a frame waits for mostly finish within it), then sleeping. With
    /// <paramref name="help"/> this thread first takes a share of the job's unclaimed work
    /// (<see cref="Help"/>) instead of spinning beside the workers: a waiting thread has nothing else
    /// to do, and spinning it would keep one worker off its core. A worker never helps: it must not
    /// run another job's work inside its own.
    /// </summary>
    internal void Wait(long version, bool help = false)
    {
        if (IsDone(version)) return;
        if (help && !Workers.OnWorker)
        {
            // The handle's reference keeps this item on the version until it is consumed, so the
            // work helped with is that job's. It runs in the scheduling code's scopes, as on a worker.
            Collections.AllocationScope.EnterOnWorker(scope);
            Log.EnterOnWorker(captures);
            BackgroundWork.EnterOnWorker(background);
            try { Help(); }
            finally
            {
                Collections.AllocationScope.LeaveOnWorker();
                Log.LeaveOnWorker();
                BackgroundWork.LeaveOnWorker();
            }
            if (IsDone(version)) return;
        }
        long giveUp = Stopwatch.GetTimestamp() + SpinTicks;
        do
        {
            // Yielding between looks lets a worker that still runs a batch of this job have the
            // core if it was pushed off one (see the workers' idle spin).
            Thread.Yield();
            if (IsDone(version)) return;
        } while (Stopwatch.GetTimestamp() < giveUp);
        lock (this)
        {
            while (!IsDone(version)) Monitor.Wait(this);
        }
    }

    /// <summary>
    /// Called after <see cref="Wait"/>: the first caller for a version gets the job's failure (or
    /// null) and gives up the handle's reference; later callers get null.
    /// </summary>
    internal ExceptionDispatchInfo? Consume(long version)
    {
        long finished = version * 2 + 1;
        if (Interlocked.CompareExchange(ref stamp, finished + 1, finished) != finished) return null;
        ExceptionDispatchInfo? error = failure;
        failure = null;
        Release();
        return error;
    }
}
