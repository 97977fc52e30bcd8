/*
 * Checks that native memory taken inside job iterations shows in the live counts and is gone once
 * disposed, also when iterations throw. Each test opens an AllocationScope, completes its jobs and
 * only then reads NativeAllocations, because iterations still running could hold scratch of their
 * own.
 */
using System.Collections.Concurrent;
using Kiln.Collections;
using Kiln.Jobs;
using Xunit;

namespace Kiln.Tests.Jobs;

public class JobAllocationTests
{
    [Theory]
    [InlineData(3, 1)]
    [InlineData(300, 64)]
    [InlineData(5000, 16)]
    public void Scratch_allocated_inside_iterations_is_freed_when_the_job_ends(int count, int batchSize)
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        using var sums = new NativeArray<int>(count, Allocator.Persistent);
        JobScheduler.ScheduleParallelFor(new SumScratch { sums = sums }, count, batchSize).Complete();
        JobScheduler.ScheduleFor(new SumScratch { sums = sums }, count).Complete();

        Assert.Equal(0, NativeAllocations.LiveCountOf(Allocator.TempJob));
        // Only sums, created after the first count was taken, may still be alive here.
        Assert.Equal(before + 1, NativeAllocations.LiveCount);
        // Both jobs add eight times index % 7, so index 10 ends at 2 * 3 * 8 = 48.
        for (int i = 0; i < count; i++) Assert.Equal(2 * (i % 7) * 8, sums[i]);
    }

    struct SumScratch : IJobFor
    {
        public NativeArray<int> sums;

        public void Execute(int index)
        {
            using var mask = new NativeArray<int>(8, Allocator.TempJob);
            // Eight values go into a list created with 2, so scratch that has to grow is covered
            // too.
            using var cells = new NativeList<int>(2, Allocator.TempJob);
            // New memory must read as zero before it is written; a failed assertion here surfaces
            // through Complete.
            foreach (ref int m in mask.AsSpan()) { Assert.Equal(0, m); m = index % 7; }
            cells.AddRange(mask.AsSpan());
            int sum = 0;
            foreach (int c in cells.AsSpan()) sum += c;
            // Adds instead of assigning, so the second job builds on the first. Each index touches
            // only its own element, which needs no lock.
            sums[index] += sum;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scratch_is_freed_when_iterations_throw(bool parallel)
    {
        using var allocations = new AllocationScope();
        var job = new ThrowAt { failing = [1, 40, 77] };
        var handle = parallel ? JobScheduler.ScheduleParallelFor(job, 100, 4) : JobScheduler.ScheduleFor(job, 100);
        Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Equal(0, NativeAllocations.LiveCountOf(Allocator.TempJob));
    }

    [Fact]
    public void Forgotten_scratch_shows_in_the_live_count()
    {
        using var allocations = new AllocationScope();
        var leaked = new ConcurrentBag<NativeArray<int>>();
        JobScheduler.ScheduleParallelFor(new Leak { leaked = leaked }, 20, 3).Complete();
        Assert.Equal(20, NativeAllocations.LiveCountOf(Allocator.TempJob));

        // The bag kept every array, so the test can release them and see the count return to zero.
        foreach (var array in leaked) array.Dispose();
        Assert.Equal(0, NativeAllocations.LiveCountOf(Allocator.TempJob));
    }

    struct Leak : IJobFor
    {
        public ConcurrentBag<NativeArray<int>> leaked;
        public void Execute(int index) => leaked.Add(new NativeArray<int>(4, Allocator.TempJob));
    }
}
