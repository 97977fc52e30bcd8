/*
 * Checks which iterations the scheduler runs, in what order and on which threads, for parallel,
 * sequential, single and inline jobs. Jobs write their findings into storage shared with the test,
 * which reads it after Complete or RunFor has returned. Recorded thread numbers are positive for
 * workers and the negated managed thread id for other threads.
 */
using Kiln.Collections;
using Kiln.Jobs;
using Xunit;

namespace Kiln.Tests.Jobs;

public class JobSchedulerTests
{
    /// <summary>
    /// The pairs sit around batch borders: 5 with 100 is less than one batch, 64 with 64 exactly
    /// one, 65 with 64 leaves one index over, and 195 with 64 makes three batches and a rest of 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(5, 100)]
    [InlineData(7, 3)]
    [InlineData(64, 64)]
    [InlineData(65, 64)]
    [InlineData(195, 64)]
    [InlineData(323, 64)]
    [InlineData(1000, 7)]
    [InlineData(10_000, 1)]
    [InlineData(100_003, 64)]
    public void Parallel_for_visits_each_index_exactly_once(int count, int batchSize)
    {
        var job = RecordVisits.Create(count);
        try
        {
            JobScheduler.ScheduleParallelFor(job, count, batchSize).Complete();
            // The total alone could hide one index run twice and another skipped, so the hits are
            // checked one by one as well.
            Assert.Equal(count, job.cursor[0]);
            for (int i = 0; i < count; i++) Assert.True(job.hits[i] == 1, $"index {i} visited {job.hits[i]} times");
            Assert.All(job.threads.ToArray(), t => Assert.True(t > 0, "an iteration ran off the workers"));
        }
        finally
        {
            job.Dispose();
        }
    }

    [Fact]
    public void Parallel_for_runs_iterations_on_several_workers_at_once()
    {
        // Every iteration waits until all have started, which only works if they run side by side.
        int count = Math.Min(JobScheduler.WorkerCount, 4);
        using var started = new CountdownEvent(count);
        var met = new bool[count];
        // The batch size of 64 exceeds the count of at most 4, yet the iterations must still be
        // spread out. Run as one batch on one worker, the first would wait for signals that can
        // only come after it.
        JobScheduler.ScheduleParallelFor(new MeetAll { started = started, met = met }, count, 64).Complete();
        Assert.All(met, Assert.True);
    }

    struct MeetAll : IJobFor
    {
        public CountdownEvent started;
        public bool[] met;

        public void Execute(int index)
        {
            started.Signal();
            // Wait returns false on a timeout, so a lack of parallelism ends as a failed assertion
            // on met.
            met[index] = started.Wait(TimeSpan.FromSeconds(30)); // a guard against hanging, not a timing check
        }
    }

    [Fact]
    public void Schedule_for_runs_in_order_on_one_worker()
    {
        var job = RecordVisits.Create(200);
        try
        {
            JobScheduler.ScheduleFor(job, 200).Complete();
            Assert.Equal(Enumerable.Range(0, 200), job.order.ToArray());
            // One distinct thread for all 200 iterations: the job does not move between workers.
            Assert.Single(job.threads.ToArray().Distinct());
            Assert.True(job.threads[0] > 0, "the for-job ran off the workers");
        }
        finally
        {
            job.Dispose();
        }
    }

    [Fact]
    public void Run_for_runs_in_order_on_the_calling_thread()
    {
        var job = RecordVisits.Create(50);
        try
        {
            JobScheduler.RunFor(job, 50);
            Assert.Equal(Enumerable.Range(0, 50), job.order.ToArray());
            // The negated id of this very thread proves that RunFor handed nothing to a worker.
            Assert.All(job.threads.ToArray(), t => Assert.Equal(-Environment.CurrentManagedThreadId, t));
        }
        finally
        {
            job.Dispose();
        }
    }

    [Fact]
    public void Single_job_runs_on_a_worker_and_its_result_is_visible_after_complete()
    {
        using var result = new NativeArray<int>(1, Allocator.Persistent);
        JobScheduler.Schedule(new StoreThread { result = result }).Complete();
        // Zero means the job ran off the workers, as StoreThread writes a thread id only on a
        // worker.
        Assert.NotEqual(0, result[0]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, result[0]);
    }

    struct StoreThread : IJob
    {
        public NativeArray<int> result;
        public void Execute() => result[0] = JobScheduler.IsWorkerThread ? Environment.CurrentManagedThreadId : 0;
    }

    [Fact]
    public void Many_jobs_in_a_row_reuse_work_items_correctly()
    {
        using var counter = new NativeArray<int>(1, Allocator.Persistent);
        var handles = new JobHandle[64];
        for (int round = 0; round < 50; round++)
        {
            // All 64 handles are scheduled before any is completed, so many work items are in use
            // together; the 50 rounds then give them the chance to be reused.
            for (int i = 0; i < handles.Length; i++)
                handles[i] = i % 2 == 0
                    ? JobScheduler.ScheduleParallelFor(new AddOne { counter = counter }, 10, 2)
                    : JobScheduler.ScheduleFor(new AddOne { counter = counter }, 10);
            foreach (var h in handles) h.Complete();
        }
        // 50 rounds of 64 jobs with 10 iterations make 32,000 increments; a lost or repeated
        // iteration changes the sum.
        Assert.Equal(50 * 64 * 10, counter[0]);
    }

    struct AddOne : IJobFor
    {
        public NativeArray<int> counter;
        /// <summary>
        /// Iterations of many jobs hit the same element at once, so a plain increment could lose
        /// counts.
        /// </summary>
        public void Execute(int index) => Interlocked.Increment(ref counter[0]);
    }

    [Fact]
    public void Zero_iterations_give_a_completed_handle()
    {
        var job = RecordVisits.Create(1);
        try
        {
            Assert.True(JobScheduler.ScheduleParallelFor(job, 0, 8).IsCompleted);
            Assert.True(JobScheduler.ScheduleFor(job, 0).IsCompleted);
            JobScheduler.RunFor(job, 0);
            // Still zero after all three calls, so no iteration ran.
            Assert.Equal(0, job.cursor[0]);
        }
        finally
        {
            job.Dispose();
        }
    }

    [Fact]
    public void Wrong_arguments_throw()
    {
        // The counter stays unset because each call must throw while scheduling, before an
        // iteration could touch it. Zero is a valid count but not a valid batch size.
        var job = new AddOne();
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.ScheduleParallelFor(job, -1, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.ScheduleParallelFor(job, 8, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.ScheduleFor(job, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => JobScheduler.RunFor(job, -1));
    }
}
