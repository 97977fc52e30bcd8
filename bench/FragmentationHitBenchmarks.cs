using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kiln;
using Kiln.Hosts;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// One strong hit of the chunk-cutting mode (strength 20: a budget of 600 voxels, about 80 chunks
/// of 2 to 9 voxels) at the middle of the generated height field of side 128 (0.8 M voxels) or 256
/// (6.5 M), built in chunks of 32 with colliders through the headless host; the rebuild is
/// delayed, so the cut pieces show with the rebuilt mesh. <c>Budget</c> is the frame-thread
/// milliseconds the cut may spend a frame (0: one chunk a frame). <c>HitToShown</c> runs frames
/// back to back from the hit until the pieces and the rebuilt mesh are shown; the frames it took
/// and the longest of them are printed at the end, with the time to show at 60 frames a second
/// (a window's frames last at least 16.7 ms). The hit is made between two frames, so the first
/// frame counted holds two frames' budgets of cutting: the hit's own and the next frame's. Before
/// each hit the pieces go and the crater is put back.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: Warmups, iterationCount: 12, invocationCount: 1)]
public class FragmentationHitBenchmarks
{
    const int Warmups = 3;

    [Params(128, 256)]
    public int Side { get; set; }

    [Params(0f, 4f)]
    public float Budget { get; set; }

    HeadlessHost host = null!;
    VoxelObject model = null!;
    Vector3 point;
    int[] crater = [];
    Voxel[] craterCells = [];
    readonly List<int> frames = new();
    readonly List<double> longest = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(setup: new EngineSetup { Seed = 7 });
        model = new VoxelObject
        {
            notBuildOnStart = true,
            buildEntire = false,
            destructible = true,
            destructionType = VoxelObject.DestructionType.FragmentationRemoval,
            generationType = VoxelObject.GenerationType.Fast,
            scheduleParallel = true,
            use32BitInt = true,
            createCollider = true,
            chunkSize = 32,
            fragmentationFrameBudget = Budget,
        };
        model.destructionSS.collisionClip = new List<string>();
        new SceneObject("Field").AddComponent(model);
        FieldRig.Build(host, model, new ParsedVoxFile([ChunkedHitBenchmarks.HeightField(Side)]));
        int c = Side / 2;
        point = model.meshFiler!.Transform.TransformPoint(new Vector3(c, c, ChunkedHitBenchmarks.Height(c, c, Side)));

        // The crater's cells, to put back before each hit: the walks stay within the search radius of the hit.
        var cells = new List<int>();
        for (int z = 0; z < Side; z++)
            for (int y = c - 12; y <= c + 12; y++)
                for (int x = c - 12; x <= c + 12; x++)
                    cells.Add(VoxelIndex.Flat(x, y, z, model.length));
        crater = cells.ToArray();
        craterCells = crater.Select(i => model.data.Blocks[i]).ToArray();
    }

    /// <summary>Frames until the last rebuild is shown and every collider has taken its new mesh in.</summary>


    [IterationSetup(Target = nameof(HitToShown))]
    public void Restore()
    {
        foreach (var o in host.Engine.Scenes.Active.RootObjects.ToArray())
            if (o.Name == "Field Fragment") SceneObject.Destroy(o);
        var blocks = model.data.Blocks;
        var changed = new List<int>();
        for (int i = 0; i < crater.Length; i++)
        {
            ref var cell = ref blocks[crater[i]];
            if (cell.active == craterCells[i].active && cell.color == craterCells[i].color) continue;
            cell = craterCells[i];
            changed.Add(crater[i]);
        }
        if (changed.Count > 0)
        {
            model.MarkCellsChanged(changed.ToArray());
            model.recalculationI = model.StartRoutine(model.CreateVoxelMesh(model.meshFiler!, forceSafe: false));
        }
        host.Step();
        FieldRig.Settle(host, model);
    }

    [Benchmark]
    public int HitToShown()
    {
        int rebuilds = model.DestructionRebuildCount;
        double worst = 0;
        long before = Stopwatch.GetTimestamp();
        model.AddDestruction(20f, point, Vector3.UnitY);
        int n = 0;
        // Shown: the cut is over, its rebuild has started and finished (it shows the pieces as it ends).
        while (model.destructionCount > 0 || model.DestructionRebuildCount == rebuilds || model.recalculationI is { IsRunning: true })
        {
            host.Step();
            long now = Stopwatch.GetTimestamp();
            // The hit call belongs to its frame.
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(before, now).TotalMilliseconds);
            before = now;
            n++;
        }
        frames.Add(n);
        longest.Add(worst);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The warm-up hits are left out: the first hit of a process compiles the paths it takes.
        var f = frames.Skip(Warmups).Order().ToList();
        var l = longest.Skip(Warmups).Order().ToList();
        if (f.Count > 0)
        {
            double median = f[f.Count / 2];
            Console.WriteLine($"// side {Side}, budget {Budget} ms: {median} frames from the hit to the pieces shown (median of {f.Count}; {f[0]}-{f[^1]}), "
                + $"{median / 60.0:F2} s at 60 frames a second; longest frame {l[^1]:F1} ms (median of the hits' longest {l[l.Count / 2]:F1} ms)");
        }
        host.Dispose();
    }
}
