using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class ReleaseGroupTests
{
    [Theory]
    [InlineData(VoxelObject.DestructionType.ActiveVoxelRemoval)]
    [InlineData(VoxelObject.DestructionType.FragmentationRemoval)]
    [InlineData(VoxelObject.DestructionType.PreCalculatedFragments)]
    public void What_one_hit_lets_go_is_one_group_kept_apart_from_itself_and_the_model_for_its_first_steps(VoxelObject.DestructionType mode)
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = mode });
        var vo = scene.Ground;
        var before = Bodies(vo).ToHashSet();

        vo.AddDestruction(2f, scene.World(10, 16, 11), Vector3.UnitY);
        scene.Settle();
        vo.AddDestruction(2f, scene.World(22, 16, 11), Vector3.UnitY);
        scene.Settle();

        var made = Bodies(vo).Where(b => !before.Contains(b)).ToList();
        Assert.True(made.Count >= 4, $"the hits let go {made.Count} bodies");
        var groups = made.Select(b => b.ReleaseGroup).Distinct().ToList();
        // One group per hit, each naming the model it came from.
        Assert.Equal(2, groups.Count);
        Assert.All(groups, g => Assert.Same(vo.SceneObject, g!.Source));
        Assert.All(groups, g => Assert.Equal(VoxelObject.ReleaseSeparationSteps, g!.Steps));
    }

    static IEnumerable<Rigidbody> Bodies(VoxelObject vo) =>
        vo.SceneObject.Scene.RootObjects.Where(o => o.ActiveInHierarchy && o != vo.SceneObject)
            .Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>();
}
