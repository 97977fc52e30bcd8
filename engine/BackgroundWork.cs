using System.Diagnostics;

namespace Kiln;

/// <summary>
/// What an engine has started off its frame thread and not yet seen finish: the jobs scheduled from
/// its thread (and the jobs those jobs schedule), and the tasks it tracks (collider builds, file
/// reads, fragment carving). A host can wait for all of it before a frame (see
/// <see cref="Hosts.HeadlessHost.WaitForBackgroundWork"/>), so a test counts frames instead of
/// seconds: every frame then sees all the work started before it finished, however busy the machine.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> each engine has one (<see cref="Engine.Background"/>); it holds tasks until they finish.</para>
/// <para><b>Threads:</b> any thread may start and finish work; one lock guards the counts.</para>
/// <para><b>Release:</b> nothing to release.</para>
/// </remarks>
public sealed class BackgroundWork
{
    readonly object gate = new();
    readonly List<Task> tasks = new();
    int jobs;

    // A worker runs each job for the engine whose thread scheduled it: jobs it schedules count there too.
    [ThreadStatic] static BackgroundWork? onWorker;
    [ThreadStatic] static bool workerOverride;

    /// <summary>The work a job scheduled now belongs to: the worker's job's, or the thread's engine's.</summary>
    internal static BackgroundWork? Current => workerOverride ? onWorker : Engine.CurrentOrNull?.Background;

    internal static void EnterOnWorker(BackgroundWork? work) { onWorker = work; workerOverride = true; }
    internal static void LeaveOnWorker() { onWorker = null; workerOverride = false; }

    internal void JobStarted() { lock (gate) jobs++; }

    internal void JobFinished() { lock (gate) jobs--; }

    /// <summary>Counts <paramref name="task"/> as this engine's work until it finishes.</summary>
    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (gate)
        {
            tasks.RemoveAll(t => t.IsCompleted);
            tasks.Add(task);
        }
    }

    /// <summary>True when no job or tracked task is running.</summary>
    public bool IsIdle { get { lock (gate) return Idle(); } }

    bool Idle() => jobs == 0 && tasks.TrueForAll(t => t.IsCompleted);

    /// <summary>
    /// Blocks until every job and tracked task has finished. <paramref name="hangGuard"/> only stops a
    /// hang: work still running after it throws a <see cref="TimeoutException"/> that says so.
    /// </summary>
    public void WaitForIdle(TimeSpan hangGuard)
    {
        long giveUp = Stopwatch.GetTimestamp() + (long)(hangGuard.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (!Idle())
            {
                if (Stopwatch.GetTimestamp() > giveUp)
                    throw new TimeoutException($"background work still running after {hangGuard.TotalSeconds:0} s: {jobs} job(s), {tasks.Count(t => !t.IsCompleted)} task(s)");
                // Finishing work does not signal: a millisecond between looks costs nothing here.
                Monitor.Wait(gate, 1);
            }
            tasks.Clear();
        }
    }
}
