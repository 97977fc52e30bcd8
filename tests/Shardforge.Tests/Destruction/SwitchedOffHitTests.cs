using System.Numerics;
using Kiln;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Destruction;

/// <summary>A ground switched off in the middle of a hit and switched on again.</summary>
[Collection(ProcessWideCollection.Name)]
public class SwitchedOffHitTests
{
    [Theory]
    // Switched off while the hit waits its frame, and while its rebuild waits for the mesh job:
    // the grid has changed, and switching on shows it.
    [InlineData(VoxelObject.DestructionType.PassiveVoxelRemoval, 0, true)]
    [InlineData(VoxelObject.DestructionType.PassiveVoxelRemoval, 1, true)]
    // A mode-3 hit switched off while its fragment search runs: the search is dropped before it
    // changed the grid.
    [InlineData(VoxelObject.DestructionType.PreCalculatedFragments, 0, false)]
    public void A_ground_switched_off_during_a_hit_shows_it_and_takes_the_next_hits_when_switched_on_again(VoxelObject.DestructionType mode, int framesBeforeSwitchingOff, bool gridChanged)
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = mode, loadingTime = 1000 });
        var vo = scene.Ground;
        vo.destructionGS.collisionStrength = 10f;
        var shown = vo.meshFiler!.Mesh;

        vo.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
        int removedByHit() => GroundScene.Cells - vo.GetVoxelCount();
        using (var gate = new WorkerGate())
        {
            for (int i = 0; i < framesBeforeSwitchingOff; i++) scene.Host.Step();
            vo.SceneObject.SetActive(false);
            gate.Open();
        }
        for (int i = 0; i < 3; i++) scene.Host.Step();
        vo.SceneObject.SetActive(true);
        scene.Settle();

        Assert.Equal(0, vo.destructionCount);
        Assert.Equal(0, vo.LiveBuilderCount);
        int removed = removedByHit();
        Assert.Equal(gridChanged, removed > 0);
        if (gridChanged) Assert.NotSame(shown, vo.meshFiler.Mesh);

        // The next hit is taken, rebuilt and shown as usual.
        var before = vo.meshFiler.Mesh;
        int rebuilds = vo.DestructionRebuildCount;
        vo.AddDestruction(1f, scene.World(4, 4, 11), Vector3.UnitY);
        scene.Settle();
        Assert.Equal(rebuilds + 1, vo.DestructionRebuildCount);
        Assert.True(removedByHit() > removed, "the next hit removed voxels");
        Assert.NotSame(before, vo.meshFiler.Mesh);
    }
}
