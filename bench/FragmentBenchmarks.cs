using BenchmarkDotNet.Attributes;
using Kiln;
using Shardforge;
using Shardforge.Tests.Fragments;

namespace Forgerun.Bench;

/// <summary>
/// Carving a model into sphere fragments with the default radii (2 to 5): the terrain workload
/// and a solid 64³ model, and on a solid 32³ model against the literal carving (every cell tested
/// per fragment, kept with the tests), whose output the setup checks is identical.
/// </summary>
[MemoryDiagnoser]
public class FragmentBenchmarks
{
    const int Seed = 1;
    VoxelData terrain, solid64, solid32;

    [GlobalSetup]
    public void Setup()
    {
        terrain = Workloads.Build(MesherWorkload.Terrain);
        solid64 = Workloads.Build(MesherWorkload.Solid);
        var size = new Int3(32, 32, 32);
        var blocks = new Voxel[size.Volume];
        blocks.AsSpan().Fill(new Voxel(new Color(120, 90, 60), true));
        solid32 = new VoxelData(size, blocks);

        var fast = Carve(solid32) ?? throw new InvalidOperationException("the 32³ carving failed");
        var literal = LiteralCarving.Carve(solid32, 2f, 5f, new Rng.Stream(Seed).Range)!;
        if (fast.Length != literal.Length || !fast.Zip(literal).All(p => p.First.AsSpan().SequenceEqual(p.Second)))
            throw new InvalidOperationException("the carving differs from the literal carving on 32³");
    }

    static int[][]? Carve(VoxelData grid) => FragmentCarver.Carve(grid, 2f, 5f, new Rng.Stream(Seed).Range);

    [Benchmark(Description = "Carve terrain 128x64x128")]
    public int Terrain() => Carve(terrain)!.Length;

    [Benchmark(Description = "Carve solid 64³")]
    public int Solid64() => Carve(solid64)!.Length;

    [Benchmark(Description = "Carve solid 32³")]
    public int Solid32() => Carve(solid32)!.Length;

    [Benchmark(Description = "Literal carving solid 32³")]
    public int Solid32_Literal() => LiteralCarving.Carve(solid32, 2f, 5f, new Rng.Stream(Seed).Range)!.Length;
}
