/*
 * Checks what ResetModel brings back after hits, collapses, released fragments and complete
 * destruction, and what Reset does to the settings records. A typical test builds a bar in a
 * BarScene, hits it, lets the scene settle, resets, settles again and compares cells and mesh with
 * the loaded state. Where the reset comes in the middle of a hit or a collapse check, the pending
 * work has to be dropped rather than finished. The flag passed to ResetModel decides whether
 * pieces cut from the object are removed too.
 */
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Physics;
using Shardforge.Tests.Collapse;
using Shardforge.Tests.Object;
using Xunit;
using Mode = Shardforge.VoxelObject.DestructionType;

namespace Shardforge.Tests.Reset;

[Collection(ProcessWideCollection.Name)]
public class ResetModelTests
{
    /// <summary>
    /// Suits models whose every cell is filled, such as the bars; the wall model is compared with
    /// its stored cells instead.
    /// </summary>
    static bool AllActive(VoxelObject vo) => vo.data.Blocks.All(b => b.active);

    [Fact]
    public void An_object_that_is_not_resettable_only_warns()
    {
        // isResetable is left at its default here, so ResetModel logs a warning and keeps both the
        // damaged grid and the mesh.
        using var scene = new BarScene(BarScene.Bar(4), new VoxelObject());
        var vo = scene.Object;
        scene.Hit(1);
        scene.Settle();
        var mesh = vo.meshFiler!.Mesh;
        using var log = Log.Capture();

        vo.ResetModel(true);
        scene.Host.Step(2);

        Assert.Contains("You can not reset a Voxel Object that is not set to be resetable. Make sure to check the resetable bool!", log.Messages(LogLevel.Warning));
        Assert.False(vo.data.Blocks[1].active);
        Assert.Same(mesh, vo.meshFiler.Mesh);
    }

    [Theory]
    [InlineData(Mode.PassiveVoxelRemoval)]
    [InlineData(Mode.ActiveVoxelRemoval)]
    [InlineData(Mode.FragmentationRemoval)]
    public void A_reset_right_after_a_hit_stops_it_and_shows_the_loaded_model(Mode mode)
    {
        using var allocations = new AllocationScope();
        using var scene = new BarScene(BarScene.Bar(6), new VoxelObject { isResetable = true }, mode);
        var vo = scene.Object;
        int events = 0;
        // Counts the hits that run to completion; the count stays at 0 because the reset stops the
        // hit before it reports.
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, _) => events++);
        var loaded = vo.meshFiler!.Mesh!;

        // The hit has taken its voxels and waits a frame, with its debris held back, when the reset comes.
        scene.Hit(2);
        Assert.Equal(1, vo.destructionCount);
        Assert.False(vo.data.Blocks[2].active);
        vo.ResetModel(false);
        scene.Settle();

        Assert.True(AllActive(vo));
        Assert.Equal(0, vo.destructionCount);
        Assert.Equal(0, events);
        Assert.True(vo.destructible);
        // A new mesh object with the same vertices: the model is rebuilt from the restored grid
        // rather than the loaded mesh put back.
        Assert.NotSame(loaded, vo.meshFiler.Mesh);
        Assert.Equal(loaded.Vertices, vo.meshFiler.Mesh!.Vertices);
        // The object is the sole living root left, so debris the hit had made and held back is
        // gone.
        Assert.Equal([vo.SceneObject], vo.SceneObject.Scene.RootObjects.Where(o => !o.IsDestroyed));
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void Two_resets_in_a_row_both_show_the_loaded_model()
    {
        using var scene = new BarScene(BarScene.Bar(5), new VoxelObject { isResetable = true, destroyDestructionPercentage = true });
        var vo = scene.Object;
        var loadedColors = vo.data.Blocks.Select(b => b.color).ToArray();

        foreach (int cell in new[] { 1, 3 })
        {
            scene.Hit(cell);
            scene.Settle();
            // One of five cells is gone, 1 / 5 = 0.2. The second round gives 0.2 again, not 0.4,
            // because the reset puts the percentage back to 0.
            Assert.Equal(0.2f, vo.destructionPercentage, 4);
            vo.ResetModel(false);
            scene.Settle();

            Assert.True(AllActive(vo));
            Assert.Equal(loadedColors, vo.data.Blocks.Select(b => b.color));
            Assert.Equal(0f, vo.destructionPercentage);
            Assert.Equal(24, vo.meshFiler!.Mesh!.VertexCount);
            // The live grid and the pristine copy never share their cells.
            Assert.NotSame(vo.data.Blocks, vo.dataCopy.Blocks);
            Assert.Equal(vo.length, vo.dataCopy.Size);
        }
    }

    [Fact]
    public void A_fully_destroyed_object_that_was_kept_comes_back()
    {
        using var scene = new BarScene(BarScene.Bar(3), new VoxelObject { isResetable = true, destroyWhenFullyDestroyed = false });
        var vo = scene.Object;
        // Aimed at the middle cell so that one hit takes all three voxels; no mesh remains and
        // destructible turns false until the reset.
        vo.AddDestruction(3f, scene.World(new Vector3(1, 0, 0)), Vector3.UnitY, 5f);
        scene.Settle();
        Assert.False(vo.destructible);
        Assert.Null(vo.meshFiler!.Mesh);

        vo.ResetModel(false);
        scene.Settle();

        Assert.True(vo.destructible);
        Assert.True(AllActive(vo));
        Assert.Equal(24, vo.meshFiler.Mesh!.VertexCount);
        Assert.Same(vo.meshFiler.Mesh, vo.meshFiler.GetComponent<MeshCollider>()!.Mesh);
        // It takes hits again.
        scene.Hit(0);
        scene.Settle();
        Assert.False(vo.data.Blocks[0].active);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Removing_fragments_destroys_the_pieces_cut_from_this_object_only(bool removeFragments)
    {
        // Long enough that one chunk (at most 9 voxels) never takes a whole bar.
        using var scene = new BarScene(BarScene.Bar(20), new VoxelObject { isResetable = true, delayRecalculation = false }, Mode.FragmentationRemoval);
        var other = scene.Add("Other", new VoxelObject { isResetable = true, delayRecalculation = false }, Mode.FragmentationRemoval);
        // Set apart along z so that a hit on one bar does not reach the other.
        other.Transform.Position = new Vector3(0, 0, 20);
        scene.Hit(0);
        other.AddDestruction(1f, other.meshFiler!.Transform.TransformPoint(Vector3.Zero), Vector3.UnitY, 0.1f);
        scene.Settle();
        scene.Host.Step();
        // Counted before the reset, as the number of pieces a hit makes is not fixed here; the
        // checks after it compare with these counts.
        int ours = scene.Roots("Bar Fragment").Count, theirs = scene.Roots("Other Fragment").Count;
        Assert.True(ours > 0 && theirs > 0);
        int otherLeft = other.GetVoxelCount();

        scene.Object.ResetModel(removeFragments);
        scene.Settle();

        Assert.Equal(removeFragments ? 0 : ours, scene.Roots("Bar Fragment").Count);
        Assert.Equal(theirs, scene.Roots("Other Fragment").Count);
        Assert.True(AllActive(scene.Object));
        Assert.Equal(otherLeft, other.GetVoxelCount());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Removing_fragments_also_destroys_pieces_that_collapse_cut(bool removeFragments)
    {
        // Without cell 2 the bar splits into cells 0 to 1 and 3 to 5, and collapse cuts one side
        // loose as a single piece.
        using var scene = new BarScene(BarScene.Bar(6), new VoxelObject { isResetable = true, collapse = true });
        scene.Hit(2);
        scene.Settle();
        Assert.Single(scene.Pieces());

        scene.Object.ResetModel(removeFragments);
        scene.Settle();

        Assert.Equal(removeFragments ? 0 : 1, scene.Pieces().Count);
        Assert.True(AllActive(scene.Object));
    }

    [Fact]
    public void A_reset_during_a_collapse_check_drops_the_check()
    {
        using var allocations = new AllocationScope();
        // The high poll count keeps the collapse check polling behind the closed gate, so the test
        // can reliably stop while activeCollapsing is true.
        using var scene = new BarScene(BarScene.Bar(6), new VoxelObject { isResetable = true, collapse = true, loadingTime = 100000 });
        var vo = scene.Object;
        using (var gate = new WorkerGate())
        {
            scene.Hit(2);
            Assert.True(HostClock.StepUntil(scene.Host, () => vo.activeCollapsing));
            // Opened first, so a wait for a running job inside the reset can end.
            gate.Open();
            vo.ResetModel(false);
        }
        scene.Settle();

        Assert.False(vo.activeCollapsing);
        Assert.True(vo.collapseBuilder is null or { IsDisposed: true });
        Assert.Empty(scene.Pieces());
        Assert.True(AllActive(vo));
        Assert.Equal(24, vo.meshFiler!.Mesh!.VertexCount);
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Released_fragments_go_back_to_their_holder_when_fragments_are_removed(bool removeFragments)
    {
        using var host = new HeadlessHost();
        AudioSettings.Backend = AudioBackend.Silent;
        var settings = new VoxelObject { path = "models/demo/wall.vox", destructible = true, isResetable = true, destructionType = Mode.PreCalculatedFragments };
        settings.destructionSS.collisionClip.Clear();
        var wall = new SceneObject("Wall").AddComponent(settings);
        // A shown mesh is not enough: waiting for LiveBuilderCount to reach 0 makes sure no build
        // is still pending when the hit comes.
        Assert.True(HostClock.StepUntil(host, () => wall.meshFiler?.Mesh != null && wall.LiveBuilderCount == 0));
        var loaded = wall.meshFiler!.Mesh!.Vertices;
        var loadedCells = wall.data.Blocks.Select(b => b.active).ToArray();

        wall.AddDestruction(1f, wall.fragmentsT![5].Position, Vector3.UnitY);
        // The pattern is also true when recalculationI is null, so a hit that started no rebuild
        // does not keep this waiting.
        Assert.True(HostClock.StepUntil(host, () => wall.destructionCount == 0 && wall.recalculationI is not { IsRunning: true }));
        // Stored as a list because the reset changes ActiveSelf; a lazy query would be run again
        // afterwards and miss the fragments put back.
        var released = wall.fragmentsT.Where(t => t.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(released);
        Assert.All(released, t => Assert.Null(t.Parent));

        wall.ResetModel(removeFragments);
        Assert.True(HostClock.StepUntil(host, () => wall.LiveBuilderCount == 0));
        host.Step();

        Assert.Equal(loadedCells, wall.data.Blocks.Select(b => b.active));
        Assert.Equal(loaded, wall.meshFiler.Mesh!.Vertices);
        foreach (var t in released)
        {
            Assert.Equal(!removeFragments, t.SceneObject.ActiveSelf);
            // Removed fragments are hidden and hung under fragmentParent again; otherwise they
            // stay active and without a parent.
            Assert.Equal(removeFragments ? wall.fragmentParent : null, t.Parent);
        }
    }

    [Fact]
    public void Resetting_the_settings_installs_fresh_default_records()
    {
        // Passed in from outside and later checked to be unchanged, so Reset has to install a new
        // record instead of writing defaults into the shared one.
        var shared = new DestructionGeneralSettings { minCollisionMag = 2f, collisionStrength = 5f };
        var vo = new VoxelObject { destructionGS = shared };
        // Each record is moved off its defaults first, so the checks below cannot pass on
        // untouched values.
        vo.destructionSS.collisionClip.Clear();
        vo.destructionPFS.fragSphereRadiusMax = 9f;
        vo.destructionFRS.relativeFragmentScale = 3f;
        vo.destructionFNRS.maxFragmentSize = 40;

        vo.Reset();

        Assert.NotSame(shared, vo.destructionGS);
        Assert.Equal(2f, shared.minCollisionMag);
        Assert.Equal((0.35f, 30f, 0.1f, false, 10f), (vo.destructionGS.minCollisionMag, vo.destructionGS.collisionStrength,
            vo.destructionGS.collisionForce, vo.destructionGS.physicsOnCollision, vo.destructionGS.maxVoxelDistance));
        Assert.Equal(["Destruction1"], vo.destructionSS.collisionClip);
        Assert.Equal(100f, vo.destructionSS.soundVolumeScale);
        Assert.Equal((true, 2f, 5f), (vo.destructionPFS.useJobFragmentation, vo.destructionPFS.fragSphereRadiusMin, vo.destructionPFS.fragSphereRadiusMax));
        Assert.Equal(0.5f, vo.destructionFRS.relativeFragmentScale);
        Assert.Equal((2, 10), (vo.destructionFNRS.minFragmentSize, vo.destructionFNRS.maxFragmentSize));
    }
}
