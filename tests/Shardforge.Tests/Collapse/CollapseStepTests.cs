/*
 * Runs the whole collapse step on small headless scenes: a hit removes a voxel, a worker groups
 * what is left, and cut-off groups leave the owner as separate falling objects while the owner's
 * mesh is rebuilt. Tests hit a BarScene, step the host until a condition holds, then compare the
 * model's cells, the pieces and the log. Where the moment matters, a WorkerGate holds the worker
 * back so that state can be read, or changed, between the start of a check and the use of its
 * result.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Vox;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Collapse;

[Collection(ProcessWideCollection.Name)]
public class CollapseStepTests
{
    /// <summary>
    /// Asks for inactive children too, because a delayed piece has to be examined before it is
    /// shown. Null means that there is no filter or no mesh yet.
    /// </summary>
    static Mesh? PieceMesh(SceneObject piece) => piece.GetComponentInChildren<MeshFilter>(true)?.Mesh;

    [Theory]
    // Equal groups: the first one stays.
    [InlineData(3, new[] { 1 }, new[] { 0 }, new[] { 2 })]
    [InlineData(7, new[] { 2 }, new[] { 3, 4, 5, 6 }, new[] { 0, 1 })]
    // Two groups fall, in the order of their lowest cell.
    [InlineData(9, new[] { 2, 6 }, new[] { 3, 4, 5 }, new[] { 0, 1, 7, 8 })]
    public void Groups_cut_off_fall_away_as_pieces_and_the_largest_stays(int bar, int[] hits, int[] kept, int[] fallen)
    {
        using var allocations = new AllocationScope();
        using var scene = new BarScene(BarScene.Bar(bar), new VoxelObject { collapse = true, debug = true });
        var vo = scene.Object;
        using var log = Log.Capture();
        foreach (int x in hits) scene.Hit(x);
        // Cells with the same number of hits below them belong together. For hits 2 and 6, cells 0
        // and 1 have none below and cells 7 and 8 have two, which gives the groups [0, 1] and [7,
        // 8].
        var groups = fallen.GroupBy(i => hits.Count(h => h < i)).Select(g => g.ToArray()).ToList();
        // Placed at the group's lowest corner as the owner's mesh object sees it (before physics moves them).
        Assert.True(HostClock.StepUntil(scene.Host, () => scene.Pieces().Count > 0));
        // Compared at the first step that shows a piece, so all groups of one check must appear in
        // that same step, lowest cell first.
        Assert.Equal(groups.Select(g => scene.World(new Vector3(g[0], 0, 0))), scene.Pieces().Select(p => p.Transform.Position));
        scene.Settle();

        Assert.Equal(kept, Enumerable.Range(0, bar).Where(i => vo.data.Blocks[i].active));
        // Cells that fell are blackened in the owner's model as well as made inactive.
        foreach (int i in fallen) Assert.Equal(Color.Black, vo.data.Blocks[i].color);

        var pieces = scene.Pieces();
        Assert.Equal(groups.Count, pieces.Count);
        for (int p = 0; p < pieces.Count; p++)
        {
            var body = pieces[p].GetComponent<Rigidbody>()!;
            // A piece's mass is its share of 10 by cell count of the full bar, hit cells included:
            // 2 cells of 9 weigh 20 / 9, about 2.222.
            Assert.Equal(10f / bar * groups[p].Length, body.Mass, 5);
            Assert.True(pieces[p].ActiveSelf);
            Assert.Equal(groups[p].Length, PieceMesh(pieces[p])!.Bounds.Size.X, 3);
            Assert.Contains($"Removed {groups[p].Length} voxels using collapsing", log.Messages(LogLevel.Info));
        }
        int left = bar - hits.Length;
        // The result holds each remaining cell plus one separator per group, the kept group
        // included. For the bar of 9 that is 7 cells and 3 groups: 10, 7.
        Assert.Contains($"Collapsing job finished, result/original length: {left + groups.Count + 1}, {left}", log.Messages(LogLevel.Info));
        // The part that stays is one box again.
        Assert.Equal(24, vo.meshFiler!.Mesh!.VertexCount);
        // Read while the scene is still alive, so native memory has to be given back on settling
        // and not just on disposal.
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void A_connected_object_loses_nothing_but_is_still_rebuilt()
    {
        using var scene = new BarScene(BarScene.Bar(5), new VoxelObject { collapse = true, debug = true, loadingTime = 100000 });
        var vo = scene.Object;
        using var log = Log.Capture();
        Routine? destructionRebuild;
        // With the worker held, the routine started by the hit itself can be noted before the
        // check ends. Leaving the block has to let the worker go, or Settle would not finish.
        using (var gate = new WorkerGate())
        {
            // Takes the end cell, so cells 0 to 3 stay one group and the result is 4 cells plus
            // one separator.
            scene.Hit(4);
            Assert.True(HostClock.StepUntil(scene.Host, () => vo.activeCollapsing));
            destructionRebuild = vo.recalculationI;
        }
        scene.Settle();

        Assert.Empty(scene.Pieces());
        Assert.Equal(4, vo.GetVoxelCount());
        Assert.Contains("Collapsing job finished, result/original length: 5, 4", log.Messages(LogLevel.Info));
        Assert.NotNull(vo.recalculationI);
        // A different routine object shows that the finished check started a rebuild of its own,
        // although nothing fell.
        Assert.NotSame(destructionRebuild, vo.recalculationI);
    }

    /// <summary>
    /// The limit is exclusive: 5 fallen cells do not pass a limit of 5 but do pass 4. In the last
    /// row 5 is above 0, yet the switched-off flag decides.
    /// </summary>
    [Theory]
    [InlineData(true, 5, false)]
    [InlineData(true, 4, true)]
    [InlineData(false, 0, false)]
    public void Cutting_off_more_cells_than_the_limit_makes_the_owner_a_rigid_body(bool physicsOnCollapse, int limit, bool body)
    {
        // Cell 5 goes: a group of 5 cells falls, 6 stay.
        using var scene = new BarScene(BarScene.Bar(12),
            new VoxelObject { collapse = true, physicsOnCollapse = physicsOnCollapse, collapsePhysicsLimit = limit });
        var vo = scene.Object;
        scene.Hit(5);
        scene.Settle();

        Assert.Single(scene.Pieces());
        Assert.Equal(body, vo.activeRb);
        // The body belongs on the object that carries the mesh and collider, and the collider must
        // turn convex together with it.
        var meshObject = vo.meshFiler!.SceneObject;
        Assert.Equal(body, meshObject.GetComponent<Rigidbody>() != null);
        Assert.Equal(body, meshObject.GetComponent<MeshCollider>()!.Convex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pieces_of_a_resettable_owner_remember_where_they_came_from(bool isResetable)
    {
        using var scene = new BarScene(BarScene.Bar(4), new VoxelObject { collapse = true, isResetable = isResetable });
        scene.Hit(1);
        scene.Settle();

        // Cell 0 is the smaller group beside cells 2 and 3, so it is the piece.
        var piece = Assert.Single(scene.Pieces());
        var origin = piece.GetComponent<VoxelStruct>();
        if (isResetable) Assert.Same(scene.Object, origin!.voxOrigin);
        else Assert.Null(origin);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_is_shown_with_its_mesh_and_when_delayed_only_with_the_owners_rebuild(bool delayRecalculation)
    {
        using var scene = new BarScene(BarScene.Bar(6),
            new VoxelObject { collapse = true, delayRecalculation = delayRecalculation, loadingTime = 100000 });
        var vo = scene.Object;
        Mesh? ownerMeshBeforeTheCut;
        using (var gate = new WorkerGate())
        {
            scene.Hit(2);
            Assert.True(HostClock.StepUntil(scene.Host, () => vo.activeCollapsing));
            // Read while the check is held, so it is the mesh from before any piece was cut off
            // and can be compared with later ones.
            ownerMeshBeforeTheCut = vo.meshFiler!.Mesh;
        }

        Assert.True(HostClock.StepUntil(scene.Host, () => scene.Pieces().Count == 1));
        var piece = scene.Pieces()[0];
        // Without the delay, the piece must have its mesh at the first step it is seen and must
        // not wait in the owner's activation list.
        if (!delayRecalculation)
        {
            Assert.DoesNotContain(piece, vo.activateOnRecalculation);
            Assert.NotNull(PieceMesh(piece));
        }
        // The assertions sit inside the condition so that they run at each poll. A piece active
        // for a single step without a mesh, or a delayed one active beside the owner's old mesh,
        // fails the test there.
        Assert.True(HostClock.StepUntil(scene.Host, () =>
        {
            if (piece.ActiveInHierarchy) Assert.NotNull(PieceMesh(piece));
            if (delayRecalculation && piece.ActiveInHierarchy) Assert.NotSame(ownerMeshBeforeTheCut, vo.meshFiler.Mesh);
            return vo.recalculationI is not { IsRunning: true } && PieceMesh(piece) != null;
        }));
        scene.Host.Step();
        Assert.True(piece.ActiveInHierarchy);
        // The owner must let go of pieces it has activated; an entry left behind would be handled
        // again at a later rebuild.
        Assert.Empty(vo.activateOnRecalculation);
        Assert.NotSame(ownerMeshBeforeTheCut, vo.meshFiler.Mesh);
    }

    [Fact]
    public void Cells_removed_while_the_check_runs_do_not_fall_as_black_voxels()
    {
        using var scene = new BarScene(BarScene.Bar(8), new VoxelObject { collapse = true, loadingTime = 100000 });
        var vo = scene.Object;
        using (var gate = new WorkerGate())
        {
            scene.Hit(2);
            Assert.True(HostClock.StepUntil(scene.Host, () => vo.activeCollapsing));
            // The check groups cells 0 and 1; cell 0 goes before its result is used.
            scene.Hit(0);
            // Gives the second hit time to reach the model while the held check still works on its
            // older snapshot, in which cell 0 is active.
            scene.Host.Step(2);
            Assert.True(vo.activeCollapsing);
            gate.Open();
            Assert.True(HostClock.StepUntil(scene.Host, () => scene.Pieces().Count == 1));
        }
        scene.Settle();

        var piece = Assert.Single(scene.Pieces());
        // Only cell 1 is left to fall, so the mass is 10 / 8 = 1.25 and not the 2.5 of the two
        // cells in the snapshot.
        Assert.Equal(10f / 8, piece.GetComponent<Rigidbody>()!.Mass, 5);
        var mesh = PieceMesh(piece)!;
        Assert.Equal(1f, mesh.Bounds.Size.X, 3);
        // Removed cells are black in the model, so a black vertex would mean that cell 0 was
        // copied into the piece.
        Assert.DoesNotContain(mesh.Colors, c => c.R == 0 && c.G == 0 && c.B == 0);
        // The later hit marked the object again, and that second check found one group.
        Assert.Equal([3, 4, 5, 6, 7], Enumerable.Range(0, 8).Where(i => vo.data.Blocks[i].active));
        Assert.False(vo.needsCollapsing);
    }

    [Fact]
    public void A_check_whose_job_was_released_is_dropped_and_the_next_check_runs()
    {
        using var allocations = new AllocationScope();
        using var scene = new BarScene(BarScene.Bar(6), new VoxelObject { collapse = true, loadingTime = 100000 });
        var vo = scene.Object;
        using (var gate = new WorkerGate())
        {
            scene.Hit(1);
            Assert.True(HostClock.StepUntil(scene.Host, () => vo.activeCollapsing));
            // Opened first, so that the release does not meet a job whose worker is still held.
            gate.Open();
            vo.ForceJobDispose();
        }
        var released = vo.collapseBuilder!;
        Assert.True(released.IsDisposed);

        scene.Host.Step();
        Assert.False(vo.activeCollapsing);
        Assert.Empty(scene.Pieces());
        // Cell 0 is already cut off by the hit on cell 1, but stays in the model because the
        // released result is not used.
        Assert.True(vo.data.Blocks[0].active);

        // The object is not stuck: the next hit's check runs and cuts the loose end off.
        scene.Hit(5);
        scene.Settle();
        Assert.Single(scene.Pieces());
        // The end that falls is cell 0, left over from the dropped check; cell 5 went with the
        // second hit.
        Assert.Equal([2, 3, 4], Enumerable.Range(0, 6).Where(i => vo.data.Blocks[i].active));
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void A_column_cut_loose_from_the_packaged_ground_falls_as_one_piece()
    {
        using var allocations = new AllocationScope();
        var settings = new VoxelObject { collapse = true, destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval };
        settings.destructionGS.minCollisionMag = 0f;
        settings.destructionGS.collisionStrength = 1f;
        // Ends before the last assertion, so the scene is disposed when the allocations are
        // counted.
        using (var scene = new Destruction.GroundScene(settings))
        {
            var vo = scene.Ground;
            int height = vo.length.Z;
            // One burst of single-voxel hits frees the corner column (0, 0, z) from both its neighbours.
            for (int z = 0; z < height; z++)
            {
                vo.AddDestruction(1f, scene.World(1, 0, z), Vector3.UnitY, 0.1f);
                vo.AddDestruction(1f, scene.World(0, 1, z), Vector3.UnitY, 0.1f);
            }
            Assert.True(HostClock.StepUntil(scene.Host, () => vo.SceneObject.Scene.RootObjects.Any(o => o.Name == "Ground Fragment Collapsed")));
            var piece = vo.SceneObject.Scene.RootObjects.Single(o => o.Name == "Ground Fragment Collapsed");
            Assert.True(HostClock.StepUntil(scene.Host, () => vo.recalculationI is not { IsRunning: true } && piece.ActiveInHierarchy));

            // Three columns are gone: the two that were hit and the corner column that fell.
            Assert.Equal(Destruction.GroundScene.Cells - 3 * height, vo.GetVoxelCount());
            Assert.Equal(10f / Destruction.GroundScene.Cells * height, piece.GetComponent<Rigidbody>()!.Mass, 5);
            Assert.Equal(height, PieceMesh(piece)!.Bounds.Size.Z, 3);
            Assert.Equal(1, vo.DestructionRebuildCount);
            // Destroys both owners of meshes, then steps once so that the destruction is carried
            // out before the scene closes.
            SceneObject.Destroy(vo.SceneObject);
            SceneObject.Destroy(piece);
            scene.Host.Step();
        }
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-37f)]
    public void A_piece_starts_where_its_voxels_were_however_the_owner_is_turned(float yaw)
    {
        using var scene = new BarScene(BarScene.Bar(6), new VoxelObject { collapse = true });
        var vo = scene.Object;
        // Turned after the build and before the hit, so the piece must take its place from the
        // owner's current transform.
        vo.Transform.SetPositionAndRotation(new Vector3(3, 1, -2), Euler.FromEuler(new Vector3(0f, yaw, 0f)));
        // Cells 4 and 5 fall; look before physics moves them.
        scene.Hit(3);
        Assert.True(HostClock.StepUntil(scene.Host, () => scene.Pieces().Count == 1));
        var pieceMesh = scene.Pieces()[0].GetComponentInChildren<MeshFilter>(true)!.Transform;

        // The piece counts its cells from its own lowest corner: its cell q was cell 4 + q of the
        // bar, and both must map to the same world point.
        for (int q = 0; q < 2; q++)
            Assert.True(Vector3.Distance(scene.World(new Vector3(4 + q, 0, 0)), pieceMesh.TransformPoint(new Vector3(q, 0, 0))) < 1e-4f, $"voxel {q}");
        if (yaw == 0f) Assert.Equal(Quaternion.Identity, scene.Pieces()[0].Transform.Rotation);
    }
}
