/*
 * Pins down the contract of NativeArray: when it counts as live, what its memory holds, and how it
 * answers bad indexes, bad arguments and use after release. An array is an object that owns one
 * native block and is counted from construction until its first Dispose; Reallocate swaps the
 * block under the same object. The counts are process-wide, so tests record them first and compare
 * differences inside an AllocationScope.
 */
using Kiln.Collections;
using Xunit;

namespace Kiln.Tests.Collections;

public class NativeArrayTests
{
    [Theory]
    [InlineData(Allocator.Temp)]
    [InlineData(Allocator.TempJob)]
    [InlineData(Allocator.Persistent)]
    public void Live_count_follows_each_lifetime(Allocator allocator)
    {
        using var allocations = new AllocationScope();
        int total = NativeAllocations.LiveCount;
        int mine = NativeAllocations.LiveCountOf(allocator);
        // Enum.GetValues gives the values in ascending order, so indexing this array by (int)other
        // below works as long as the allocators are numbered from 0 without gaps.
        int[] all = Enum.GetValues<Allocator>().Select(NativeAllocations.LiveCountOf).ToArray();
        var array = new NativeArray<int>(8, allocator);
        var copy = new NativeArray<int>(stackalloc int[] { 1, 2 }, allocator);
        // A zero-length array counts as live too, hence the 3 below, and needs its Dispose like
        // the others.
        var empty = new NativeArray<int>(0, allocator);

        Assert.Equal(allocator, array.Allocator);
        Assert.Equal(mine + 3, NativeAllocations.LiveCountOf(allocator));
        Assert.Equal(total + 3, NativeAllocations.LiveCount);
        // The other allocators' counts must not move.
        foreach (Allocator other in Enum.GetValues<Allocator>())
            if (other != allocator) Assert.Equal(all[(int)other], NativeAllocations.LiveCountOf(other));

        array.Dispose();
        copy.Dispose();
        empty.Dispose();
        Assert.Equal(mine, NativeAllocations.LiveCountOf(allocator));
        Assert.Equal(total, NativeAllocations.LiveCount);
    }

    [Fact]
    public void New_arrays_are_zero_filled_even_in_reused_memory()
    {
        // Dirty blocks of the same sizes first, so the allocator is likely to hand them out again.
        foreach (int length in new[] { 1, 3, 64, 1000, 4096 })
        {
            var dirty = new NativeArray<long>(length, Allocator.TempJob);
            // Leaves -1 behind, so memory handed out again without clearing would show up as
            // non-zero.
            dirty.AsSpan().Fill(-1);
            dirty.Dispose();
            using var fresh = new NativeArray<long>(length, Allocator.TempJob);
            Assert.Equal(length, fresh.Length);
            Assert.All(fresh.ToArray(), v => Assert.Equal(0, v));
        }
    }

    [Fact]
    public void A_reallocated_array_is_the_same_object_with_a_new_block_and_one_live_count()
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCountOf(Allocator.Persistent);
        var array = new NativeArray<int>(5, Allocator.Persistent);
        array.AsSpan().Fill(7);

        // Live: the old block is released and the new one zero-filled.
        array.Reallocate(3, NativeArrayOptions.ClearMemory);
        // The old contents are not carried over: the 7s are gone although the new length would fit
        // in the old one.
        Assert.Equal(3, array.Length);
        Assert.Equal([0, 0, 0], array.ToArray());
        Assert.Equal(before + 1, NativeAllocations.LiveCountOf(Allocator.Persistent));

        // Released: live again, of the new length.
        array.Dispose();
        Assert.Equal(before, NativeAllocations.LiveCountOf(Allocator.Persistent));
        // Reallocate also revives an array that was disposed, and the count rises by one again.
        array.Reallocate(200_000, NativeArrayOptions.UninitializedMemory);
        Assert.True(array.IsCreated);
        Assert.Equal(200_000, array.Length);
        // Writes to the last index, so the new block is used to its full length.
        array[199_999] = 1;
        Assert.Equal(before + 1, NativeAllocations.LiveCountOf(Allocator.Persistent));
        // A refused length must not upset the count: the Dispose that follows still brings it back
        // to its starting value.
        Assert.Throws<ArgumentOutOfRangeException>(() => array.Reallocate(-1, NativeArrayOptions.ClearMemory));
        array.Dispose();
        Assert.Equal(before, NativeAllocations.LiveCountOf(Allocator.Persistent));
    }

    [Fact]
    public void Copies_in_and_out()
    {
        int[] source = [5, 6, 7];
        using var array = new NativeArray<int>(source, Allocator.Persistent);
        // The constructor copies, so a later change to the source must not show in the array.
        source[0] = 99;
        Assert.Equal([5, 6, 7], array.ToArray());

        array[1] += 10;
        // 6 + 10. The indexer, the span and the pointer all reach the same memory, so a write
        // through one is seen through the others.
        Assert.Equal(16, array.AsSpan()[1]);
        unsafe { Assert.Equal(7, array.GetUnsafePtr()[2]); }

        array.CopyFrom([1, 2, 3]);
        Assert.Equal([1, 2, 3], array.ToArray());
        // CopyFrom needs exactly the array's length and checks it before writing, so the failed
        // call leaves the old contents in place.
        Assert.Throws<ArgumentException>(() => array.CopyFrom([1, 2]));
        Assert.Equal([1, 2, 3], array.ToArray());
    }

    /// <summary>
    /// -1 and 4 are the nearest misses on either side of a length of 4; the two extremes would
    /// expose a check that overflows.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Index_outside_the_array_throws(int index)
    {
        using var array = new NativeArray<int>(4, Allocator.Temp);
        Assert.Throws<ArgumentOutOfRangeException>(() => array[index]);
    }

    /// <summary>
    /// Each row is a member's name and a call to it. The action receives the same object the test
    /// has disposed, not a copy.
    /// </summary>
    public static TheoryData<string, Action<NativeArray<int>>> UsesAfterRelease => new()
    {
        { "indexer", a => _ = a[0] },
        { "AsSpan", a => a.AsSpan() },
        { "GetUnsafePtr", a => { unsafe { _ = a.GetUnsafePtr(); } } },
        { "CopyFrom", a => a.CopyFrom([1, 2, 3, 4]) },
        { "ToArray", a => a.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UsesAfterRelease))]
    public void Use_after_release_throws(string use, Action<NativeArray<int>> action)
    {
        var array = new NativeArray<int>(4, Allocator.Persistent);
        array.Dispose();
        // IsCreated and Length may still be read after release; the calls that reach for the
        // memory throw.
        Assert.False(array.IsCreated, use);
        Assert.Equal(0, array.Length);
        // Assert.Throws wants the exact exception type. As Length is now 0, the release has to be
        // checked ahead of the index or length, or a[0] would fail as out of range instead.
        Assert.Throws<ObjectDisposedException>(() => action(array));
    }

    [Fact]
    public void Releasing_twice_counts_once()
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCountOf(Allocator.Persistent);
        var array = new NativeArray<int>(4, Allocator.Persistent);
        // Stays live through the double release: if the second Dispose were counted, the total
        // would fall to the starting value while this array still exists.
        var other = new NativeArray<int>(4, Allocator.Persistent);
        array.Dispose();
        array.Dispose();
        Assert.Equal(before + 1, NativeAllocations.LiveCountOf(Allocator.Persistent));
        other.Dispose();
        Assert.Equal(before, NativeAllocations.LiveCountOf(Allocator.Persistent));
    }

    [Fact]
    public void Wrong_arguments_allocate_nothing()
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        // Arguments have to be checked before a block is taken or counted, because a constructor
        // that throws gives the caller no object to dispose.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeArray<int>(-1, Allocator.Temp));
        Assert.Throws<ArgumentException>(() => new NativeArray<int>(4, (Allocator)7));
        Assert.Throws<ArgumentException>(() => new NativeArray<int>([1], (Allocator)(-1)));
        Assert.Throws<ArgumentException>(() => new NativeArray<int>(4, Allocator.Temp, (NativeArrayOptions)2));
        Assert.Equal(before, NativeAllocations.LiveCount);
    }
}
