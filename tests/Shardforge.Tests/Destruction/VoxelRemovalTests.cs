/*
 * Runs hits against a voxel ground in the passive and active removal modes and checks which cells
 * go, which events, debris, effects and sounds follow, and how often the mesh is rebuilt. A
 * typical test builds a GroundScene, adjusts the hit settings, calls AddDestruction and then
 * advances the host, because an accepted hit finishes in later frames. ReferenceRemoval supplies
 * the expected cells by repeating the plain nearest scan on a snapshot. Unless a test changes
 * them, the numbers rest on a budget of 30 voxels per unit of strength, cut to a whole number, and
 * a radius of 10 cells.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Shardforge.Tests.Sound;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class VoxelRemovalTests
{
    /// <summary>
    /// The colour expected of the hit effect when the hit removed no voxel to take a colour from.
    /// </summary>
    static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    /// <summary>The cells the plain nearest scan would remove one after another from a copy of the grid.</summary>
    static List<int> ReferenceRemoval(VoxelData grid, Vector3 point, float radius, int budget)
    {
        // Kept in order of removal, nearest first, because the particle test needs the last entry
        // as well as the set.
        var removed = new List<int>();
        for (int i = 0; i < budget; i++)
        {
            // The scan skips inactive cells, so switching off each find below makes the next pass
            // return the next nearest. Without that the same index would come back for the whole
            // budget. The write lands in the grid passed in, so callers must hand over a snapshot
            // and not the live data.
            int v = ReferenceNearestVoxel.FullScan(grid, point, radius);
            // Nothing active is left within the radius, and more passes would not change that, so
            // the list may end up shorter than the budget.
            if (v == -1) break;
            removed.Add(v);
            grid.Blocks[v].active = false;
        }
        return removed;
    }

    /// <summary>
    /// Both modes must take the same cells. They differ in what is left behind: the passive mode
    /// makes no debris, the active one makes a cube per removed voxel.
    /// </summary>
    [Theory]
    [InlineData(VoxelObject.DestructionType.PassiveVoxelRemoval)]
    [InlineData(VoxelObject.DestructionType.ActiveVoxelRemoval)]
    public void A_hit_removes_the_budgets_nearest_voxels_and_raises_on_destruction_once(VoxelObject.DestructionType mode)
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = mode });
        var vo = scene.Ground;
        var events = new List<(Vector3, float)>();
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((p, s) => events.Add((p, s)));
        // Off the cell's centre on each axis, so the conversion to grid space has to carry
        // fractions and not just whole cells.
        var point = scene.World(16, 16, 11) + new Vector3(0.2f, 0.3f, -0.1f);
        // The reference scan measures in cells, so the world point is first taken into the mesh's
        // local space.
        var gridPoint = vo.meshFiler!.Transform.InverseTransformPoint(point);
        // Worked out before the hit, while the snapshot still holds the untouched grid. Strength 1
        // gives a budget of 30.
        var expected = ReferenceRemoval(scene.Snapshot(), gridPoint, 10f, 30);

        vo.AddDestruction(1f, point, Vector3.UnitY);
        scene.Settle();

        // Guards the test itself: a reference list cut short by the radius would make the count
        // below mean something else.
        Assert.Equal(30, expected.Count);
        Assert.Equal(GroundScene.Cells - 30, vo.GetVoxelCount());
        foreach (int v in expected)
        {
            Assert.False(vo.data.Blocks[v].active);
            // A removed cell is also painted opaque black, so a test that wants its old colour
            // must read it before the hit.
            Assert.Equal(new Color(0, 0, 0, 1), vo.data.Blocks[v].color);
        }
        // The event carries the world point as it was passed in, not the grid point, together with
        // the strength.
        Assert.Equal([(point, 1f)], events);
        Assert.Equal(1, vo.DestructionRebuildCount);
        Assert.Equal(0, vo.destructionCount);

        var cubes = SceneCubes(vo);
        if (mode == VoxelObject.DestructionType.PassiveVoxelRemoval) Assert.Empty(cubes);
        else
        {
            // Each cube weighs one voxel's share of the object's mass, here 10 divided by the
            // number of cells the ground started with.
            Assert.Equal(30, cubes.Count);
            var body = cubes[0].GetComponent<Rigidbody>()!;
            Assert.Equal(10f / GroundScene.Cells, body.Mass, 6);
            Assert.True(cubes.All(c => c.ActiveSelf), "debris is shown with the rebuilt mesh");
        }
    }

    /// <summary>
    /// Debris cubes are looked for among the scene's root objects, as they are not children of the
    /// model they came from.
    /// </summary>
    static List<SceneObject> SceneCubes(VoxelObject vo) =>
        vo.SceneObject.Scene.RootObjects.Where(o => o.GetComponent<DebrisCube>() != null && !o.IsDestroyed).ToList();

    /// <summary>
    /// The rebuild is held back until the count of running hits is down to zero, so three hits cost
    /// one mesh.
    /// </summary>
    [Fact]
    public void Hits_of_one_frame_share_one_rebuild_started_by_the_last_to_finish()
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval });
        var vo = scene.Ground;
        // The hits land at x = 4, 14 and 24, far enough apart not to compete for cells. Each has a
        // budget of 0.5 * 30 = 15, which gives the 45 removed voxels checked below.
        for (int i = 0; i < 3; i++) vo.AddDestruction(0.5f, scene.World(4 + 10 * i, 16, 11), Vector3.UnitY);
        // No frame has run yet, so all three are still counted as running.
        Assert.Equal(3, vo.destructionCount);
        var before = vo.meshFiler!.Mesh;

        scene.Settle();

        Assert.Equal(1, vo.DestructionRebuildCount);
        Assert.Equal(GroundScene.Cells - 45, vo.GetVoxelCount());
        Assert.NotSame(before, vo.meshFiler.Mesh);

        // Without the one-frame delay each hit finishes in its own frame step and rebuilds.
        vo.delayRecalculation = false;
        vo.AddDestruction(0.5f, scene.World(4, 4, 11), Vector3.UnitY);
        // One more hit takes the rebuild count from 1 to 2.
        scene.Settle();
        Assert.Equal(2, vo.DestructionRebuildCount);
    }

    /// <summary>
    /// An override of -1 means the configured radius, so strength 0.36 removes 0.36 * 30 = 10.8,
    /// cut to 10. Strength 0.4 would allow 12, but radius 0 leaves the one cell at distance 0. A
    /// radius of -2 refuses even that cell, since 0 is greater than -2, yet the hit was accepted
    /// and still ends with its event and rebuild.
    /// </summary>
    [Theory]
    // At the threshold nothing happens; a budget that rounds down to 0 removes nothing but still ends.
    [InlineData(0.35f, -1f, false, 0)]
    [InlineData(0.36f, -1f, true, 10)]
    [InlineData(0.4f, 0f, true, 1)]
    [InlineData(1f, -2f, true, 0)]
    public void Threshold_budget_and_radius(float strength, float overrideMax, bool accepted, int removed)
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval });
        var vo = scene.Ground;
        // The strength must be strictly greater than this, which is why 0.35 is dropped and 0.36
        // taken.
        vo.destructionGS.minCollisionMag = 0.35f;
        int fired = 0;
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, _) => fired++);

        // The point sits exactly on a cell, so radius 0 takes that one cell only.
        vo.AddDestruction(strength, scene.World(16, 16, 11), Vector3.UnitY, overrideMax);
        scene.Settle();

        // The event and the rebuild depend on the hit being accepted, not on whether it removed
        // anything.
        Assert.Equal(accepted ? 1 : 0, fired);
        Assert.Equal(accepted ? 1 : 0, vo.DestructionRebuildCount);
        Assert.Equal(GroundScene.Cells - removed, vo.GetVoxelCount());
    }

    [Fact]
    public void A_hit_below_the_budget_of_one_still_fires_and_rebuilds_but_spawns_no_particle()
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval });
        var vo = scene.Ground;
        // With one voxel per unit of strength, 0.9 is cut to a budget of 0.
        vo.destructionGS.collisionStrength = 1f;
        vo.particle = ParticleTemplate();
        int fired = 0;
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, _) => fired++);

        vo.AddDestruction(0.9f, scene.World(16, 16, 11), Vector3.UnitY);
        scene.Settle();

        Assert.Equal(1, fired);
        Assert.Equal(1, vo.DestructionRebuildCount);
        Assert.Equal(GroundScene.Cells, vo.GetVoxelCount());
        // This differs from a hit with a budget that finds no voxel in reach: that one does spawn
        // its effect, in magenta.
        Assert.Empty(Particles(vo));
    }

    /// <summary>
    /// The particle system sits on a child, so the hit has to look below the template's root to
    /// colour it. The root's name is what Particles searches for.
    /// </summary>
    static Template ParticleTemplate() => new("Hit", () =>
    {
        var root = new SceneObject("Hit");
        new SceneObject("Sparks", root.Transform).AddComponent<ParticleSystem>();
        return root;
    });

    static List<SceneObject> Particles(VoxelObject vo) =>
        vo.SceneObject.Scene.RootObjects.Where(o => o.Name == "Hit" && !o.IsDestroyed).ToList();

    [Fact]
    public void The_particle_takes_the_last_removed_voxels_colour_or_magenta_and_goes_after_a_second()
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval });
        var vo = scene.Ground;
        vo.particle = ParticleTemplate();
        var point = scene.World(16, 16, 11);
        var gridPoint = vo.meshFiler!.Transform.InverseTransformPoint(point);
        // The scan's last find is the voxel whose colour the effect must take, so the order of
        // removal matters here and not just the set.
        int last = ReferenceRemoval(scene.Snapshot(), gridPoint, 10f, 30)[^1];
        // Read before the hit, which blackens the cell.
        var lastColour = vo.data.Blocks[last].color;

        vo.AddDestruction(1f, point, Vector3.UnitX);
        // A single frame is enough for the hit to run, and leaves the effect alive to be
        // inspected.
        scene.Host.Step();
        var hit = Assert.Single(Particles(vo));
        Assert.Equal(lastColour, hit.GetComponentInChildren<ParticleSystem>()!.StartColor);
        // The effect is turned so that its up axis points along the hit normal, here X.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, hit.Transform.Rotation)) < 1e-5f);

        // Far from every voxel nothing is removed and the effect is magenta.
        vo.AddDestruction(1f, point + new Vector3(0, 100, 0), Vector3.UnitY);
        scene.Host.Step();
        // The first effect is still alive at this moment, so the magenta one is searched for and
        // not expected alone.
        Assert.Contains(Particles(vo), p => p.GetComponentInChildren<ParticleSystem>()!.StartColor == Magenta);

        scene.Host.RunSeconds(1.1f);
        Assert.Empty(Particles(vo));
    }

    /// <summary>
    /// The volumes fit a hundredth of the strength held between 0.1 and 2: 5 gives 0.05, raised to
    /// 0.1; 50 gives 0.5; 500 gives 5, lowered to 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(500f, 2f)]
    public void The_hit_sound_plays_at_the_point_with_the_clamped_volume(float strength, float volume)
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval });
        // Created after the ground has been built, which is why the ground's clip list has to be
        // filled by hand below.
        var manager = new SceneObject("Sounds").AddComponent(new SoundManager { sounds = [Quiet(SoundScene.Sound("Destruction1"))] });
        scene.Host.Step();
        // The build emptied the clip list, as no sound manager existed then.
        Assert.Empty(scene.Ground.destructionSS.collisionClip);
        scene.Ground.destructionSS.collisionClip = ["Destruction1"];
        var point = scene.World(16, 16, 11);

        scene.Ground.AddDestruction(strength, point, Vector3.UnitY);

        // The playing source is a child of the manager, placed at the hit. Its volume is the
        // clamped value times the sound's own 0.25, so the loudest row ends at 0.5.
        var source = Assert.Single(manager.Transform.Children).SceneObject;
        Assert.Equal(point, source.Transform.Position);
        Assert.Equal(volume * 0.25f, source.GetComponent<Kiln.Audio.AudioSource>()!.Volume, 5);
    }

    // A quiet sound keeps the scaled volume inside what a source can play.
    static Shardforge.Sound Quiet(Shardforge.Sound sound)
    {
        sound.volume = 0.25f;
        return sound;
    }

    [Fact]
    public void With_percentage_tracking_only_the_percentage_event_fires()
    {
        using var scene = new GroundScene(new VoxelObject
        {
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            destroyDestructionPercentage = true,
        });
        var vo = scene.Ground;
        int plain = 0;
        var shares = new List<float>();
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, _) => plain++);
        vo.onDestructionPercentage = new SceneEvent<Vector3, float, float>();
        vo.onDestructionPercentage.AddListener((_, _, share) => shares.Add(share));
        Assert.Equal(GroundScene.Cells, vo.initialVoxelCount);

        // One voxel per unit of strength makes strength 100 a budget of 100. The radius override
        // of 100 keeps the radius from cutting it short.
        vo.destructionGS.collisionStrength = 1f;
        vo.AddDestruction(100f, scene.World(16, 16, 11), Vector3.UnitY, 100f);
        scene.Settle();

        Assert.Equal(0, plain);
        float share = Assert.Single(shares);
        // The share is the part lost since the start, 1 - left / initial, and the exact comparison
        // demands the same float arithmetic.
        Assert.Equal(1f - (float)vo.GetVoxelCount() / GroundScene.Cells, share);
        Assert.Equal(100f / GroundScene.Cells, share, 6);
        Assert.Equal(share, vo.destructionPercentage);
    }

    [Fact]
    public void Physics_on_collision_makes_the_object_a_rigid_body_once()
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval, totalMass = 4f });
        var vo = scene.Ground;
        vo.destructionGS.physicsOnCollision = true;
        // Both hits arrive before a frame has run, so the second must find the body already made
        // or asked for and not add another.
        vo.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
        vo.AddDestruction(1f, scene.World(4, 16, 11), Vector3.UnitY);
        scene.Settle();

        Assert.True(vo.activeRb);
        var meshObject = vo.meshFiler!.SceneObject;
        Assert.Single(meshObject.GetComponents<Rigidbody>());
        Assert.Equal(4f, meshObject.GetComponent<Rigidbody>()!.Mass);
        // The body goes on the mesh's object, and its mesh collider must turn convex along with
        // it.
        Assert.True(meshObject.GetComponent<MeshCollider>()!.Convex);
    }

    [Fact]
    public void A_ball_with_a_voxel_collider_damages_the_ground_it_falls_on()
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval });
        var vo = scene.Ground;
        var strengths = new List<float>();
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, s) => strengths.Add(s));
        var ball = new SceneObject("Ball");
        ball.Transform.Position = scene.World(16, 16, 11) + new Vector3(0, 2f, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var body = ball.AddComponent<Rigidbody>();
        // The downward speed of 12 times the scale of 0.1 gives a strength near 1.2, before
        // gravity adds a little.
        body.Velocity = new Vector3(0, -12f, 0);
        ball.AddComponent(new VoxelCollider { collisionScale = 0.1f });

        Assert.True(Object.HostClock.StepUntil(scene.Host, () => strengths.Count > 0, 5));
        scene.Settle();

        // About the impact speed times the ball's scale: a budget of some 30 voxels.
        Assert.InRange(strengths[0], 0.8f, 1.6f);
        // The bound follows from the lowest strength allowed above: 0.8 * 30 = 24 voxels.
        Assert.True(vo.GetVoxelCount() <= GroundScene.Cells - 24, $"{GroundScene.Cells - vo.GetVoxelCount()} removed");
    }

    [Fact]
    public void Destroying_the_object_after_hits_leaves_no_native_allocation()
    {
        using var allocations = new AllocationScope();
        // Counted before the scene exists, so whatever the ground itself allocates has to be given
        // back too.
        int before = NativeAllocations.LiveCount;
        using (var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.ActiveVoxelRemoval, generationType = VoxelObject.GenerationType.Fast }))
        {
            var vo = scene.Ground;
            vo.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
            vo.AddDestruction(1f, scene.World(8, 16, 11), Vector3.UnitY);
            // One frame lets the hits begin, and the object is then destroyed without waiting for
            // them to settle.
            scene.Host.Step();
            SceneObject.Destroy(vo.SceneObject);
            scene.Host.Step();
            // Checked inside the scene's using block, so the release must come from destroying the
            // object and not from disposing the host.
            Assert.Equal(0, vo.LiveBuilderCount);
            Assert.Equal(before, NativeAllocations.LiveCount);
        }
    }

    [Fact]
    public void With_debug_the_entry_step_logs_every_hit_even_one_below_the_threshold()
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval, debug = true });
        var vo = scene.Ground;
        using var log = Log.Capture();
        var point = new Vector3(1.5f, 2f, 3f);

        vo.AddDestruction(0.1f, point, Vector3.UnitY, 4f);
        vo.destructible = false;
        // A hit on an object that is not destructible leaves before the log step, so the single
        // line found below belongs to the first hit.
        vo.AddDestruction(5f, point, Vector3.UnitY);

        var line = Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("Destruction entering"));
        Assert.Equal(string.Format("Destruction entering with strength: {0}, point: {1}, normal: {2}, overrideMax: {3}", 0.1f, point, Vector3.UnitY, 4f), line);
        Assert.Equal(0, vo.destructionCount);
    }

    /// <summary>
    /// Each state must stop the hit at entry: it is not counted, fires no event and causes no
    /// rebuild.
    /// </summary>
    [Theory]
    [InlineData("missing model")]
    [InlineData("switched off")]
    [InlineData("not destructible")]
    public void Hits_on_an_object_that_cannot_take_them_are_dropped(string state)
    {
        using var scene = new GroundScene(new VoxelObject { destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval });
        var vo = scene.Ground;
        // Marked destructible, so the missing model is the one reason left for dropping the hit.
        if (state == "missing model")
            vo = new SceneObject("Nothing").AddComponent(new VoxelObject { path = "models/none.vox", destructible = true });
        scene.Host.Step();
        if (state == "switched off") vo.SceneObject.SetActive(false);
        if (state == "not destructible") vo.destructible = false;
        int fired = 0;
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, _) => fired++);

        vo.AddDestruction(5f, scene.World(16, 16, 11), Vector3.UnitY);
        // Gives a hit taken by mistake the frames it would need to show itself in the event or the
        // rebuild count.
        scene.Host.Step(3);

        Assert.Equal(0, vo.destructionCount);
        Assert.Equal(0, fired);
        Assert.Equal(0, vo.DestructionRebuildCount);
    }
}
