/*
 * Checks the growable NativeList: elements survive growth, Length and Capacity stay apart, and the
 * list counts as one live allocation from construction to its first Dispose, however often it
 * moves to a larger block. The delicate case is appending from the list itself, where the source
 * lies in the block being replaced. Counts are compared with values read beforehand, as they are
 * shared by the process.
 */
using System.Numerics;
using Kiln.Collections;
using Xunit;

namespace Kiln.Tests.Collections;

public class NativeListTests
{
    /// <summary>
    /// Capacity 0 is the edge case: growth that just doubles would stay at 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void Growing_keeps_contents_and_counts_one_allocation(int initialCapacity)
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCountOf(Allocator.Persistent);
        using var list = new NativeList<Vector3>(initialCapacity, Allocator.Persistent);
        Assert.Equal(initialCapacity, list.Capacity);
        // The three components differ in sign and scale, so an element moved wrongly or in part
        // shows up.
        for (int i = 0; i < 500; i++) list.Add(new Vector3(i, -i, i * 2));
        list.AddRange([new Vector3(1000), new Vector3(1001)]);

        Assert.Equal(502, list.Length);
        Assert.True(list.Capacity >= list.Length);
        for (int i = 0; i < 500; i++) Assert.Equal(new Vector3(i, -i, i * 2), list[i]);
        // 500 single adds and a range of 2 put the last element at index 501.
        Assert.Equal(new Vector3(1001), list.AsSpan()[501]);
        // Growing replaces the block, so the count stays one above the start.
        Assert.Equal(before + 1, NativeAllocations.LiveCountOf(Allocator.Persistent));
    }

    [Fact]
    public void Appending_its_own_elements_while_growing()
    {
        using var list = new NativeList<int>(2, Allocator.Temp);
        list.AddRange([1, 2]);
        list.Add(in list[0]);        // the source element lives in the block that growing frees
        Assert.Equal([1, 2, 1], list.ToArray());

        while (list.Length < list.Capacity) list.Add(0);
        // Captured before the call. The list is now full, so AddRange must grow while its argument
        // still points into the old block, and the elements have to be copied before that block is
        // released.
        int[] expected = [.. list.ToArray(), .. list.ToArray()];
        list.AddRange(list.AsSpan());
        Assert.Equal(expected, list.ToArray());
    }

    [Fact]
    public void Clear_keeps_capacity_and_indexing_follows_length()
    {
        using var list = new NativeList<int>(4, Allocator.TempJob);
        list.AddRange([1, 2, 3]);
        // Index 3 lies within the capacity of 4 but past the length, so the check must go by
        // length.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);

        list.Clear();
        Assert.Equal(0, list.Length);
        Assert.Equal(4, list.Capacity);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
        // Adding after Clear starts again at index 0, and the old 1, 2, 3 do not come back.
        list.Add(9);
        Assert.Equal([9], list.ToArray());
    }

    /// <summary>
    /// Clear is in the table as well: it too must refuse a released list rather than quietly do
    /// nothing.
    /// </summary>
    public static TheoryData<string, Action<NativeList<int>>> UsesAfterRelease => new()
    {
        { "indexer", l => _ = l[0] },
        { "Add", l => l.Add(1) },
        { "AddRange", l => l.AddRange([1, 2]) },
        { "Clear", l => l.Clear() },
        { "AsSpan", l => l.AsSpan() },
        { "ToArray", l => l.ToArray() },
        { "GetUnsafePtr", l => { unsafe { _ = l.GetUnsafePtr(); } } },
    };

    [Theory]
    [MemberData(nameof(UsesAfterRelease))]
    public void Use_after_release_throws(string use, Action<NativeList<int>> action)
    {
        var list = new NativeList<int>(4, Allocator.Persistent);
        // With one element added, index 0 was valid before the release, so the release alone is
        // what makes it fail.
        list.Add(1);
        list.Dispose();
        Assert.False(list.IsCreated, use);
        Assert.Equal(0, list.Length);
        Assert.Throws<ObjectDisposedException>(() => action(list));
    }

    [Theory]
    [InlineData(Allocator.Temp)]
    [InlineData(Allocator.TempJob)]
    [InlineData(Allocator.Persistent)]
    public void Releasing_twice_counts_once(Allocator allocator)
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCountOf(allocator);
        // Even with capacity 0 the list counts as one live allocation.
        var list = new NativeList<int>(0, allocator);
        Assert.Equal(allocator, list.Allocator);
        Assert.Equal(before + 1, NativeAllocations.LiveCountOf(allocator));
        list.Dispose();
        list.Dispose();
        Assert.Equal(before, NativeAllocations.LiveCountOf(allocator));
    }

    [Fact]
    public void Wrong_arguments_allocate_nothing()
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        // A rejected constructor returns no list to dispose, so it must throw before anything is
        // counted.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeList<int>(-1, Allocator.Temp));
        Assert.Throws<ArgumentException>(() => new NativeList<int>(1, (Allocator)3));
        Assert.Equal(before, NativeAllocations.LiveCount);
    }
}
