using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kiln.Collections;
using Kiln.Jobs;
using Kiln.Rendering;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// One whole mesh build per operation, as the voxel object runs it: start (cell copy, containers,
/// schedule), wait and take the mesh (Kiln mesh with bounds and normals), release. The
/// CopyAndSweep_* rows stop when the job is done, without the mesh; the Sweep_* rows time the
/// greedy sweep job alone on a copy prepared beforehand, as the two builders schedule it; the
/// Copy_* rows time the grid copy alone, single-threaded and on the workers; the Warm_* rows
/// rebuild with a kept builder into a kept mesh storage, as a voxel object's rebuilds run. The
/// Quads column is the number of quads every builder meshes the workload to.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(QuadsConfig))]
public class MesherBenchmarks
{
    [ParamsAllValues]
    public MesherWorkload Workload { get; set; }

    VoxelData grid;
    (int, int, int, int) meshIndexes;

    [GlobalSetup]
    public void Setup()
    {
        grid = Workloads.Build(Workload);
        int n = grid.Size.Volume;
        meshIndexes = (12 * n, 6 * n, 12 * n, 12 * n);

        // Every builder must mesh the workload to its exposed face area, all with the same quads.
        List<(Vector3, Vector3, int)>? reference = null;
        foreach (var (name, build) in new (string, Func<Mesh?>)[]
        {
            ("MeshBuilder single", () => Normal(false)), ("MeshBuilder parallel", () => Normal(true)),
            ("MeshBuilderParallel single", () => Fast(false)), ("MeshBuilderParallel parallel", () => Fast(true)),
            ("MeshBuilderSafe", Safe),
        })
        {
            Mesh mesh = build() ?? throw new InvalidOperationException($"{name} built no mesh for {Workload}");
            var quads = new List<(Vector3, Vector3, int)>();
            double area = 0;
            for (int b = 0; b < mesh.Vertices.Length; b += 4)
            {
                Vector3 bl = mesh.Vertices[b], br = mesh.Vertices[b + 1], tl = mesh.Vertices[b + 2], tr = mesh.Vertices[b + 3];
                area += (tl - bl).Length() * (br - bl).Length();
                quads.Add((bl, tr, b + 2 - mesh.Indices[b / 4 * 6 + 1]));
            }
            if (area != Workloads.ExposedFaces(Workload))
                throw new InvalidOperationException($"{name} meshed {Workload} to an area of {area}, expected {Workloads.ExposedFaces(Workload)}");
            quads.Sort((p, q) => (p.Item1.X, p.Item1.Y, p.Item1.Z, p.Item2.X, p.Item2.Y, p.Item2.Z, p.Item3)
                .CompareTo((q.Item1.X, q.Item1.Y, q.Item1.Z, q.Item2.X, q.Item2.Y, q.Item2.Z, q.Item3)));
            reference ??= quads;
            if (!reference.SequenceEqual(quads)) throw new InvalidOperationException($"{name} meshed {Workload} to other quads");
            Console.WriteLine($"// {Workload}: {name} -> {quads.Count} quads, area {area}");
        }
        GC.GetConfigurationVariables().TryGetValue("LOHThreshold", out object? lohThreshold);
        Console.WriteLine($"// GC: server {System.Runtime.GCSettings.IsServerGC}, large-object threshold {lohThreshold ?? "default"}, {JobScheduler.WorkerCount} workers");

        // The Sweep_* rows run once per iteration; warm the sweep up so that they time optimised
        // code rather than the first tiers of the JIT.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 40; i++)
            {
                PrepareSweep();
                Sweep_MeshBuilder_Single();
                sweepContainers.quadIndex[0] = 0;
                Sweep_MeshBuilderParallel_Parallel();
                ReleaseSweep();
            }
            Thread.Sleep(300);
        }
    }

    Mesh? Normal(bool parallel)
    {
        using var builder = new MeshBuilder();
        builder.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, parallel);
        return builder.GetVoxelObject(true);
    }

    Mesh? Fast(bool parallel)
    {
        using var builder = new MeshBuilderParallel();
        builder.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, parallel);
        return builder.GetVoxelObject(true);
    }

    Mesh? Safe()
    {
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(grid, Allocator.Persistent);
        return builder.GetVoxelObject(true);
    }

    // Warm rebuilds, as a voxel object runs them: a kept builder restarted, writing straight into
    // the kept mesh storage lent to it. These rows should allocate nothing.
    MeshBuilder? warmNormal;
    MeshBuilderParallel? warmFast;
    VoxelMeshStorage? warmStorage;

    [GlobalSetup(Targets = [nameof(Warm_MeshBuilder_Single), nameof(Warm_MeshBuilder_Parallel), nameof(Warm_MeshBuilderParallel_Single), nameof(Warm_MeshBuilderParallel_Parallel), nameof(Floor_MeshWrite_Single),
        nameof(Kept_MeshBuilder_Single), nameof(Kept_MeshBuilderParallel_Parallel), nameof(Plain_GreedyMesher_Single)])]
    public void SetupWarm()
    {
        Setup();
        warmNormal = new MeshBuilder();
        warmFast = new MeshBuilderParallel();
        warmStorage = new VoxelMeshStorage();
        kept.Take(grid);
        for (int i = 0; i < 3; i++)
        {
            WarmNormal(false);
            WarmNormal(true);
            WarmFast(false);
            WarmFast(true);
        }
    }

    [GlobalCleanup(Targets = [nameof(Warm_MeshBuilder_Single), nameof(Warm_MeshBuilder_Parallel), nameof(Warm_MeshBuilderParallel_Single), nameof(Warm_MeshBuilderParallel_Parallel), nameof(Floor_MeshWrite_Single),
        nameof(Kept_MeshBuilder_Single), nameof(Kept_MeshBuilderParallel_Parallel), nameof(Plain_GreedyMesher_Single)])]
    public void CleanupWarm()
    {
        warmNormal?.Dispose();
        warmFast?.Dispose();
        warmStorage?.Dispose();
    }

    int WarmNormal(bool parallel)
    {
        warmNormal!.Restart();
        warmNormal.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, parallel, warmStorage);
        return warmNormal.GetVoxelObject(true)!.VertexCount;
    }

    int WarmFast(bool parallel)
    {
        warmFast!.Restart();
        warmFast.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, parallel, warmStorage);
        return warmFast.GetVoxelObject(true)!.VertexCount;
    }

    [Benchmark]
    public int Warm_MeshBuilder_Single() => WarmNormal(false);

    [Benchmark]
    public int Warm_MeshBuilder_Parallel() => WarmNormal(true);

    [Benchmark]
    public int Warm_MeshBuilderParallel_Single() => WarmFast(false);

    [Benchmark]
    public int Warm_MeshBuilderParallel_Parallel() => WarmFast(true);

    // A voxel object's warm rebuild now: the builder sweeps the standing input the object keeps
    // (occupancy bits and colour keys, set as cells change) instead of copying the grid.
    readonly GreedyMeshInput kept = new();
    readonly GreedyMeshOutput plainOutput = new();

    [Benchmark]
    public int Kept_MeshBuilder_Single()
    {
        warmNormal!.Restart();
        warmNormal.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, false, warmStorage, kept);
        return warmNormal.GetVoxelObject(true)!.VertexCount;
    }

    [Benchmark]
    public int Kept_MeshBuilderParallel_Parallel()
    {
        warmFast!.Restart();
        warmFast.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, true, warmStorage, kept);
        return warmFast.GetVoxelObject(true)!.VertexCount;
    }

    // The plain call on the calling thread: the grid taken into a kept input, swept into a kept output.
    [Benchmark]
    public int Plain_GreedyMesher_Single()
    {
        GreedyMesher.Mesh(grid, kept, plainOutput);
        return plainOutput.QuadCount;
    }

    // The floor of a warm rebuild: writing the workload's mesh (184 bytes a quad in four arrays;
    // the storage keeps the uvs, which are the same for every quad) into the kept storage once, on
    // one thread, with nothing computed.
    [Benchmark]
    public int Floor_MeshWrite_Single()
    {
        Mesh mesh = warmStorage!.Mesh;
        int vertices = mesh.VertexCount, indices = 3 * mesh.TriangleCount;
        warmStorage.VertexArray.AsSpan(0, vertices).Fill(Vector3.One);
        warmStorage.IndexArray.AsSpan(0, indices).Fill(1);
        warmStorage.ColorArray.AsSpan(0, vertices).Fill(default);
        warmStorage.NormalArray.AsSpan(0, vertices).Fill(Vector3.UnitY);
        return vertices;
    }

    [Benchmark(Baseline = true)]
    public int MeshBuilder_Single() => Normal(false)!.VertexCount;

    [Benchmark]
    public int MeshBuilder_Parallel() => Normal(true)!.VertexCount;

    [Benchmark]
    public int MeshBuilderParallel_Single() => Fast(false)!.VertexCount;

    [Benchmark]
    public int MeshBuilderParallel_Parallel() => Fast(true)!.VertexCount;

    [Benchmark]
    public int MeshBuilderSafe_Single() => Safe()!.VertexCount;

    [Benchmark]
    public int CopyAndSweep_MeshBuilder_Single()
    {
        using var builder = new MeshBuilder();
        builder.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, false);
        builder.handle.Complete();
        return builder.greedyJob.input.quadIndex[0];
    }

    [Benchmark]
    public int CopyAndSweep_MeshBuilderParallel_Parallel()
    {
        using var builder = new MeshBuilderParallel();
        builder.StartMeshDrawing(grid, meshIndexes, Allocator.Persistent, true);
        builder.handle.Complete();
        return builder.greedyJob.input.quadIndex[0];
    }

    // The grid copy alone (cells, occupancy planes, face count, containers), as StartMeshDrawing
    // takes it before scheduling: the part of a build that streams the whole grid through memory.
    [Benchmark]
    public int Copy_Single() => CopyOnly(false);

    [Benchmark]
    public int Copy_Parallel() => CopyOnly(true);

    int CopyOnly(bool parallel)
    {
        QuadBuffer.Containers c = QuadBuffer.Allocate(grid, Allocator.Persistent, parallel);
        int slots = c.quads.Length;
        QuadBuffer.Release(ref c);
        return slots;
    }

    // The sweep alone: the grid copy and the containers are prepared outside the measurement.
    VoxelRenderJob sweepJob;
    VoxelRenderJobParallel sliceJob;
    QuadBuffer.Containers sweepContainers;

    [IterationSetup(Targets = [nameof(Sweep_MeshBuilder_Single), nameof(Sweep_MeshBuilderParallel_Parallel)])]
    public void PrepareSweep()
    {
        sweepContainers = QuadBuffer.Allocate(grid, Allocator.Persistent, parallel: true);
        var input = new MeshJobInput
        {
            quads = sweepContainers.quads, quadIndex = sweepContainers.quadIndex, blocks = sweepContainers.blocks,
            chunkSize = grid.Size, solid = sweepContainers.solid, colorKeys = sweepContainers.colorKeys,
        };
        sweepJob = new VoxelRenderJob { input = input };
        sliceJob = new VoxelRenderJobParallel { input = input };
    }

    [IterationCleanup(Targets = [nameof(Sweep_MeshBuilder_Single), nameof(Sweep_MeshBuilderParallel_Parallel)])]
    public void ReleaseSweep() => QuadBuffer.Release(ref sweepContainers);

    [Benchmark]
    public int Sweep_MeshBuilder_Single()
    {
        JobScheduler.ScheduleFor(sweepJob, 3).Complete();
        return sweepContainers.quadIndex[0];
    }

    [Benchmark]
    public int Sweep_MeshBuilderParallel_Parallel()
    {
        JobScheduler.ScheduleParallelFor(sliceJob, VoxelRenderJobParallel.IterationCount(grid.Size), 64).Complete();
        return sweepContainers.quadIndex[0];
    }

    /// <summary>Adds the Quads column to the summary.</summary>
    sealed class QuadsConfig : ManualConfig
    {
        public QuadsConfig() => AddColumn(new QuadsColumn());
    }

    /// <summary>The quad count of the row's workload, meshed once when the summary is printed.</summary>
    sealed class QuadsColumn : IColumn
    {
        static readonly Dictionary<MesherWorkload, int> counts = [];

        public string Id => nameof(QuadsColumn);
        public string ColumnName => "Quads";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Quads the workload is meshed to (the same for every builder)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (benchmarkCase.Parameters[nameof(Workload)] is not MesherWorkload workload) return "?";
            lock (counts)
            {
                if (!counts.TryGetValue(workload, out int quads))
                {
                    using var builder = new MeshBuilderSafe();
                    builder.StartMeshDrawing(Workloads.Build(workload), Allocator.Persistent);
                    quads = (builder.GetVoxelObject(true)?.VertexCount ?? 0) / 4;
                    counts[workload] = quads;
                }
                return quads.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
