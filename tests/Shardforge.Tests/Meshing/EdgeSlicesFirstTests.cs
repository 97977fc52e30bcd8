using Xunit;

namespace Shardforge.Tests.Meshing;

/// <summary>The order a parallel build hands out its slices: every slice once, the grid's end slices at the heads of the first batches.</summary>
public class EdgeSlicesFirstTests
{
    public static TheoryData<int, int, int, int> Orders() => new()
    {
        { 128, 64, 128, 4 },  // the terrain, batches of 4
        { 4, 2, 3, 1 },
        { 1, 1, 1, 4 },       // six iterations, all end slices
        { 0, 5, 0, 2 },       // axes without cells: their two end slices are one
        { 7, 1, 300, 64 },
        { 2, 9, 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_slice_runs_once_and_the_end_slices_lead_the_first_batches(int sx, int sy, int sz, int batch)
    {
        var size = new Int3(sx, sy, sz);
        int count = VoxelRenderJobParallel.IterationCount(size);
        var job = new EdgeSlicesFirst(new VoxelRenderJobParallel { input = new MeshJobInput { chunkSize = size } }, batch);
        int[] order = [.. Enumerable.Range(0, count).Select(p => EdgeSlicesFirst.IterationAt(p, size, job.stride))];

        Assert.Equal(Enumerable.Range(0, count), order.Order());
        // The end slices: slice -1 and S - 1 of each axis, each named once.
        int[] ends = [.. Enumerable.Range(0, count).Where(i => VoxelRenderJobParallel.SliceOf(i, size) is var (axis, slice) && (slice == -1 || slice == size[axis] - 1))];
        Assert.Equal(ends, Enumerable.Range(0, ends.Length).Select(k => order[k * job.stride]));
        Assert.InRange(job.stride, 1, batch);
        // The rest keep their order.
        int[] rest = [.. order.Where(i => !ends.Contains(i))];
        Assert.Equal(rest.Order(), rest);
    }
}
