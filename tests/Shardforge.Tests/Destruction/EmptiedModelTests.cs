/*
 * Checks the two ways a model can be without voxels: a hit takes its last one, or its file held
 * none. The first test empties a bar of one voxel and looks for the debris cube after the event
 * for full destruction. The second loads an empty 3 × 3 × 3 model, hits it before its first mesh
 * is done, and reads the reported share of destruction.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Vox;
using Shardforge.Tests.Collapse;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Destruction;

/// <summary>The hit that leaves a model without voxels, and hits on a model that never had any.</summary>
[Collection(ProcessWideCollection.Name)]
public class EmptiedModelTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_debris_of_the_hit_that_empties_the_model_flies(bool destroyWhenFullyDestroyed)
    {
        using var scene = new BarScene(BarScene.Bar(1),
            new VoxelObject { delayRecalculation = true, destroyWhenFullyDestroyed = destroyWhenFullyDestroyed },
            VoxelObject.DestructionType.ActiveVoxelRemoval);
        var vo = scene.Object;
        int fullyDestructed = 0;
        vo.onFullyDestructed = new SceneEvent();
        vo.onFullyDestructed.AddListener(() => fullyDestructed++);

        scene.Hit(0);
        // The event marks the moment the model counts as empty. The extra step after it lets work
        // queued for the end of that frame show its effect.
        Assert.True(HostClock.StepUntil(scene.Host, () => fullyDestructed == 1));
        scene.Host.Step();

        var cube = Assert.Single(vo.SceneObject.Scene.RootObjects, o => o.GetComponent<DebrisCube>() != null && !o.IsDestroyed);
        Assert.True(cube.ActiveSelf, "the debris is shown with the empty mesh");
        // Debris waiting for a rebuild is held in this list, so an empty list means no cube is
        // still waiting to be shown.
        Assert.Empty(vo.activateOnRecalculation);
        Assert.Equal(destroyWhenFullyDestroyed, vo.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(VoxelObject.DestructionType.PassiveVoxelRemoval)]
    [InlineData(VoxelObject.DestructionType.FragmentationRemoval)]
    public void A_hit_on_a_model_without_voxels_reports_it_fully_destroyed_not_NaN(VoxelObject.DestructionType mode)
    {
        using var files = new VoxFiles();
        files.Write("empty.vox", new VoxModel(3, 3, 3));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = new VoxelObject
        {
            path = "empty.vox",
            destructible = true,
            destructionType = mode,
            destroyDestructionPercentage = true,
            destroyWhenFullyDestroyed = false,
            loadingTime = 100000,
        };
        vo.destructionSS.collisionClip = new List<string>();
        vo.destructionGS.minCollisionMag = 0f;
        var shares = new List<float>();
        vo.onDestructionPercentage = new SceneEvent<Vector3, float, float>();
        vo.onDestructionPercentage.AddListener((_, _, share) => shares.Add(share));

        // The hit comes while the first mesh is still being built, so the object still takes hits.
        using (var gate = new WorkerGate())
        {
            new SceneObject("Empty").AddComponent(vo);
            host.Step();
            // Confirms the premise: the grid is loaded and its starting count, the divisor of the
            // destroyed share, is zero.
            Assert.Equal(0, vo.initialVoxelCount);
            vo.AddDestruction(1f, Vector3.Zero, Vector3.UnitY);
            host.Step(3);
        }
        // The wait has to come after the gate is disposed, because the builder cannot finish while
        // the gate is held.
        Assert.True(HostClock.StepUntil(host, () => vo.destructionCount == 0 && vo.LiveBuilderCount == 0));

        // Exactly one report with share 1. Computed plainly as 1 - 0 / 0 it would be NaN.
        Assert.Equal([1f], shares);
        Assert.Equal(1f, vo.destructionPercentage);
    }
}
