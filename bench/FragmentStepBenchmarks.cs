using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// The physics after a strong hit of prepared fragments: the demo's watchtower (2,558 voxels,
/// carved with the default radii into 84 fragments) standing on a ground, one hit that releases
/// 31 fragments from its middle, then 15 frames of one physics step each (0.3 s). The fragments
/// start inside each other and inside the tower. <c>HitAndSteps</c> is the hit's frame and the
/// 15 that follow. Goal: the first steps cost what later steps cost, a few milliseconds each.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 1)]
public class FragmentStepBenchmarks
{
    HeadlessHost host = null!;
    VoxelObject tower = null!;
    Vector3 centre;
    int fragments;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(frameTime: 0.02f, setup: new EngineSetup { Files = new PackagedFiles(BenchAssets.Folder("models/demo/watchtower.vox")) });
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Kiln.Physics.BoxCollider>().Size = new Vector3(200, 1, 200);
        tower = new SceneObject("Watchtower").AddComponent(new VoxelObject
        {
            path = "models/demo/watchtower.vox",
            destructible = true,
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            isResetable = true,
            destroyWhenFullyDestroyed = false,
        });
        tower.destructionSS.collisionClip.Clear();
        host.RunUntil(() => tower.meshFiler?.Mesh != null && tower.LiveBuilderCount == 0, 10f);
        var carved = FragmentCarver.Carve(tower.data, 2f, 5f, new Rng.Stream(1).Range)
            ?? throw new InvalidOperationException("the watchtower could not be carved");
        tower.BuildFragments(carved);
        tower.destructionType = VoxelObject.DestructionType.PreCalculatedFragments;
        host.RunSeconds(1f);
        centre = tower.meshFiler!.Transform.TransformPoint(new Vector3(tower.length.X, tower.length.Y, tower.length.Z) * 0.5f);
        Hit();
        fragments = tower.Fragments.Count(t => t.SceneObject.ActiveInHierarchy);
        if (fragments < 25) throw new InvalidOperationException($"the hit released {fragments} fragments");
        Recall();
    }

    void Hit()
    {
        // 3.6 × 30 / 3.5: the 31 fragments nearest the middle, all within reach.
        tower.AddDestruction(3.6f, centre, Vector3.UnitZ, 100f);
        host.Step(2);
    }

    [IterationSetup]
    public void Recall()
    {
        tower.ResetModel(removeFragments: true);
        host.RunUntil(() => tower.LiveBuilderCount == 0 && tower.meshFiler!.Mesh != null && tower.destructionCount == 0, 10f);
        host.Step(5);
    }

    [Benchmark]
    public int HitAndSteps()
    {
        Hit();
        host.Step(14);
        return fragments;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
