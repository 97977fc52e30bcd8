/*
 * Checks the search that picks the nearest transforms to a point. FragmentBuilder takes the
 * transforms, a slot count and a target, and GetFragments hands back transform indices, nearest
 * first, with -1 in slots that nothing fills. Results are compared with fixed cases and with a
 * plain LINQ sort, and the live native container count shows when memory is released. FragmentJob
 * is also run directly, without a builder, for the case of zero slots.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Xunit;

namespace Shardforge.Tests.Fragments;

public class FragmentSearchTests
{
    /// <summary>
    /// The position in the argument list becomes the index the search reports, so expected values
    /// can be read straight off the call.
    /// </summary>
    static Transform[] At(params Vector3[] positions) =>
        positions.Select((p, i) => { var o = new SceneObject("F" + i); o.Transform.Position = p; return o.Transform; }).ToArray();

    [Fact]
    public void A_search_for_more_than_there_are_gives_all_nearest_first_then_empty_slots()
    {
        using var allocations = new AllocationScope();
        using var host = new HeadlessHost();
        // Counted after the host exists, so that whatever the host itself holds is part of the
        // baseline.
        int live = NativeAllocations.LiveCount;
        using var search = new FragmentBuilder(At(new Vector3(5, 0, 0), new Vector3(1, 0, 0)), 3, Vector3.Zero);
        // Squared distances are 25 and 1, so index 1 comes before index 0 and the third slot stays
        // -1.
        Assert.Equal([1, 0, -1], search.GetFragments());
        // The search is not disposed yet at this point, so taking the result must itself have
        // released the containers.
        Assert.Equal(live, NativeAllocations.LiveCount);
    }

    [Fact]
    public void The_search_keeps_the_nearest_in_distance_order_with_ties_to_the_lower_number()
    {
        using var host = new HeadlessHost();
        var random = new Random(3);
        for (int round = 0; round < 50; round++)
        {
            // Both n and count can come out as 0, so empty inputs and empty results are covered
            // too.
            int n = random.Next(0, 30);
            // Coarse coordinates, so that equal distances are common.
            var positions = Enumerable.Range(0, n).Select(_ => new Vector3(random.Next(-3, 4), random.Next(-3, 4), random.Next(-3, 4))).ToArray();
            var target = new Vector3(random.Next(-2, 3), 0, random.Next(-2, 3));
            int count = random.Next(0, 12);
            // The index as second key settles ties. With n = 2 and count = 5, two indices are
            // followed by three -1 entries.
            var expected = Enumerable.Range(0, n)
                .OrderBy(i => Vector3.DistanceSquared(positions[i], target)).ThenBy(i => i)
                .Take(count).Concat(Enumerable.Repeat(-1, Math.Max(0, count - n))).ToList();

            using var search = new FragmentBuilder(At(positions), count, target);
            Assert.Equal(expected, search.GetFragments());
        }
    }

    [Fact]
    public void A_job_with_no_slots_writes_nothing()
    {
        using var output = new NativeArray<int>(0, Allocator.Persistent);
        using var positions = new NativeArray<Vector3>(2, Allocator.Persistent);
        var job = new FragmentJob { outputIndex = output, positions = positions, getCount = 0 };
        // The output has no elements, so a write to any slot would be out of range; both calls
        // have to return without one.
        job.Execute(0);
        job.Execute(1);
        Assert.Equal(0, output.Length);
    }

    [Fact]
    public void Disposing_without_taking_the_result_releases_both_containers_once()
    {
        using var allocations = new AllocationScope();
        using var host = new HeadlessHost();
        int live = NativeAllocations.LiveCount;
        var search = new FragmentBuilder(At(Vector3.One, Vector3.Zero), 1, Vector3.Zero);
        Assert.Equal(live + 2, NativeAllocations.LiveCount);
        search.Dispose();
        // The second call must change nothing: a double release would upset the count checked
        // below.
        search.Dispose();
        Assert.True(search.IsDisposed);
        Assert.Equal(live, NativeAllocations.LiveCount);
        Assert.Throws<ObjectDisposedException>(() => search.GetFragments());
        // A negative count is refused even when there are no transforms to search.
        Assert.Throws<ArgumentOutOfRangeException>(() => new FragmentBuilder([], -1, Vector3.Zero));
    }
}
