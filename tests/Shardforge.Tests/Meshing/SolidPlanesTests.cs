/*
 * Checks the bit planes that hold one bit per solid cell for each of the three axes. One test
 * transposes a random 64 by 64 bit block and compares it bit by bit with the untouched copy. The
 * other fills the planes from a random grid, counts faces, transposes, and then compares both
 * results with a cell-by-cell count.
 */
using Xunit;
using static Shardforge.Tests.Meshing.MeshFixtures;

namespace Shardforge.Tests.Meshing;

public unsafe class SolidPlanesTests
{
    [Fact]
    public void Transpose64_swaps_rows_and_columns()
    {
        var random = new Random(5);
        var bits = new ulong[64];
        // NextInt64 is never negative, so bit 63 would stay 0; the shifted 31-bit value covers
        // bits 33 to 63.
        for (int i = 0; i < 64; i++) bits[i] = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 33);
        var transposed = (ulong[])bits.Clone();

        fixed (ulong* p = transposed) SolidPlanes.Transpose64(p);

        for (int i = 0; i < 64; i++)
            for (int j = 0; j < 64; j++)
                Assert.Equal((bits[i] >> j) & 1, (transposed[j] >> i) & 1);
    }

    /// <summary>
    /// Sizes above 64 need a second word per row, and a size of 0 must give no faces and no bits.
    /// </summary>
    [Theory]
    [InlineData(1, 70, 3, 5)]
    [InlineData(2, 3, 67, 66)]
    [InlineData(3, 1, 1, 1)]
    [InlineData(4, 0, 4, 4)]
    public void The_planes_of_every_axis_hold_the_cells_and_bound_the_faces(int seed, int sx, int sy, int sz)
    {
        VoxelData grid = RandomGrid(seed, sx, sy, sz);
        var layout = new SolidPlanes(grid.Size);
        var cells = new TempBlock[grid.Blocks.Length];
        var planes = new ulong[layout.TotalWords];
        long faces;
        fixed (Voxel* src = grid.Blocks)
        fixed (TempBlock* dst = cells)
        fixed (ulong* p = planes)
        {
            GridSnapshot.CullRows(src, dst, p, null, layout, 0, sy * sz);
            faces = layout.CountFaces(p);
            layout.Transpose(p);
        }

        bool Solid(int x, int y, int z) =>
            x >= 0 && y >= 0 && z >= 0 && x < sx && y < sy && z < sz && grid.Blocks[VoxelIndex.Flat(x, y, z, grid.Size)].active;
        long bruteForce = 0;
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    if (!Solid(x, y, z)) continue;
                    int[] c = [x, y, z];
                    for (int d = 0; d < 3; d++)
                    {
                        int u = (d + 1) % 3, v = (d + 2) % 3;
                        // Within an axis, c[d] picks the plane, c[v] the row and c[u] the bit: for
                        // u = x and x = 69 that is word 1, bit 5.
                        int word = (c[d] * layout.Rows(d) + c[v]) * layout.Words(d) + (c[u] >> 6);
                        Assert.True((planes[layout.Offset(d) + word] >> (c[u] & 63) & 1) == 1, $"cell {x},{y},{z} missing in axis {d}");
                    }
                    bruteForce += (Solid(x - 1, y, z) ? 0 : 1) + (Solid(x + 1, y, z) ? 0 : 1) + (Solid(x, y - 1, z) ? 0 : 1)
                        + (Solid(x, y + 1, z) ? 0 : 1) + (Solid(x, y, z - 1) ? 0 : 1) + (Solid(x, y, z + 1) ? 0 : 1);
                }

        Assert.Equal(bruteForce, faces);
        // One bit per cell and axis; the total catches stray bits, which the loop above does not
        // look for.
        Assert.Equal(grid.Blocks.Count(b => b.active) * 3, planes.Sum(w => System.Numerics.BitOperations.PopCount(w)));
    }
}
