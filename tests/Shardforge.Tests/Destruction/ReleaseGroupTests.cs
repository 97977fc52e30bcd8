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

    [Fact]
    public void Fragments_whose_hulls_reach_into_the_model_keep_the_contact_count_bounded_once_their_first_steps_are_over()
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PreCalculatedFragments });
        var vo = scene.Ground;
        // Let go without a push: they start where they were, as a heavy fragment does.
        vo.destructionGS.collisionForce = 0f;
        vo.destructionGS.maxVoxelDistance = 20f;
        var size = vo.length;
        // A checkerboard: the rebuilt mesh keeps every face its own quad, so a hull inside the
        // model overlaps a triangle pair per face it covers.
        var blocks = vo.data.Blocks;
        for (int i = 0; i < blocks.Length; i++)
        {
            var p = VoxelIndex.To3D(i, size.X, size.Y);
            blocks[i].color = ((int)p.X + (int)p.Y + (int)p.Z) % 2 == 0 ? new Color(0.8f, 0.2f, 0.2f, 1f) : new Color(0.2f, 0.2f, 0.8f, 1f);
        }
        int top = size.Z - 1;
        int Cell(int x, int y, int z) => VoxelIndex.Flat(x, y, z, size);
        // Four rings of the two top layers round columns that stay: each ring's hull covers its column.
        var fragments = new List<int[]>();
        foreach (var (cx, cy) in new[] { (8, 8), (8, 24), (24, 8), (24, 24) })
        {
            var ring = new List<int>();
            for (int z = top - 1; z <= top; z++)
                for (int y = cy - 2; y <= cy + 2; y++)
                    for (int x = cx - 2; x <= cx + 2; x++)
                        if (Math.Abs(x - cx) == 2 || Math.Abs(y - cy) == 2) ring.Add(Cell(x, y, z));
            fragments.Add(ring.ToArray());
        }
        // And a compact block between them, whose hull is its own cells: it falls into its hole and rests there.
        var block = new List<int>();
        for (int z = top - 1; z <= top; z++)
            for (int y = 15; y <= 16; y++)
                for (int x = 15; x <= 16; x++) block.Add(Cell(x, y, z));
        fragments.Add(block.ToArray());
        vo.BuildFragments(fragments);
        var world = PhysicsWorld.Of(scene.Host.Engine);
        var rings = vo.Fragments.Take(4).ToArray();
        var blockFragment = vo.Fragments[4];
        var ringsAt = rings.Select(t => t.Position).ToArray();
        var blockAt = blockFragment.Position;

        vo.AddDestruction(2f, scene.World(16, 16, top), Vector3.UnitY);
        int start = world.StepCount, most = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            // The collider's rebuild off the frame thread is done before each frame, as on a quick machine.
            scene.Host.WaitForBackgroundWork();
            scene.Host.Step();
            if (world.StepCount - start > VoxelObject.ReleaseSeparationSteps) most = Math.Max(most, world.ContactCount);
        }

        Assert.All(vo.Fragments, t => Assert.True(t.SceneObject.ActiveSelf, $"{t.SceneObject.Name} was not released"));
        // The rings make none (left to the physics the five made over 700); the block rests on a few triangles.
        Assert.InRange(most, 1, 24);
        // The rings stay where they were, in the model they still reach into; the block lies on its hole's floor, not under it.
        for (int i = 0; i < rings.Length; i++) Assert.True(Vector3.Distance(ringsAt[i], rings[i].Position) < 0.05f, $"ring {i} moved to {rings[i].Position}");
        float drop = Vector3.Dot(blockAt - blockFragment.Position, vo.meshFiler!.Transform.TransformVector(Vector3.UnitZ));
        Assert.InRange(drop, -0.1f, 0.5f);
    }

    static IEnumerable<Rigidbody> Bodies(VoxelObject vo) =>
        vo.SceneObject.Scene.RootObjects.Where(o => o.ActiveInHierarchy && o != vo.SceneObject)
            .Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>();
}
