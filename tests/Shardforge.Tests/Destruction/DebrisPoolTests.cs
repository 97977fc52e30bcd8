/*
 * Checks that debris cubes are parked and reused after their lifetime, that they share meshes by
 * colour, and that nothing outlives the host. ShortLivedDebris sets a lifetime of 0.3 s and a fade
 * of 0.1 s, so running the host for one second after a hit clears the scene of its cubes. Each
 * test hits the ground block, settles, and compares the shown cubes with the counts kept by the
 * engine's DebrisPool.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class DebrisPoolTests
{
    /// <summary>
    /// Filters on ActiveInHierarchy, so parked cubes, which are switched off, are left out although
    /// their objects still exist.
    /// </summary>
    static List<DebrisCube> Shown(VoxelObject vo) =>
        vo.SceneObject.Scene.RootObjects.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<DebrisCube>()).OfType<DebrisCube>().ToList();

    static GroundScene ShortLivedDebris() => new(new VoxelObject
    {
        destructionType = VoxelObject.DestructionType.ActiveVoxelRemoval,
        debrisBudget = new DebrisBudget { lifetime = 0.3f, maxCount = 300, fadeSeconds = 0.1f },
    });

    [Fact]
    public void A_later_burst_takes_the_cubes_and_bodies_of_an_earlier_one_back()
    {
        using var scene = ShortLivedDebris();
        var vo = scene.Ground;

        vo.AddDestruction(1f, scene.World(8, 16, 11), Vector3.UnitY);
        scene.Settle();
        var first = Shown(vo);
        Assert.Equal(30, first.Count);
        // Kept as a set because the second burst may hand the bodies out in another order.
        var bodies = first.Select(c => c.Body).ToHashSet();

        // Gone: switched off and parked, their bodies out of the world.
        scene.Host.RunSeconds(1f);
        Assert.Empty(Shown(vo));
        Assert.All(first, c => Assert.True(c.IsParked));
        Assert.All(first, c => Assert.Null(c.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody));
        var pool = DebrisPool.Of(scene.Host.Engine);
        Assert.Equal(30, pool.ParkedCount);

        vo.AddDestruction(1f, scene.World(24, 16, 11), Vector3.UnitY);
        scene.Settle();
        var second = Shown(vo);
        Assert.Equal(30, second.Count);
        // Still 30 after 60 cubes were shown in total, so the second burst created none of its
        // own.
        Assert.Equal(30, pool.CreatedCount);
        Assert.True(bodies.SetEquals(second.Select(c => c.Body)));
        Assert.All(second, c => Assert.False(c.IsParked || c.IsGoing));
        Assert.All(second, c => Assert.Same(c.Body, c.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody));
    }

    [Fact]
    public void Cubes_of_one_colour_share_one_mesh_of_that_colour()
    {
        using var scene = ShortLivedDebris();
        var vo = scene.Ground;
        vo.AddDestruction(2f, scene.World(16, 16, 11), Vector3.UnitY);
        scene.Settle();
        var cubes = Shown(vo);
        Assert.Equal(60, cubes.Count);
        foreach (var group in cubes.GroupBy(c => c.SceneObject.GetComponent<MeshFilter>()!.Mesh!))
        {
            var colour = group.Key.Colors[0];
            Assert.All(group.Key.Colors, c => Assert.Equal(colour, c));
        }
        // Each mesh holds one colour, as checked above, so its first entry stands for it. Equal
        // counts of colours and meshes then mean that no colour has two meshes.
        int colours = cubes.Select(c => c.SceneObject.GetComponent<MeshFilter>()!.Mesh!.Colors[0]).Distinct().Count();
        Assert.Equal(colours, cubes.Select(c => c.SceneObject.GetComponent<MeshFilter>()!.Mesh).Distinct().Count());
        Assert.Equal(colours, DebrisPool.Of(scene.Host.Engine).SharedMeshCount);
    }

    [Fact]
    public void Reset_and_teardown_leave_no_cube_mesh_or_native_allocation_behind()
    {
        Mesh shared;
        // Taken before the scene exists, so that everything the scene allocates has to be released
        // again by the end.
        int live = NativeAllocations.LiveCount;
        using (var scene = ShortLivedDebris())
        {
            var vo = scene.Ground;
            vo.isResetable = true;
            vo.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
            scene.Settle();
            shared = Shown(vo)[0].SceneObject.GetComponent<MeshFilter>()!.Mesh!;
            vo.AddDestruction(1f, scene.World(8, 16, 11), Vector3.UnitY);
            // Runs in the frame of the second hit, so the reset meets debris that has settled as
            // well as a hit still in progress.
            vo.ResetModel(removeFragments: true);
            scene.Settle();
            scene.Host.RunSeconds(1f);
            Assert.Empty(Shown(vo));
            // A reset clears the cubes but keeps the shared mesh. It is disposed only when the
            // scene is, which is checked after the block.
            Assert.False(shared.IsDisposed);
        }
        Assert.True(shared.IsDisposed);
        Assert.Equal(live, NativeAllocations.LiveCount);
    }
}
