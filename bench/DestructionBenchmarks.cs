using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kiln;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Storage;
using Kiln.Vox;
using Shardforge;
using Shardforge.Tests.Destruction;

namespace Forgerun.Bench;

public enum HitGrid { Solid64, Solid256x64x256, Terrain }

/// <summary>
/// The removal of one hit in the first removal mode with a budget of 30 voxels: the bounded
/// nearest-voxel search against the plain scan of every cell per removed voxel, on the same grid
/// and point. Each operation removes the 30 voxels and puts them back, so every run removes the
/// same ones. Goals: the search at least 1,000× faster than the scan on 256 × 64 × 256 and within
/// 2× of its own time on 64³.
/// </summary>
public class HitRemovalBenchmarks
{
    const int Budget = 30;

    [ParamsAllValues]
    public HitGrid Grid { get; set; }

    VoxelData grid;
    Vector3 point;
    readonly int[] removed = new int[Budget];
    readonly Voxel[] saved = new Voxel[Budget];

    [GlobalSetup]
    public void Setup()
    {
        grid = Grid switch
        {
            HitGrid.Solid64 => Solid(64, 64, 64),
            HitGrid.Solid256x64x256 => Solid(256, 64, 256),
            _ => Workloads.Build(MesherWorkload.Terrain),
        };
        point = SurfacePoint(grid, grid.Size.X / 2, grid.Size.Z / 2);
        // Both ways must remove the very same voxels.
        int a = RemoveBySearch(), b = RemoveByScan();
        if (a != Budget || b != Budget) throw new InvalidOperationException($"{Grid}: removed {a} and {b} voxels, expected {Budget}");
    }

    static VoxelData Solid(int sx, int sy, int sz)
    {
        var blocks = new Voxel[sx * sy * sz];
        Array.Fill(blocks, new Voxel { color = new Color(0.5f, 0.4f, 0.3f), active = true });
        return new VoxelData(new Int3(sx, sy, sz), blocks);
    }

    /// <summary>A point just above the highest active cell of a column (y is up in the workloads).</summary>
    internal static Vector3 SurfacePoint(VoxelData grid, int x, int z)
    {
        int top = grid.Size.Y - 1;
        while (top > 0 && !grid.Blocks[VoxelIndex.Flat(x, top, z, grid.Size)].active) top--;
        return new Vector3(x + 0.2f, top + 0.6f, z + 0.3f);
    }

    [Benchmark(Baseline = true)]
    public int Search()
    {
        int n = NearestVoxelSearch.NearestInOrder(grid, point, 10f, removed);
        for (int i = 0; i < n; i++) { saved[i] = grid.Blocks[removed[i]]; grid.Blocks[removed[i]].active = false; }
        Restore(n);
        return n;
    }

    [Benchmark]
    public int FullScan()
    {
        int n = 0;
        for (; n < Budget; n++)
        {
            int v = ReferenceNearestVoxel.FullScan(grid, point, 10f);
            if (v == -1) break;
            removed[n] = v;
            saved[n] = grid.Blocks[v];
            grid.Blocks[v].active = false;
        }
        Restore(n);
        return n;
    }

    int RemoveBySearch() => Search();
    int RemoveByScan()
    {
        int n = FullScan();
        var scanOrder = removed.ToArray();
        Search();
        if (!scanOrder.SequenceEqual(removed)) throw new InvalidOperationException($"{Grid}: the search and the scan removed different voxels");
        return n;
    }

    void Restore(int n)
    {
        for (int i = n - 1; i >= 0; i--) grid.Blocks[removed[i]] = saved[i];
    }
}

/// <summary>
/// Ten hits in one frame on a voxel object of the terrain workload (128 × 64 × 128, first removal
/// mode, budget 30 each, rebuilt by <see cref="MeshBuilderParallel"/> on the workers), through a
/// headless host. <c>HitsAndNextFrame</c> is the frame-thread work the hits themselves cause: the
/// ten hit calls (sound, removal) and the next frame, in which all ten routines finish and the
/// last starts the one rebuild (grid copy and job start included). <c>HitsToMeshShown</c> runs
/// on until the rebuilt mesh is in the renderer and the collider, waiting for the workers. Each
/// operation starts from the same grid. Goal: one rebuild per burst and under 0.5 ms of frame
/// thread per hit.
/// </summary>
// Tiered compilation needs some tens of runs before the physics and mesh code reach their final form.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 80, iterationCount: 40, invocationCount: 1)]
public class HitBurstBenchmarks
{
    HeadlessHost host = null!;
    VoxelObject ground = null!;
    Voxel[] pristine = null!;
    readonly List<int> changed = new();
    readonly Vector3[] points = new Vector3[10];
    string root = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var terrain = Workloads.Build(MesherWorkload.Terrain);
        var model = new VoxModel(terrain.Size.X, terrain.Size.Y, terrain.Size.Z);
        for (int z = 0; z < terrain.Size.Z; z++)
            for (int y = 0; y < terrain.Size.Y; y++)
                for (int x = 0; x < terrain.Size.X; x++)
                    if (terrain.Blocks[VoxelIndex.Flat(x, y, z, terrain.Size)].active)
                        model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + y / 16)));
        var file = new VoxFile();
        file.Models.Add(model);
        root = Path.Combine(Path.GetTempPath(), "forgerun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "terrain.vox"), VoxWriter.Write(file));
        host = new HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(root) });
        ground = new SceneObject("Terrain").AddComponent(new VoxelObject
        {
            path = "terrain.vox",
            destructible = true,
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            generationType = VoxelObject.GenerationType.Fast,
            scheduleParallel = true,
            // The terrain's mesh has more vertices than 16-bit indices reach.
            use32BitInt = true,
            loadingTime = 1000,
        });
        for (int frame = 0; ground.meshFiler?.Mesh == null || ground.LiveBuilderCount > 0; frame++)
        {
            if (frame > 5000) throw new InvalidOperationException("the terrain was not built");
            host.Step();
            Thread.Sleep(1);
        }
        pristine = (Voxel[])ground.data.Blocks.Clone();
        for (int i = 0; i < points.Length; i++)
        {
            var grid = HitRemovalBenchmarks.SurfacePoint(ground.data, 10 + 11 * i, 40 + 5 * i);
            points[i] = ground.meshFiler!.Transform.TransformPoint(grid);
        }
    }

    [IterationSetup]
    public void Restore()
    {
        // Only the cells the last burst took are put back, and the object is told which.
        var blocks = ground.data.Blocks;
        changed.Clear();
        for (int i = 0; i < pristine.Length; i++)
        {
            if (blocks[i].active == pristine[i].active && blocks[i].color == pristine[i].color) continue;
            blocks[i] = pristine[i];
            changed.Add(i);
        }
        ground.MarkCellsChanged(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(changed));
        // Let the collider finish swapping in the previous run's cells before the next burst.
        var collider = ground.meshFiler!.GetComponent<MeshCollider>()!;
        for (int i = 0; i < 5 || (collider.IsUpdatePending && i < 600); i++) host.Step();
    }

    [Benchmark]
    public int HitsAndNextFrame()
    {
        int before = ground.DestructionRebuildCount;
        foreach (var p in points) ground.AddDestruction(1f, p, Vector3.UnitY);
        host.Step();
        int started = ground.DestructionRebuildCount - before;
        if (started != 1) throw new InvalidOperationException($"the burst started {started} rebuilds");
        return started;
    }

    [IterationCleanup(Target = nameof(HitsAndNextFrame))]
    public void FinishRebuild() => WaitForMesh();

    [Benchmark]
    public int HitsToMeshShown()
    {
        int started = HitsAndNextFrame();
        WaitForMesh();
        return started;
    }

    void WaitForMesh()
    {
        // The rebuild polls its job once per frame; frames run back to back while the workers build.
        while (ground.recalculationI is { IsRunning: true } || ground.destructionCount > 0) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
