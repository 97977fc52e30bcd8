using BenchmarkDotNet.Attributes;
using Kiln.Collections;
using Shardforge;
using Shardforge.Tests.Collapse;

namespace Forgerun.Bench;

/// <summary>
/// The collapse check after the terrain has been cut in two (a plane of cells across x cleared, so
/// the active cells form two groups). On a 32³ corner of the terrain the linear fill runs against
/// the list-scanning reference (both give the same result, checked in the setup); on the whole
/// 128 × 64 × 128 terrain the Check row is what a voxel object pays per check — the snapshot of
/// the active flags on the calling thread, the fill on one worker, the copy of the result and the
/// release — the Fill row is the worker's part alone, run on the calling thread, and the Snapshot
/// row the calling thread's part (the active flags read on the workers while it waits).
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the benchmark owns the fill job's snapshot array and result list.</para>
/// <para><b>Threads:</b> the benchmark runner's thread; the Check and Snapshot rows lend work to the
/// engine's workers and wait for it.</para>
/// <para><b>Release:</b> the global cleanup disposes the job's containers; each check disposes its own
/// builder.</para>
/// </remarks>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class CollapseBenchmarks
{
    VoxelData corner, terrain;
    int[] cornerVoxels = null!;
    int cornerLeft;
    CollapseJob fillJob;

    [GlobalSetup]
    public void Setup()
    {
        var whole = Workloads.Build(MesherWorkload.Terrain);
        terrain = CutAcrossX(whole, 64);
        corner = CutAcrossX(Crop(whole, 32), 16);
        cornerVoxels = corner.GetVoxels();
        cornerLeft = cornerVoxels.Count(c => c == 1);

        var reference = LiteralCollapseFill.Run(cornerVoxels, corner.Size, cornerLeft);
        var linear = Linear_32();
        if (!reference.SequenceEqual(linear)) throw new InvalidOperationException("the linear fill and the reference disagree on the 32³ corner");
        var groups = Check_Terrain();
        int separators = groups.Count(c => c == -1);
        if (separators != 2) throw new InvalidOperationException($"the cut terrain gave {separators} groups, expected 2");
        Console.WriteLine($"// 32³ corner: {cornerLeft} active cells, {reference.Count(c => c == -1)} groups, same result; "
            + $"terrain: {groups.Count - separators} active cells in {separators} groups");

        var snapshot = new NativeArray<int>(terrain.GetVoxels(), Allocator.Persistent);
        fillJob = new CollapseJob
        {
            voxels = snapshot,
            sortedVoxels = new NativeList<int>(groups.Count, Allocator.Persistent),
            size = terrain.Size,
            left = groups.Count - separators,
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        fillJob.voxels.Dispose();
        fillJob.sortedVoxels.Dispose();
    }

    [Benchmark]
    public List<int> Reference_32() => LiteralCollapseFill.Run(cornerVoxels, corner.Size, cornerLeft);

    [Benchmark]
    public List<int> Linear_32() => Check(corner);

    [Benchmark]
    public List<int> Check_Terrain() => Check(terrain);

    [Benchmark]
    public int Fill_Terrain()
    {
        fillJob.sortedVoxels.Clear();
        fillJob.Execute();
        return fillJob.sortedVoxels.Length;
    }

    [Benchmark]
    public int Snapshot_Terrain() => CollapseBuilder.TakeSnapshot(terrain.Blocks, fillJob.voxels);

    static List<int> Check(VoxelData grid)
    {
        using var builder = new CollapseBuilder(grid);
        return builder.GetResult();
    }

    /// <summary>The grid with every cell of the plane x = <paramref name="x"/> made inactive.</summary>
    static VoxelData CutAcrossX(VoxelData grid, int x)
    {
        var blocks = (Voxel[])grid.Blocks.Clone();
        for (int z = 0; z < grid.Size.Z; z++)
            for (int y = 0; y < grid.Size.Y; y++)
                blocks[VoxelIndex.Flat(x, y, z, grid.Size)].active = false;
        return new VoxelData(grid.Size, blocks);
    }

    /// <summary>The n³ corner of the grid at the origin.</summary>
    static VoxelData Crop(VoxelData grid, int n)
    {
        var size = new Int3(n, n, n);
        var blocks = new Voxel[size.Volume];
        for (int z = 0; z < n; z++)
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    blocks[VoxelIndex.Flat(x, y, z, size)] = grid.Blocks[VoxelIndex.Flat(x, y, z, grid.Size)];
        return new VoxelData(size, blocks);
    }
}
