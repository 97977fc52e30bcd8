using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// One fragment search (<see cref="FragmentJob"/>): ranks fragment transforms by their distance
/// to a point on a worker. Calling order: construct (starts the job), <see cref="GetFragments"/>
/// once, then <see cref="Dispose"/>; <see cref="Dispose"/> may also come at any time without the
/// result.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the builder owns both containers of its job record.</para>
/// <para><b>Threads:</b> made and used on the frame thread; while the job runs only the job touches
/// the containers, and <see cref="GetFragments"/> and <see cref="Dispose"/> wait for the job before
/// they release them.</para>
/// <para><b>Release:</b> <see cref="GetFragments"/> and <see cref="Dispose"/> release the containers
/// (each at most once); a builder dropped without <see cref="Dispose"/> is released by its finalizer
/// once its job has finished.</para>
/// </remarks>
public sealed class FragmentBuilder : IDisposable
{
    public FragmentJob fragmentJob;
    public JobHandle handle;

    int disposed;

    /// <summary>
    /// Copies the world position of every transform of <paramref name="frag"/>, in order, and
    /// starts the search for the <paramref name="_getCount"/> nearest to <paramref name="targetPoint"/>.
    /// </summary>
    public FragmentBuilder(Transform[] frag, int _getCount, Vector3 targetPoint, Allocator allocator = Allocator.Persistent)
    {
        ArgumentNullException.ThrowIfNull(frag);
        ArgumentOutOfRangeException.ThrowIfNegative(_getCount);
        var job = new FragmentJob { targetPoint = targetPoint, getCount = _getCount };
        try
        {
            job.outputIndex = new NativeArray<int>(_getCount, allocator);
            job.outputIndex.AsSpan().Fill(-1);
            job.positions = new NativeArray<Vector3>(frag.Length, allocator);
            var positions = job.positions.AsSpan();
            for (int i = 0; i < frag.Length; i++) positions[i] = frag[i].Position;
        }
        catch
        {
            job.outputIndex?.Dispose();
            job.positions?.Dispose();
            GC.SuppressFinalize(this);
            throw;
        }
        fragmentJob = job;
        handle = JobScheduler.ScheduleFor(fragmentJob, frag.Length);
    }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>Whether the search has finished; never waits.</summary>
    public bool IsCompleted => handle.IsCompleted;

    /// <summary>Waits for the search and returns its result (fragment numbers, nearest first, −1 for empty slots); releases both containers.</summary>
    public List<int> GetFragments()
    {
        ObjectDisposedException.ThrowIf(disposed != 0, this);
        handle.Complete();
        fragmentJob.positions.Dispose();
        if (!fragmentJob.outputIndex.IsCreated) throw new InvalidOperationException("the result of this search has been taken already");
        var result = new List<int>(fragmentJob.outputIndex.AsSpan().ToArray());
        fragmentJob.outputIndex.Dispose();
        return result;
    }

    /// <summary>Waits for the search and releases whichever container is still allocated. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        GC.SuppressFinalize(this);
        CompleteLogged();
        Release();
    }

    // Never frees containers under a running job and never blocks the finalizer thread.
    ~FragmentBuilder()
    {
        if (!handle.IsCompleted)
        {
            GC.ReRegisterForFinalize(this);
            return;
        }
        CompleteLogged();
        Release();
    }

    void CompleteLogged()
    {
        try
        {
            handle.Complete();
        }
        catch (Exception e)
        {
            Log.Error("Fragment search failed: " + e.Message);
        }
    }

    void Release()
    {
        fragmentJob.positions?.Dispose();
        fragmentJob.outputIndex?.Dispose();
    }
}
