using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;
using Kiln.Vox;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// Removal with debris cubes on a 64 × 64 × 16 slab (the sandbox's budget: 8 s, 300 cubes, 0.4 s
/// fade), through a headless host at 60 frames a second. <c>Burst60</c> is the frame thread's work
/// of one hit that throws 60 cubes (the hit call: removal and the cubes, held back for the rebuild);
/// <c>Burst60Shown</c> runs on until the rebuilt mesh and the 60 cubes are shown, frames included;
/// <c>FrameWith300</c> is one frame while the 300 cubes the budget keeps are alive. Goals: a burst
/// well under 1 ms of frame thread, and a frame with 300 cubes under 16.7 ms.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class DebrisBenchmarks
{
    HeadlessHost host = null!;
    VoxelObject slab = null!;
    Voxel[] pristine = null!;
    string root = "";
    int spot;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var model = new VoxModel(64, 64, 16);
        for (int z = 0; z < 16; z++)
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                    model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + (x + y) % 7)));
        var file = new VoxFile();
        file.Models.Add(model);
        root = Path.Combine(Path.GetTempPath(), "forgerun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "slab.vox"), VoxWriter.Write(file));
        host = new HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(root) });
        slab = new SceneObject("Slab").AddComponent(new VoxelObject
        {
            path = "slab.vox",
            destructible = true,
            destructionType = VoxelObject.DestructionType.ActiveVoxelRemoval,
            debrisBudget = new DebrisBudget(),
            objectScale = 0.1f,
        });
        slab.destructionSS.collisionClip.Clear();
        host.RunUntil(() => slab.meshFiler?.Mesh != null && slab.LiveBuilderCount == 0, 20f);
        host.RunSeconds(2f);
        pristine = (Voxel[])slab.data.Blocks.Clone();
    }

    Vector3 NextSpot()
    {
        // A grid of spots over the slab's top, so every hit throws 60 cubes.
        int n = spot++ % 25;
        var grid = new Vector3(6 + 12 * (n % 5), 6 + 12 * (n / 5), 16.5f);
        return slab.meshFiler!.Transform.TransformPoint(grid);
    }

    [IterationSetup(Targets = [nameof(Burst60), nameof(Burst60Shown)])]
    public void Fresh()
    {
        if (spot % 25 == 0) Array.Copy(pristine, slab.data.Blocks, pristine.Length);
        host.RunUntil(() => slab.destructionCount == 0 && slab.recalculationI is not { IsRunning: true }, 5f);
        host.Step(3);
    }

    [Benchmark]
    public int Burst60()
    {
        slab.AddDestruction(2f, NextSpot(), Vector3.UnitY);
        return slab.LastRemovedCount;
    }

    [Benchmark]
    public int Burst60Shown()
    {
        slab.AddDestruction(2f, NextSpot(), Vector3.UnitY);
        host.RunUntil(() => slab.destructionCount == 0 && slab.recalculationI is not { IsRunning: true }, 5f);
        return slab.LastRemovedCount;
    }

    [IterationSetup(Target = nameof(FrameWith300))]
    public void Keep300()
    {
        // Five bursts of 60 within the lifetime: the budget's 300 cubes alive.
        if (slab.debrisBudget!.AliveCount >= 300) return;
        for (int i = 0; i < 5; i++)
        {
            Fresh();
            Burst60Shown();
        }
        host.RunSeconds(0.5f);
    }

    [Benchmark]
    public int FrameWith300()
    {
        host.Step();
        return slab.debrisBudget!.AliveCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
