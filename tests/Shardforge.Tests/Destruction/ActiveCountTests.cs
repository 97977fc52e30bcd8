using System.Numerics;
using Kiln;
using Shardforge.Tests.Collapse;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class ActiveCountTests
{
    /// <summary>
    /// One resettable bar with collapse on, hit in every mode in turn: after each step the running
    /// count is the grid's full count and the destroyed share is taken from it.
    /// </summary>
    [Fact]
    public void The_running_count_follows_every_writer_of_the_grid()
    {
        const int bar = 24;
        using var scene = new BarScene(BarScene.Bar(bar), new VoxelObject { isResetable = true, collapse = true, destroyDestructionPercentage = true }, seed: 11);
        var vo = scene.Object;
        Assert.Equal(bar, vo.initialVoxelCount);
        // The share each hit reports is the one a full count at that moment gives.
        var reported = new List<(float share, float full)>();
        vo.onDestructionPercentage = new SceneEvent<Vector3, float, float>();
        vo.onDestructionPercentage.AddListener((_, _, share) => reported.Add((share, 1f - (float)vo.GetVoxelCount() / bar)));

        void Check(string step)
        {
            scene.Settle();
            int full = vo.GetVoxelCount();
            Assert.True(full == vo.ActiveVoxelCount, $"after {step}: running count {vo.ActiveVoxelCount}, grid {full}");
            Assert.All(reported, r => Assert.Equal(r.full, r.share));
        }
        void HitAt(int x, float strength, VoxelObject.DestructionType mode)
        {
            vo.destructionType = mode;
            vo.AddDestruction(strength, scene.World(new Vector3(x, 0, 0)), Vector3.UnitY, 0.6f);
        }

        // A removal at x = 2 leaves cells 0 and 1 on their own: collapse cuts them off.
        HitAt(2, 1f, VoxelObject.DestructionType.PassiveVoxelRemoval);
        Check("a removal and a collapse cut");
        Assert.NotEmpty(scene.Pieces());

        HitAt(22, 1f, VoxelObject.DestructionType.ActiveVoxelRemoval);
        Check("a removal with debris and a collapse cut");

        HitAt(12, 3f, VoxelObject.DestructionType.FragmentationRemoval);
        Check("a chunk cut out");

        // Fragments that share a cell; the search path ranks released fragments again and
        // releases them a second time.
        int near = Enumerable.Range(0, bar).First(i => vo.data.Blocks[i].active);
        vo.BuildFragments([[near], [near, near + 1], [near + 2]]);
        vo.destructionPFS.useJobFragmentation = false;
        HitAt(near, 3f, VoxelObject.DestructionType.PreCalculatedFragments);
        Check("fragments released nearest first");
        vo.destructionPFS.useJobFragmentation = true;
        vo.destructionPFS.fragSphereRadiusMin = vo.destructionPFS.fragSphereRadiusMax = 1f;
        HitAt(near, 3f, VoxelObject.DestructionType.PreCalculatedFragments);
        HitAt(near + 2, 3f, VoxelObject.DestructionType.PreCalculatedFragments);
        Check("fragments released again by the search");

        // Hits in the same frame as the reset are undone by it.
        HitAt(8, 1f, VoxelObject.DestructionType.PassiveVoxelRemoval);
        vo.ResetModel(removeFragments: true);
        Assert.Equal(bar, vo.ActiveVoxelCount);
        HitAt(15, 2f, VoxelObject.DestructionType.PassiveVoxelRemoval);
        Check("a reset and a removal after it");
        Assert.Equal(1f - (bar - 1f) / bar, reported[^1].share);
        // Eight hits; the reset stopped the one at x = 8 before its end.
        Assert.Equal(7, reported.Count);
    }
}
