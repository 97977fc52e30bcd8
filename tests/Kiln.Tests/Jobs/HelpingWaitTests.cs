using Forgerun.Testing;
using Kiln.Jobs;
using Xunit;

namespace Kiln.Tests.Jobs;

/// <summary>
/// A thread that waits with <see cref="JobHandle.CompleteAndHelp"/> runs the batches no worker has
/// claimed. Each test holds every worker first, so any batch that runs at all runs on the waiting
/// thread; the hold opens by itself after a minute, so a wait that does not help fails instead of hanging.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class HelpingWaitTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(323, 64)]
    [InlineData(1000, 7)]
    public void A_parallel_for_waited_for_with_help_runs_on_the_waiting_thread_when_every_worker_is_busy(int count, int batchSize)
    {
        var job = RecordVisits.Create(count);
        try
        {
            using (var hold = new HoldWorkers())
            {
                JobScheduler.ScheduleParallelFor(job, count, batchSize).CompleteAndHelp();
                Assert.False(hold.OpenedByTimeout, "the wait did not run the batches itself");
            }
            for (int i = 0; i < count; i++) Assert.True(job.hits[i] == 1, $"index {i} visited {job.hits[i]} times");
            Assert.All(job.threads.ToArray(), t => Assert.Equal(-Environment.CurrentManagedThreadId, t));
        }
        finally
        {
            job.Dispose();
        }
    }

    [Fact]
    public void A_failure_in_a_batch_the_waiting_thread_ran_is_rethrown_by_its_wait()
    {
        using var hold = new HoldWorkers();
        var handle = JobScheduler.ScheduleParallelFor(new ThrowAt { failing = [4] }, 9, 2);
        var error = Assert.Throws<InvalidOperationException>(handle.CompleteAndHelp);
        Assert.Equal("iteration 4", error.Message);
        Assert.False(hold.OpenedByTimeout);
        Assert.True(handle.IsCompleted);
    }

    /// <summary>Holds every worker in a job of its own until disposed, or for a minute at most.</summary>
    sealed class HoldWorkers : IDisposable
    {
        readonly ManualResetEventSlim gate = new(false);
        readonly JobHandle[] handles = new JobHandle[JobScheduler.WorkerCount];
        readonly Timer guard;
        volatile bool timedOut;

        public HoldWorkers()
        {
            using var started = new CountdownEvent(handles.Length);
            for (int i = 0; i < handles.Length; i++) handles[i] = JobScheduler.Schedule(new Hold { gate = gate, started = started });
            started.Wait();
            guard = new Timer(_ => { timedOut = true; gate.Set(); }, null, TimeSpan.FromMinutes(1), Timeout.InfiniteTimeSpan);
        }

        public bool OpenedByTimeout => timedOut;

        public void Dispose()
        {
            guard.Dispose();
            gate.Set();
            foreach (var h in handles) h.Complete();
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
}
