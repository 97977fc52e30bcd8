using Kiln.Jobs;

namespace Shardforge.Tests.Object;

/// <summary>
/// Keeps every job worker busy until <see cref="Open"/>, so a mesh job scheduled meanwhile cannot
/// finish: tests use it to hold a build in flight for as many frames as they need. Never let the
/// frame thread wait for a job while the gate is closed; dispose opens it.
/// </summary>
sealed class WorkerGate : IDisposable
{
    readonly ManualResetEventSlim gate = new(false);
    readonly JobHandle[] handles;
    // Per thread: the test that holds the gate steps its host on the thread that made it.
    [ThreadStatic] static int closed;

    /// <summary>Whether a gate made on this thread holds the workers now (waiting for the engine's work would never end).</summary>
    public static bool AnyClosed => closed > 0;

    public WorkerGate()
    {
        closed++;
        using var started = new CountdownEvent(JobScheduler.WorkerCount);
        handles = new JobHandle[JobScheduler.WorkerCount];
        for (int i = 0; i < handles.Length; i++) handles[i] = JobScheduler.Schedule(new Hold { gate = gate, started = started });
        // Every worker holds one of these jobs before the test goes on.
        started.Wait();
    }

    public bool IsOpen => gate.IsSet;

    public void Open()
    {
        if (!gate.IsSet) closed--;
        gate.Set();
    }

    public void Dispose()
    {
        if (!gate.IsSet) closed--;
        gate.Set();
        foreach (var h in handles) h.Complete();
        gate.Dispose();
    }

    struct Hold : IJob
    {
        public ManualResetEventSlim gate;
        public CountdownEvent started;

        public void Execute()
        {
            started.Signal();
            gate.Wait();
        }
    }
}
