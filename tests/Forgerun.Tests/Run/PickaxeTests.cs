/*
 * Checks a single pickaxe strike: what it digs, where the ore appears, how a gate takes the blow
 * instead, and which level and luck a run starts with. The strike tests start a run, borrow its
 * ore pool, place grounds or a gate near z 300 and call Hit on a pickaxe of their own. Built has
 * to come between placing a ground and hitting it. New ore is looked for straight after Hit, while
 * voxel counts are read only after 0.3 seconds of frames.
 */
using System.Numerics;
using Kiln;
using Shardforge;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

public class PickaxeTests
{
    /// <summary>A pickaxe of its own far along the track, its head pointing straight down at <paramref name="at"/> + (0, 0.9, 0).</summary>
    static Pickaxe Tool(Vector3 at, OreManager pool)
    {
        var o = new SceneObject("Test Pickaxe");
        var head = new SceneObject("Head", o.Transform);
        head.Transform.Position = at + new Vector3(0f, 0.9f, 0f);
        head.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        // The offset of 0.6 puts the centre of the hit 0.3 above the given point, so the radius of
        // 0.6 reaches 0.3 below it, into a ground whose top is at that point.
        return o.AddComponent(new Pickaxe { hitTransform = head.Transform, hitOffset = 0.6f, hitRadius = 0.6f, hitStrength = 5f, oreManager = pool });
    }

    static VoxelObject GroundAt(GameHost g, float x, float z)
    {
        var ground = RunPieces.Ground(Stage(), "models/run/ground_block.vox", x, z);
        ground.Transform.SetParent(null, worldPositionStays: true);
        return ground;
    }

    /// <summary>
    /// Runs the game until each ground has a mesh with vertices, and fails the test if that takes
    /// longer than the limit of 5.
    /// </summary>
    static void Built(GameHost g, params VoxelObject[] grounds) =>
        Assert.True(g.Host.RunUntilSettled(() => grounds.All(v => v.meshFiler?.Mesh is { VertexCount: > 0 }), 5f));

    [Fact]
    public void A_hit_digs_at_the_head_s_reach_and_the_ore_starts_at_the_head()
    {
        using var g = StartRun();
        var pool = P.pickaxe!.oreManager!;
        // The pool is the one the run's own pickaxe uses, so ore still active in it would be
        // counted as this test's.
        pool.ResetOres();
        var ground = GroundAt(g, 0f, 300f);
        Built(g, ground);
        var pickaxe = Tool(new Vector3(0f, RunPieces.GroundTop, 303f), pool);
        int before = ground.GetVoxelCount();

        pickaxe.Hit();
        var ore = pool.oreList.Single(o => o.SceneObject.ActiveSelf);
        Assert.Equal(pickaxe.hitTransform!.Position, ore.Transform.Position);
        g.RunSeconds(0.3f);
        Assert.True(ground.GetVoxelCount() < before);
        // The dig is centred 0.6 below the head, along its forward direction.
        Assert.True(Vector3.Distance(new Vector3(0f, RunPieces.GroundTop + 0.3f, 303f), pickaxe.HitPoint) < 1e-4f);
    }

    [Fact]
    public void Two_grounds_under_one_swing_each_lose_voxels_and_each_yield_an_ore()
    {
        using var g = StartRun();
        var pool = P.pickaxe!.oreManager!;
        pool.ResetOres();
        var a = GroundAt(g, -3.2f, 300f);
        var b = GroundAt(g, 3.2f, 300f);
        Built(g, a, b);
        // The head hangs at x 0 between the two grounds, so its radius of 0.6 has to reach into
        // both.
        var pickaxe = Tool(new Vector3(0f, RunPieces.GroundTop, 303f), pool);
        int ca = a.GetVoxelCount(), cb = b.GetVoxelCount();

        pickaxe.Hit();
        Assert.Equal(2, pool.oreList.Count(o => o.SceneObject.ActiveSelf));
        g.RunSeconds(0.3f);
        Assert.True(a.GetVoxelCount() < ca);
        Assert.True(b.GetVoxelCount() < cb);
    }

    [Fact]
    public void Inside_a_gate_the_swing_strikes_the_gate_and_digs_nothing()
    {
        using var g = StartRun();
        var pool = P.pickaxe!.oreManager!;
        pool.ResetOres();
        var ground = GroundAt(g, 0f, 300f);
        Built(g, ground);
        var gate = RunPieces.ValueGate(Stage(), 0, 4f, 0f, 306f);
        g.Step();
        var pickaxe = Tool(new Vector3(0f, RunPieces.GroundTop, 303f), pool);
        pickaxe.isGate = true;
        pickaxe.currentGate = gate;
        pickaxe.pickaxeLevel = 2;
        int before = ground.GetVoxelCount();

        pickaxe.Hit();
        g.RunSeconds(0.3f);
        // The gate started at 4, so one strike at pickaxe level 2 adds 3.
        Assert.Equal(7f, gate.gateValue);
        Assert.Equal(before, ground.GetVoxelCount());
        Assert.DoesNotContain(pool.oreList, o => o.SceneObject.ActiveSelf);

        // Without a remembered gate a strike does nothing.
        pickaxe.currentGate = null;
        pickaxe.Hit();
        Assert.Equal(7f, gate.gateValue);
    }

    [Fact]
    public void The_run_takes_the_pickaxe_level_and_luck_from_the_workshop()
    {
        using var g = StartRun(p => p.mergeLevel = 4);
        Assert.Equal(4, P.pickaxe!.pickaxeLevel);
        Assert.Equal(16, P.pickaxe.luckRate);
    }
}
