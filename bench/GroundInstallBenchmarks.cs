using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;

namespace Forgerun.Bench;

/// <summary>
/// Frame-thread cost of a large static mesh collider arriving and leaving, as a level's grounds do
/// at every level change: the 128 × 16 × 128 slab of <see cref="ColliderBenchmarks"/> (about 50k
/// triangles, 8-unit cells). "At once" is the whole job done in one frame: the cells built and added
/// on the frame thread, or all taken out of the world in the frame the collider leaves. The spread
/// path prepares the cells on a worker (not timed), swaps them in a budget of triangles per step, and
/// on leaving drops the cells' contacts at once and takes them out a budget per step; the figures
/// are the frame thread's share per physics step, at the default budget.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class GroundInstallBenchmarks
{
    HeadlessHost host = null!;
    Mesh slab = null!;
    PhysicsWorld world = null!;
    MeshCollider? ground;
    int budget;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        world = PhysicsWorld.Current;
        budget = world.MeshSwapBudget;
        var solid = new bool[128, 16, 128];
        for (int x = 0; x < 128; x++) for (int y = 0; y < 16; y++) for (int z = 0; z < 128; z++) solid[x, y, z] = true;
        slab = ColliderBenchmarks.FaceMesh(solid);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    MeshCollider NewGround()
    {
        var o = new SceneObject("Ground");
        var c = o.AddComponent<MeshCollider>();
        c.Mesh = slab;
        return c;
    }

    void Remove()
    {
        if (ground == null) return;
        world.MeshSwapBudget = int.MaxValue;
        ground.Enabled = false;
        world.RemoveRetired(int.MaxValue);
        SceneObject.DestroyImmediate(ground.SceneObject);
        ground = null;
        world.MeshSwapBudget = budget;
    }

    [IterationCleanup]
    public void RemoveGround() => Remove();

    /// <summary>Before: the whole first build on the frame thread.</summary>
    [Benchmark(Baseline = true)]
    public void InstallAtOnce()
    {
        ground = NewGround();
        ground.CompletePendingUpdate();
    }

    /// <summary>The frame the collider is made: the mesh copied, the worker started.</summary>
    [Benchmark]
    public void InstallHandOver()
    {
        ground = NewGround();
        ground.MeshBody!.Sync(false);
    }

    [IterationSetup(Target = nameof(InstallOneStep))]
    public void PrepareInstall()
    {
        ground = NewGround();
        ground.MeshBody!.Sync(false);
        ground.MeshBody.WaitForPreparation();
        world.SwapBudgetLeft = budget;
    }

    /// <summary>One physics step's share of the swap-in (the default budget of triangles).</summary>
    [Benchmark]
    public void InstallOneStep() => ground!.MeshBody!.Sync(true);

    void Installed()
    {
        ground = NewGround();
        ground.CompletePendingUpdate();
    }

    [IterationSetup(Targets = new[] { nameof(RemoveAtOnce), nameof(RemoveLettingGo) })]
    public void Install() => Installed();

    /// <summary>Before: every cell taken out of the world in the frame the collider leaves.</summary>
    [Benchmark]
    public void RemoveAtOnce()
    {
        world.MeshSwapBudget = int.MaxValue;
        ground!.Enabled = false;
        world.MeshSwapBudget = budget;
    }

    /// <summary>The frame the collider leaves: contacts dropped, cells handed to the world's queue.</summary>
    [Benchmark]
    public void RemoveLettingGo() => ground!.Enabled = false;

    [IterationSetup(Target = nameof(RemoveOneStep))]
    public void InstallAndLetGo()
    {
        Installed();
        ground!.Enabled = false;
    }

    /// <summary>One physics step's share of taking the cells out (the default budget of triangles).</summary>
    [Benchmark]
    public void RemoveOneStep() => world.RemoveRetired(budget);
}
