using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kiln;
using Kiln.Hosts;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// One 60-voxel hit of the first removal mode (strength 2 × collision strength 30) on a generated
/// height field of side 64 or 256 (the 256 one holds 6.5 M voxels), built as a voxel object with
/// colliders through the headless host, whole (<c>Chunk</c> 0) or in chunks of that edge. Rebuilds
/// are polled (never waited for) so the frame thread only does its own work.
/// <c>HitToMeshShown</c>: the hit until its mesh is shown (frames back to back while the workers
/// build); alongside, the frame thread's own time for the hit is summed and printed at the end
/// ("frame thread per hit"): the hit call, and what the frame that starts the rebuild and the
/// frame that shows it took beyond an idle frame (the frames between only poll the job); then,
/// of the frames until every collider has taken its new mesh in and the replaced cells have left the
/// physics world, what they took beyond an idle frame, and the costliest of those frames.
/// <c>IdleFrame</c>: one frame with nothing to do. Each operation starts from the loaded cells: the
/// crater is put back and the object told so.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 30, invocationCount: 1)]
public class ChunkedHitBenchmarks
{
    [Params(64, 256)]
    public int Side { get; set; }

    [Params(0, 32)]
    public int Chunk { get; set; }

    HeadlessHost host = null!;
    VoxelObject model = null!;
    Vector3 point;
    int[] crater = [];
    Voxel[] craterCells = [];

    /// <summary>Height of the field at (x, y) for side <paramref name="side"/>: the rolling terrain of the VOX read benchmark, scaled.</summary>
    public static int Height(int x, int y, int side)
    {
        double s = 256.0 / side;
        double h = 100 + 60 * Math.Sin(x * s * 0.045) * Math.Cos(y * s * 0.037) + 20 * Math.Sin((x + y) * s * 0.11);
        return (int)Math.Clamp(h / s, 1, side - 1);
    }

    /// <summary>The height field as a parsed model: colours change with height, as the palette index does in the read benchmark.</summary>
    public static ParsedModel HeightField(int side)
    {
        var voxels = new List<ModelVoxel>();
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int top = Height(x, y, side);
                for (int z = 0; z < top; z++)
                {
                    int k = 1 + z * 254 / (side - 1);
                    voxels.Add(new ModelVoxel(new Vector3(x, y, z), new Color(k * 30 % 256, k * 70 % 256, k * 110 % 256, 255)));
                }
            }
        return new ParsedModel(new Vector3(side, side, side), voxels);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
        model = new VoxelObject
        {
            notBuildOnStart = true,
            buildEntire = false,
            destructible = true,
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            generationType = VoxelObject.GenerationType.Fast,
            scheduleParallel = true,
            use32BitInt = true,
            createCollider = true,
            loadingTime = 100_000,
            chunkSize = Chunk,
        };
        model.destructionSS.collisionClip = new List<string>();
        new SceneObject("Field").AddComponent(model);
        FieldRig.Build(host, model, new ParsedVoxFile([HeightField(Side)]));
        int c = Side / 2;
        point = model.meshFiler!.Transform.TransformPoint(new Vector3(c, c, Height(c, c, Side)));

        // The crater's cells, to put back before each operation.
        var cells = new List<int>();
        for (int z = 0; z < Side; z++)
            for (int y = c - 8; y <= c + 8; y++)
                for (int x = c - 8; x <= c + 8; x++)
                    cells.Add(VoxelIndex.Flat(x, y, z, model.length));
        crater = cells.ToArray();
        craterCells = crater.Select(i => model.data.Blocks[i]).ToArray();

        var (voxels, copy, input, meshes) = model.MemoryBytes();
        long n = model.data.Blocks.LongLength;
        Console.WriteLine($"// side {Side}, chunk {Chunk}: {model.GetVoxelCount()} voxels, {model.ShownQuadCount} quads; bytes per cell: cells {(double)voxels / n:F2}, reset copy {(double)copy / n:F2}, kept mesher input {(double)input / n:F2}, meshes {(double)meshes / n:F2}");
    }

    /// <summary>Frames until the last rebuild is shown and every collider has taken its new mesh in.</summary>


    void PutCraterBack()
    {
        var blocks = model.data.Blocks;
        var changed = new List<int>();
        for (int i = 0; i < crater.Length; i++)
        {
            ref var cell = ref blocks[crater[i]];
            if (cell.active == craterCells[i].active && cell.color == craterCells[i].color) continue;
            cell = craterCells[i];
            changed.Add(crater[i]);
        }
        if (changed.Count == 0) return;
        model.MarkCellsChanged(changed.ToArray());
        model.recalculationI = model.StartRoutine(model.CreateVoxelMesh(model.meshFiler!, forceSafe: false));
        FieldRig.Settle(host, model);
    }

    [IterationSetup(Target = nameof(HitToMeshShown))]
    public void Restore() => PutCraterBack();

    double frameThreadTicks, colliderTicks;
    // Each hit's costliest frame of its collider work, beyond an idle frame.
    readonly List<long> colliderWorst = new();
    long hits, hitFrames, colliderFrames;
    readonly List<long> stepTicks = new(100_000), colliderSteps = new(100_000);
    readonly long[] idleSteps = new long[25];
    long hitCallTicks;
    int startFrame;

    /// <summary>The frames' time beyond an idle frame's: what the hit's work added to them.</summary>
    static double Beyond(List<long> steps, long idle)
    {
        double extra = 0;
        foreach (long t in steps) extra += Math.Max(0, t - idle);
        return extra;
    }

    // After each hit, outside the measured operation: the frames until every collider has taken its
    // new mesh in (the physics layer rebuilds and swaps the changed cells of the changed colliders).
    [IterationCleanup(Target = nameof(HitToMeshShown))]
    public void SettleColliders()
    {
        colliderSteps.Clear();
        int frames = 0;
        while (FieldRig.CollidersPending(model) && frames < 20000)
        {
            long before = Stopwatch.GetTimestamp();
            host.Step();
            colliderSteps.Add(Stopwatch.GetTimestamp() - before);
            frames++;
        }
        // What an idle frame costs just after: the median of a few.
        for (int i = 0; i < idleSteps.Length; i++)
        {
            long before = Stopwatch.GetTimestamp();
            host.Step();
            idleSteps[i] = Stopwatch.GetTimestamp() - before;
        }
        Array.Sort(idleSteps);
        long idle = idleSteps[idleSteps.Length / 2];
        // The frames between the one that starts the rebuild and the one that shows it only poll.
        double work = hitCallTicks;
        if (startFrame >= 0) work += Math.Max(0, stepTicks[startFrame] - idle);
        if (stepTicks.Count > 0 && stepTicks.Count - 1 != startFrame) work += Math.Max(0, stepTicks[^1] - idle);
        frameThreadTicks += work;
        colliderTicks += Beyond(colliderSteps, idle);
        colliderFrames += frames;
        long worst = 0;
        foreach (long t in colliderSteps) worst = Math.Max(worst, t - idle);
        colliderWorst.Add(worst);
    }

    [Benchmark]
    public int HitToMeshShown()
    {
        int shown = model.ShownMeshCount;
        stepTicks.Clear();
        long busy = Stopwatch.GetTimestamp();
        model.AddDestruction(2f, point, Vector3.UnitY);
        hitCallTicks = Stopwatch.GetTimestamp() - busy;
        int frames = 0, rebuilds = model.DestructionRebuildCount;
        startFrame = -1;
        while (model.ShownMeshCount == shown)
        {
            long before = Stopwatch.GetTimestamp();
            host.Step();
            stepTicks.Add(Stopwatch.GetTimestamp() - before);
            if (startFrame < 0 && model.DestructionRebuildCount != rebuilds) startFrame = frames;
            frames++;
        }
        hits++;
        hitFrames += frames;
        return frames;
    }

    [Benchmark]
    public int IdleFrame()
    {
        host.Step();
        return model.ShownMeshCount;
    }

    double Percentile(double q)
    {
        if (colliderWorst.Count == 0) return 0;
        var sorted = colliderWorst.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))] * 1000.0 / Stopwatch.Frequency;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (hits > 0)
            Console.WriteLine($"// side {Side}, chunk {Chunk}: frame thread per hit {frameThreadTicks / hits * 1000.0 / Stopwatch.Frequency:F3} ms (idle frames taken off), {(double)hitFrames / hits:F1} frames from the hit to the mesh shown; "
                + $"then the colliders {colliderTicks / hits * 1000.0 / Stopwatch.Frequency:F3} ms over {(double)colliderFrames / hits:F1} frames, "
                + $"their costliest frame {Percentile(0.5):F3} ms (median over the hits; 90th percentile {Percentile(0.9):F3} ms); over {hits} hits");
        host.Dispose();
    }
}

/// <summary>
/// A warm rebuild of the one 32³ chunk a 60-voxel hit at the middle of the 256 height field falls
/// in, on the calling thread as one worker runs it: the plain mesher into a kept input and output.
/// <c>TakeAndSweep</c> is the whole rebuild (the chunk's cells taken from the grid, then swept);
/// <c>Sweep</c> the part on the worker alone.
/// </summary>
[MemoryDiagnoser]
public class ChunkRebuildBenchmarks
{
    VoxelData grid;
    Int3 min, size = new(32, 32, 32);
    readonly GreedyMeshInput input = new();
    readonly GreedyMeshOutput output = new();

    [GlobalSetup]
    public void Setup()
    {
        grid = VoxToVoxelData.GenerateVoxelData(ChunkedHitBenchmarks.HeightField(256));
        int top = ChunkedHitBenchmarks.Height(128, 128, 256);
        min = new Int3(128, 128, top / 32 * 32);
        // The crater: the 60 voxels nearest the top of the column.
        var order = new int[60];
        int found = NearestVoxelSearch.NearestInOrder(grid, new Vector3(128, 128, top), 10f, order);
        for (int i = 0; i < found; i++) grid.Blocks[order[i]].active = false;
        GreedyMesher.Mesh(grid, min, size, input, output);
        Console.WriteLine($"// chunk at {min}: {output.QuadCount} quads");
    }

    [Benchmark]
    public int TakeAndSweep()
    {
        GreedyMesher.Mesh(grid, min, size, input, output);
        return output.QuadCount;
    }

    [Benchmark]
    public int Sweep()
    {
        GreedyMesher.Sweep(input, output);
        return output.QuadCount;
    }
}
