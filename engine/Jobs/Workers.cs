using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Kiln.Jobs;

/// <summary>
/// The engine's dedicated worker threads and their shared queue. A parallel-for is enqueued once
/// per participant, so each free worker picks up a share.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the engine owns the threads; the queue holds work items, not their
/// containers.</para>
/// <para><b>Threads:</b> any thread may enqueue; only the workers dequeue.</para>
/// <para><b>Release:</b> the threads start with the first scheduled job, are background threads (they
/// never keep the process alive) and live for the rest of the process.</para>
/// </remarks>
internal static class Workers
{
    // How long an idle worker spins before it sleeps. Jobs come in bursts: the builders of several
    // objects in one frame, and the rounds of one parallel build (the grid copy, its transposes,
    // the sweep, the mesh fill), which follow each other within a fraction of a millisecond. A
    // spinning worker picks the next one up at once, where waking a sleeping one takes this
    // machine's scheduler up to a tenth of a millisecond per round.
    static readonly long IdleSpinTicks = Stopwatch.Frequency / 5000;

    static readonly ConcurrentQueue<JobWork> queue = new();
    // Each sleeping worker waits on its own event: waking several workers through one shared lock
    // makes them queue up behind each other, one wake-up latency apart.
    static readonly Stack<ManualResetEventSlim> sleepers = new();

    [ThreadStatic] static bool onWorker;

    internal static readonly int Count = Math.Max(2, Environment.ProcessorCount);

    internal static bool OnWorker => onWorker;

    static Workers()
    {
        // The workers serve every engine: they must not carry the async-local values (allocation
        // scope, log captures) of whichever code happened to schedule the first job.
        using (ExecutionContext.SuppressFlow())
        {
            for (int i = 0; i < Count; i++)
            {
                var thread = new Thread(Loop) { IsBackground = true, Name = $"Kiln worker {i}" };
                thread.Start();
            }
        }
    }

    internal static void Enqueue(JobWork work, int entries)
    {
        for (int i = 0; i < entries; i++) queue.Enqueue(work);
        // Busy workers come back to the queue on their own; only sleepers need a wake-up.
        lock (sleepers)
        {
            for (int i = 0; i < entries && sleepers.Count > 0; i++) sleepers.Pop().Set();
        }
    }

    static void Loop()
    {
        onWorker = true;
        var wake = new ManualResetEventSlim(false, 1);
        while (true)
        {
            if (TryTake(out JobWork? work))
            {
                work.RunOnWorker();
                continue;
            }
            lock (sleepers)
            {
                // Checked under the lock that Enqueue takes after queueing, so no wake-up is lost.
                if (!queue.IsEmpty) continue;
                wake.Reset();
                sleepers.Push(wake);
            }
            wake.Wait();
        }
    }

    static bool TryTake([NotNullWhen(true)] out JobWork? work)
    {
        if (queue.TryDequeue(out work)) return true;
        long giveUp = Stopwatch.GetTimestamp() + IdleSpinTicks;
        do
        {
            // Yielding between looks at the queue gives the core to any thread that is ready to run
            // (a worker still busy with the last batches of a job, the thread that waits for it):
            // with the cores all taken, a spinning worker would otherwise hold one of them off its
            // core for a whole time slice. With nothing else ready it returns at once.
            Thread.Yield();
            if (queue.TryDequeue(out work)) return true;
        } while (Stopwatch.GetTimestamp() < giveUp);
        return false;
    }
}
