using System.Numerics;
using Kiln;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class DebrisBudgetTests
{
    // A cube that has gone is parked in the pool (switched off) or destroyed: either way it is no longer debris in the scene.
    static List<SceneObject> Cubes(VoxelObject vo) =>
        vo.SceneObject.Scene.RootObjects.Where(o => o.GetComponent<DebrisCube>() is { IsParked: false } && !o.IsDestroyed).ToList();

    static bool Gone(SceneObject cube) => cube.IsDestroyed || cube.GetComponent<DebrisCube>() is null or { IsParked: true };

    [Theory]
    // No budget: the debris stays. A count limit keeps the newest; a lifetime removes them all.
    [InlineData(false, 0f, 0, 30)]
    [InlineData(true, 0f, 10, 10)]
    [InlineData(true, 0.5f, 0, 0)]
    [InlineData(true, 0.5f, 10, 0)]
    [InlineData(true, 5f, 0, 30)]
    public void The_budget_limits_how_many_cubes_stay_and_for_how_long(bool withBudget, float lifetime, int maxCount, int remaining)
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.ActiveVoxelRemoval });
        var vo = scene.Ground;
        if (withBudget) vo.debrisBudget = new DebrisBudget { lifetime = lifetime, maxCount = maxCount, fadeSeconds = 0.2f };

        vo.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
        var made = Cubes(vo);
        Assert.Equal(30, made.Count);
        scene.Settle();
        scene.Host.RunSeconds(1.5f);

        var left = Cubes(vo);
        Assert.Equal(remaining, left.Count);
        // The oldest go first: what stays are the newest cubes, in their order.
        Assert.Equal(made.Skip(30 - remaining), left);
        if (withBudget) Assert.Equal(left.Count(c => !c.GetComponent<DebrisCube>()!.IsGoing), vo.debrisBudget!.AliveCount);
    }

    [Fact]
    public void A_going_cube_shrinks_away_over_the_fade_time()
    {
        using var scene = new GroundScene(new VoxelObject
        {
            destructionType = VoxelObject.DestructionType.ActiveVoxelRemoval,
            delayRecalculation = false,
            debrisBudget = new DebrisBudget { lifetime = 0f, maxCount = 1, fadeSeconds = 0.5f },
        });
        var vo = scene.Ground;
        vo.destructionGS.collisionStrength = 2f;
        vo.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
        var (oldest, newest) = (Cubes(vo)[0], Cubes(vo)[1]);
        Assert.True(oldest.GetComponent<DebrisCube>()!.IsGoing);
        Assert.False(newest.GetComponent<DebrisCube>()!.IsGoing);

        scene.Host.RunSeconds(0.25f);
        Assert.InRange(oldest.Transform.LocalScale.X, 0.3f, 0.7f);
        Assert.Equal(1f, newest.Transform.LocalScale.X);
        scene.Host.RunSeconds(0.3f);
        Assert.True(Gone(oldest));
        Assert.False(oldest.ActiveInHierarchy);
        Assert.False(Gone(newest));
    }
}
