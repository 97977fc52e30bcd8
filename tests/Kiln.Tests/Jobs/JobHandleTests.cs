/*
 * Pins down what a JobHandle promises: polling does not block, Complete waits and throws a job's
 * exception once, and a finished handle stays finished. Tests hold a job on a closed gate to
 * observe it unfinished, or use ThrowAt to make chosen iterations fail. The gate is opened in a
 * finally block before the job is completed.
 */
using Kiln.Jobs;
using Xunit;

namespace Kiln.Tests.Jobs;

public class JobHandleTests
{
    public enum Kind { Single, For, ParallelFor }

    /// <summary>
    /// Requiring both interfaces lets one job struct run through all three ways of scheduling.
    /// Single ignores count, and the parallel case uses batches of one.
    /// </summary>
    static JobHandle Start<T>(Kind kind, T job, int count) where T : IJob, IJobFor => kind switch
    {
        Kind.Single => JobScheduler.Schedule(job),
        Kind.For => JobScheduler.ScheduleFor(job, count),
        _ => JobScheduler.ScheduleParallelFor(job, count, 1),
    };

    [Fact]
    public void Default_handle_is_completed()
    {
        JobHandle none = default;
        Assert.True(none.IsCompleted);
        none.Complete();
    }

    [Theory]
    [InlineData(Kind.Single)]
    [InlineData(Kind.For)]
    [InlineData(Kind.ParallelFor)]
    public void Is_completed_never_waits_for_a_running_job(Kind kind)
    {
        using var gate = new ManualResetEventSlim(false);
        var handle = Start(kind, new WaitForGate { gate = gate }, 3);
        try
        {
            // The gate is still closed, so no job can have finished; a poll that waited would hang
            // here.
            for (int i = 0; i < 1000; i++) Assert.False(handle.IsCompleted);
        }
        finally
        {
            gate.Set(); // never leave a worker blocked behind a failed assertion
        }
        handle.Complete();
        Assert.True(handle.IsCompleted);
    }

    [Theory]
    [InlineData(Kind.Single)]
    [InlineData(Kind.For)]
    [InlineData(Kind.ParallelFor)]
    public void Complete_rethrows_the_jobs_exception_once(Kind kind)
    {
        var handle = Start(kind, new ThrowAt { failing = [2] }, 5);
        // Copied before the failure is observed, so it shows that the exception is used up for all
        // copies of the handle, not just the one that threw.
        var copy = handle;

        var error = Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Equal("iteration 2", error.Message);
        Assert.Contains(nameof(ThrowAt), error.StackTrace);
        Assert.True(handle.IsCompleted);
        handle.Complete();
        copy.Complete();
    }

    [Fact]
    public void Sequential_for_stops_at_its_first_failure()
    {
        // Iterations run in index order, so 1 fails before 3 is reached, whatever the order of the
        // failing list.
        var handle = JobScheduler.ScheduleFor(new ThrowAt { failing = [3, 1] }, 5);
        Assert.Equal("iteration 1", Assert.Throws<InvalidOperationException>(handle.Complete).Message);
    }

    [Fact]
    public void Old_handle_stays_completed_when_its_work_item_is_reused()
    {
        // Starts open so that the first job runs straight through; it is closed again before the
        // second is scheduled.
        using var gate = new ManualResetEventSlim(true);
        var first = JobScheduler.Schedule(new WaitForGate { gate = gate });
        first.Complete();

        gate.Reset();
        var second = JobScheduler.Schedule(new WaitForGate { gate = gate });
        try
        {
            Assert.True(first.IsCompleted);
            first.Complete();             // must not wait for the job that reuses its item
            Assert.False(second.IsCompleted);
        }
        finally
        {
            gate.Set();
        }
        second.Complete();
        Assert.True(second.IsCompleted);
    }

    [Fact]
    public void Failure_is_not_carried_into_the_next_job()
    {
        // The failed job is completed first, so a leftover exception in a reused work item would
        // surface in the clean job below.
        Assert.Throws<InvalidOperationException>(JobScheduler.ScheduleFor(new ThrowAt { failing = [0] }, 4).Complete);
        JobScheduler.ScheduleFor(new ThrowAt { failing = [] }, 4).Complete();
    }
}
