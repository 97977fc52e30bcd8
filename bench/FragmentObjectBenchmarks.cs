using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kiln;
using Kiln.Hosts;
using Kiln.Rendering;
using Kiln.Storage;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// Frame-thread cost of prepared fragments on the demo's watchtower (2,558 voxels), carved with the
/// default radii (2 to 5: 84 fragments) and with small ones (1 to 2: 535 fragments):
/// <c>Build</c> makes every fragment object (grid, mesh job, mesh object, convex collider, hidden
/// object, rigid body), as a model build or the viewer's mode switch does; <c>ReleaseAll</c> is one
/// hit (the direct release) that releases every fragment, each getting its physics body and its
/// push. Most of a release is the physics library measuring each fragment's convex point cloud
/// (it tessellates the cloud as it makes it): <c>PointCloudsOnce</c> makes each fragment's cloud
/// once and moves it around its centre of mass, as a body is now built; <c>PointCloudsTwice</c>
/// makes it a second time around the centre of mass, as bodies were built before.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class FragmentObjectBenchmarks
{
    HeadlessHost host = null!;
    VoxelObject tower = null!;
    int[][] fragments = null!;
    JVector[][] hulls = null!;
    Vector3 centre;

    /// <summary>Small fragments (radii 1 to 2) instead of the default radii (2 to 5).</summary>
    [Params(false, true)]
    public bool Small { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(BenchAssets.Folder("models/demo/watchtower.vox")) });
        tower = new SceneObject("Watchtower").AddComponent(new VoxelObject
        {
            path = "models/demo/watchtower.vox",
            destructible = true,
            // Built without fragments; the benchmark makes them.
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            isResetable = true,
            destroyWhenFullyDestroyed = false,
        });
        tower.destructionSS.collisionClip.Clear();
        host.RunUntil(() => tower.meshFiler?.Mesh != null && tower.LiveBuilderCount == 0, 10f);
        fragments = FragmentCarver.Carve(tower.data, Small ? 1f : 2f, Small ? 2f : 5f, new Rng.Stream(1).Range)
            ?? throw new InvalidOperationException("the watchtower could not be carved");
        tower.BuildFragments(fragments);
        tower.destructionType = VoxelObject.DestructionType.PreCalculatedFragments;
        tower.destructionPFS.useJobFragmentation = false;
        host.Step(2);
        hulls = tower.Fragments
            .Select(t => t.SceneObject.GetComponentInChildren<MeshFilter>(includeInactive: true)!.Mesh!)
            .Select(m => m.Vertices.ToArray().Distinct().Select(v => new JVector(v.X, v.Y, v.Z)).ToArray())
            .ToArray();
        centre = tower.meshFiler!.Transform.TransformPoint(new Vector3(tower.length.X, tower.length.Y, tower.length.Z) * 0.5f);
    }

    [Benchmark]
    public int Build()
    {
        tower.BuildFragments(fragments);
        return tower.Fragments.Count;
    }

    [IterationCleanup(Target = nameof(Build))]
    public void Rest() => host.Step(2);

    [Benchmark]
    public int ReleaseAll()
    {
        // Strong and wide enough to release every fragment in the hit call itself.
        tower.AddDestruction(1e5f, centre, Vector3.UnitY, 1e4f);
        int released = tower.Fragments.Count(t => t.SceneObject.ActiveInHierarchy);
        if (released != fragments.Length) throw new InvalidOperationException($"the hit released {released} of {fragments.Length} fragments");
        return released;
    }

    [IterationCleanup(Target = nameof(ReleaseAll))]
    public void Recall()
    {
        // Every fragment back, hidden and at rest, and the model whole again.
        tower.ResetModel(removeFragments: true);
        host.RunUntil(() => tower.LiveBuilderCount == 0 && tower.meshFiler!.Mesh != null, 10f);
        host.Step(2);
    }

    [Benchmark]
    public int PointCloudsOnce()
    {
        int made = 0;
        foreach (var hull in hulls)
        {
            var cloud = new PointCloudShape(hull);
            cloud.CalculateMassInertia(out _, out var com, out _);
            _ = new TransformedShape(cloud, -com, JMatrix.Identity);
            made++;
        }
        return made;
    }

    [Benchmark]
    public int PointCloudsTwice()
    {
        int made = 0;
        foreach (var hull in hulls)
        {
            var first = new PointCloudShape(hull);
            first.CalculateMassInertia(out _, out var com, out _);
            var around = new JVector[hull.Length];
            for (int i = 0; i < hull.Length; i++) around[i] = hull[i] - com;
            _ = new PointCloudShape(around);
            made += 2;
        }
        return made;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
