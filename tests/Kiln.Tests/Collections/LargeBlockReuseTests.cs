/*
 * Exercises the cache that keeps released large native blocks for reuse, watching two process-wide
 * numbers: LiveCount, the containers not yet released, and CachedBytes, the memory held for later.
 * Releasing a block lowers the first and may raise the second; a new array of a fitting size does
 * the reverse. Because both numbers and CacheLimit are shared by the process, each test starts
 * from a trimmed cache and puts the limit back at its end.
 */
using Kiln.Collections;
using Xunit;

namespace Kiln.Tests.Collections;

/// <summary>Released large blocks are kept and handed out again, without ever counting as live containers.</summary>
[Collection(ProcessWideCollection.Name)]
public class LargeBlockReuseTests : IDisposable
{
    const int Megabyte = 1 << 20;
    /// <summary>
    /// Read before the constructor body runs, so it holds the limit from before the test.
    /// </summary>
    readonly long limit = NativeAllocations.CacheLimit;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with nothing cached and
    /// can compare exact byte counts.
    /// </summary>
    public LargeBlockReuseTests() => NativeAllocations.Trim();

    public void Dispose()
    {
        // The limit is restored first, then the blocks the test left in the cache are freed.
        NativeAllocations.CacheLimit = limit;
        NativeAllocations.Trim();
    }

    [Theory]
    [InlineData(Allocator.Persistent, true)]
    [InlineData(Allocator.TempJob, true)]
    [InlineData(Allocator.Temp, false)]
    public void A_released_large_block_is_kept_for_the_next_array_of_its_size(Allocator allocator, bool kept)
    {
        using var allocations = new AllocationScope();
        int live = NativeAllocations.LiveCount;
        // 3 MB / 8 bytes = 393,216 longs. The -1 fill marks the block, so its reuse and its
        // clearing can both be seen.
        var array = new NativeArray<long>(3 * Megabyte / 8, allocator, NativeArrayOptions.UninitializedMemory);
        array.AsSpan().Fill(-1);
        array.Dispose();

        Assert.Equal(live, NativeAllocations.LiveCount);
        Assert.Equal(kept ? 3 * Megabyte : 0, NativeAllocations.CachedBytes);

        // A little smaller falls in the same size class and takes the block; the default option
        // still hands it out zero-filled, the uninitialised one as it was left.
        using (var cleared = new NativeArray<long>(3 * Megabyte / 8 - 100, allocator))
        {
            Assert.Equal(0, NativeAllocations.CachedBytes);
            Assert.Equal(live + 1, NativeAllocations.LiveCount);
            Assert.All(cleared.ToArray(), v => Assert.Equal(0, v));
            cleared.AsSpan().Fill(-1);
        }
        // Disposing the cleared array put the block back with its -1 fill, which the uninitialised
        // option must leave readable. Temp blocks are not kept, so there the contents would be
        // unknown.
        if (kept)
        {
            using var reused = new NativeArray<long>(3 * Megabyte / 8, allocator, NativeArrayOptions.UninitializedMemory);
            Assert.Equal(-1, reused[0]);
        }
        Assert.Equal(live, NativeAllocations.LiveCount);
    }

    [Theory]
    [InlineData(NativeArrayOptions.ClearMemory)]
    [InlineData(NativeArrayOptions.UninitializedMemory)]
    public void An_array_cleared_on_release_hands_out_a_zero_block_either_way(NativeArrayOptions options)
    {
        var array = new NativeArray<int>(Megabyte, Allocator.Persistent, options);
        // Only the first elements are used; an uninitialised block keeps its other bytes as they were.
        array.AsSpan()[..1000].Fill(7);
        // This last element lies beyond the 1000 that DisposeClearing is told to clear, so the
        // block goes back with a stray 7. The next array must still come out zero.
        if (options == NativeArrayOptions.UninitializedMemory) array.AsSpan()[^1] = 7;
        array.DisposeClearing(1000);
        // A second release changes nothing: 4 MB stay cached, not 8.
        array.DisposeClearing(1000);
        Assert.Equal(4 * Megabyte, NativeAllocations.CachedBytes);

        using var next = new NativeArray<int>(Megabyte, Allocator.Persistent);
        Assert.Equal(0, NativeAllocations.CachedBytes);
        // IndexOfAnyExcept gives -1 when no element differs from 0.
        Assert.Equal(-1, next.AsSpan().IndexOfAnyExcept(0));
    }

    [Fact]
    public void Small_blocks_are_not_kept_and_the_limit_pushes_out_the_oldest()
    {
        // One byte short of a megabyte is too small to be kept.
        new NativeArray<byte>(Megabyte - 1, Allocator.Persistent).Dispose();
        Assert.Equal(0, NativeAllocations.CachedBytes);

        // Three released blocks of 2 MB would make 6 MB, over the limit of 5, so one is freed and
        // 4 MB remain.
        NativeAllocations.CacheLimit = 5 * Megabyte;
        var first = new NativeArray<byte>(2 * Megabyte, Allocator.Persistent);
        var second = new NativeArray<byte>(2 * Megabyte, Allocator.Persistent);
        var third = new NativeArray<byte>(2 * Megabyte, Allocator.Persistent);
        var huge = new NativeArray<byte>(6 * Megabyte, Allocator.Persistent);
        first.Dispose();
        second.Dispose();
        third.Dispose();
        Assert.Equal(4 * Megabyte, NativeAllocations.CachedBytes);
        huge.Dispose(); // larger than the whole limit: freed at once
        Assert.Equal(4 * Megabyte, NativeAllocations.CachedBytes);

        // A lower limit takes effect at once: 4 MB exceed 3, so one more block goes.
        NativeAllocations.CacheLimit = 3 * Megabyte;
        Assert.Equal(2 * Megabyte, NativeAllocations.CachedBytes);
        NativeAllocations.Trim();
        Assert.Equal(0, NativeAllocations.CachedBytes);
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeAllocations.CacheLimit = -1);
    }

    [Fact]
    public void Lists_that_grow_through_large_blocks_stay_one_allocation_and_keep_their_elements()
    {
        using var allocations = new AllocationScope();
        int live = NativeAllocations.LiveCount;
        var list = new NativeList<int>(4, Allocator.Persistent);
        // 524,288 ints fill 2 MB, so the list outgrows a 1 MB block on the way, and that block is
        // large enough to be cached.
        for (int i = 0; i < 2 * Megabyte / 4; i++) list.Add(i);
        Assert.Equal(live + 1, NativeAllocations.LiveCount);
        Assert.True(NativeAllocations.CachedBytes > 0, "the outgrown megabyte block is kept");
        // Samples 128 positions spread over the whole list, enough to cover parts copied at
        // different growths.
        for (int i = 0; i < list.Length; i += 4099) Assert.Equal(i, list[i]);
        list.Dispose();

        Assert.Equal(live, NativeAllocations.LiveCount);
        using var again = new NativeList<int>(2 * Megabyte / 4, Allocator.Persistent);
        // Capacity is not length: a list starts empty even when its block may have held another
        // list's elements.
        Assert.Equal(0, again.Length);
    }

    [Fact]
    public void Blocks_released_on_many_threads_at_once_are_all_accounted_for()
    {
        using var allocations = new AllocationScope();
        int live = NativeAllocations.LiveCount;
        NativeAllocations.CacheLimit = 64 * Megabyte;
        Parallel.For(0, 64, i =>
        {
            using var array = new NativeArray<byte>((1 + i % 3) * Megabyte, Allocator.TempJob, NativeArrayOptions.UninitializedMemory);
            array[array.Length - 1] = 1;
        });

        Assert.Equal(live, NativeAllocations.LiveCount);
        // How many blocks remain depends on how the threads overlapped, as a block released by one
        // can serve another. What is certain is at least one block of 1 MB and no more than the
        // limit.
        Assert.InRange(NativeAllocations.CachedBytes, Megabyte, 64 * Megabyte);
        NativeAllocations.Trim();
        Assert.Equal(0, NativeAllocations.CachedBytes);
    }
}
