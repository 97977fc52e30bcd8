using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// Frame-thread cost of one pickaxe swing on the run's ground: a 32 × 32 × 12 block at 0.2 units
/// per voxel, struck with the pickaxe's starting strength (150 voxels out). Hit measures the frame
/// of the strike alone; HitToShown runs from the strike until the rebuilt mesh is shown, frames
/// included. Goal: a swing fits in a 60 fps frame (16.7 ms) with room for
/// drawing; each iteration digs a fresh spot, and the ground is rebuilt before it runs out.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 25, invocationCount: 1)]
[MemoryDiagnoser]
public class SwingBenchmarks
{
    HeadlessHost host = null!;
    VoxelObject ground = null!;
    Pickaxe pickaxe = null!;
    int spot;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(BenchAssets.Folder("models/run/ground_block.vox")) });
        NewGround();
        var o = new SceneObject("Pickaxe");
        var head = new SceneObject("Head", o.Transform);
        head.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        pickaxe = o.AddComponent(new Pickaxe { hitTransform = head.Transform, hitOffset = 0.6f, hitRadius = 0.9f, hitStrength = 5f });
    }

    /// <summary>The repository's assets folder, found upwards from the benchmark's own folder.</summary>
    void NewGround()
    {
        if (ground != null) SceneObject.Destroy(ground.SceneObject);
        ground = RunPieces.Ground(new SceneObject("Track").Transform, "models/run/ground_block.vox", 0f, 0f);
        ground.Transform.SetParent(null, worldPositionStays: true);
        host.RunUntil(() => ground.meshFiler?.Mesh is { VertexCount: > 0 }, 10f);
        host.Step(3);
        spot = 0;
    }

    [IterationSetup]
    public void Aim()
    {
        // The rebuild of the previous swing finishes outside the measured frames.
        host.RunUntil(() => ground.destructionCount == 0 && ground.recalculationI is not { IsRunning: true }, 2f);
        if (spot >= 30) NewGround();
        // A grid of spots 1.2 units apart over the block's top, so every swing digs untouched ground.
        float x = -2.4f + (spot % 5) * 1.2f, z = 0.6f + (spot / 5) * 1.1f;
        pickaxe.hitTransform!.Position = new Vector3(x, RunPieces.GroundTop + 0.9f, z);
        spot++;
        host.Step();
    }

    [Benchmark]
    public void Hit()
    {
        pickaxe.Hit();
        host.Step();
    }

    [Benchmark]
    public void HitToShown()
    {
        var before = ground.meshFiler!.Mesh;
        pickaxe.Hit();
        host.RunUntil(() => ground.meshFiler!.Mesh != before && ground.destructionCount == 0 && ground.recalculationI is not { IsRunning: true }, 2f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
