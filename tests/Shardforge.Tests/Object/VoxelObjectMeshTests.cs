/*
 * Drives voxel objects through a headless host and checks when their meshes are built, shown,
 * swapped and released. A test writes a small model with VoxFiles, attaches the object through
 * Load and steps the host, which runs the first build; later builds are started by hand as
 * routines made by CreateVoxelMesh. To catch a build in flight, a WorkerGate blocks the job
 * workers, and it has to be open before the frame thread waits for a job, or the test hangs. Tests
 * that watch native memory end by requiring NativeAllocations.LiveCount to be zero.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Object;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because a
/// WorkerGate occupies all job workers and NativeAllocations.LiveCount is a static count that other
/// tests could disturb.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class VoxelObjectMeshTests
{
    /// <summary>Opens a worker gate in its Update of one chosen frame, after Start and before routines resume.</summary>
    sealed class GateOpener : Component
    {
        public WorkerGate? gate;
        /// <summary>
        /// Counts this component's own Updates from 1, so a value equal to loadingTime opens the
        /// gate in the frame that uses up the polls.
        /// </summary>
        public int openInFrame;
        int frame;

        protected override void Update()
        {
            if (++frame == openInFrame) gate!.Open();
        }
    }

    static VoxelObject Load(string path, VoxelObject settings, string name = "Model")
    {
        settings.path = path;
        return new SceneObject(name).AddComponent(settings);
    }

    static Vector3 WorldBoundsPoint(VoxelObject vo, Func<Bounds, Vector3> pick) =>
        vo.meshFiler!.Transform.TransformPoint(pick(vo.meshFiler.Mesh!.Bounds));

    /// <summary>
    /// With loadingTime 4, steps 1 to 3 leave the mesh null and the builder alive, and step 4 opens
    /// the gate and delivers the mesh. With loadingTime 1 the loop body is skipped and the first
    /// step does it all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_build_is_polled_for_loading_time_frames_then_waited_for(int loadingTime)
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(4, 4, 4));
        using var host = new HeadlessHost(setup: files.Setup);
        using var gate = new WorkerGate();
        var vo = Load("box.vox", new VoxelObject { loadingTime = loadingTime });
        // The last frame blocks on the job, so the gate must open inside that same Step. Update
        // runs before routines resume, which makes a component the place to do it; opening after
        // Step would be too late, as Step would not return.
        vo.SceneObject.AddComponent(new GateOpener { gate = gate, openInFrame = loadingTime });

        for (int frame = 1; frame < loadingTime; frame++)
        {
            host.Step();
            Assert.Null(vo.meshFiler!.Mesh);
            Assert.NotNull(vo.safeBuilder);
        }
        // The frame that uses up the polls takes the mesh however long the job still needs.
        host.Step();

        Assert.True(gate.IsOpen);
        // A solid box has six sides, and each merges into one quad of 4 vertices: 6 * 4 = 24.
        Assert.Equal(24, vo.meshFiler!.Mesh!.VertexCount);
        Assert.Null(vo.safeBuilder);
    }

    [Fact]
    public void With_no_polling_the_mesh_is_taken_at_once()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(4, 4, 4));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", new VoxelObject { loadingTime = 0 });
        // The probe reads the mesh in Update, before routines resume, so a mesh delivered by a
        // resumed routine would arrive too late for this single step to see.
        vo.SceneObject.AddComponent(new ProbeInUpdate { vo = vo });
        host.Step();

        Assert.True(vo.SceneObject.GetComponent<ProbeInUpdate>()!.sawMesh);
    }

    sealed class ProbeInUpdate : Component
    {
        public VoxelObject? vo;
        public bool sawMesh;
        protected override void Update() => sawMesh = vo!.meshFiler?.Mesh != null;
    }

    [Theory]
    [InlineData(VoxelObject.PivotType.Center)]
    [InlineData(VoxelObject.PivotType.Min)]
    public void The_pivot_is_placed_once_at_the_objects_origin(VoxelObject.PivotType pivot)
    {
        using var files = new VoxFiles();
        files.Write("cube.vox", VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("cube.vox", new VoxelObject { pivotType = pivot, generationType = VoxelObject.GenerationType.Normal });
        vo.Transform.Position = new Vector3(5, 1, -2);
        host.Step(2);

        Func<Bounds, Vector3> pick = pivot == VoxelObject.PivotType.Center ? b => b.Center : b => b.Min;
        var p = WorldBoundsPoint(vo, pick);
        Assert.True(Vector3.Distance(vo.Transform.Position, p) < 1e-4f, $"pivot at {p}");
        var placed = vo.meshFiler!.Transform.LocalPosition;

        // A second build of the same grid. If the pivot offset were applied per build, the mesh
        // object would shift again and differ from the stored local position.
        vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler, forceSafe: false));
        host.Step(2);

        Assert.Equal(placed, vo.meshFiler.Transform.LocalPosition);
        Assert.True(vo.pivotSet);
    }

    [Fact]
    public void The_standard_pivot_leaves_the_mesh_object_where_it_was_made()
    {
        using var files = new VoxFiles();
        files.Write("cube.vox", VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("cube.vox", new VoxelObject());
        host.Step(2);

        // pivotSet turns true here as well, although the initializer chose no pivot type, so the
        // flag alone does not tell that the pivot was moved to the object's origin.
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.5f), vo.meshFiler!.Transform.LocalPosition);
        Assert.True(vo.pivotSet);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Held_back_debris_is_shown_with_the_rebuilt_mesh_only_when_delayed(bool delayRecalculation)
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", new VoxelObject { delayRecalculation = delayRecalculation });
        host.Step(2);
        var debris = new SceneObject("Debris");
        // The list is given the child while the check reads the parent, so showing a held back
        // piece has to activate the object above it.
        var piece = new SceneObject("Piece", debris.Transform);
        debris.SetActive(false);
        vo.activateOnRecalculation.Add(piece);

        vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
        host.Step(2);

        Assert.Equal(delayRecalculation, debris.ActiveSelf);
        Assert.Equal(delayRecalculation ? 0 : 1, vo.activateOnRecalculation.Count);
    }

    [Theory]
    [InlineData(VoxelObject.GenerationType.Normal)]
    [InlineData(VoxelObject.GenerationType.Fast)]
    [InlineData(VoxelObject.GenerationType.Safe)]
    public void Overlapping_rebuilds_each_use_their_own_builder_and_both_finish(VoxelObject.GenerationType kind)
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(3, 3, 3));
        using var host = new HeadlessHost(setup: files.Setup);
        // A high poll count keeps the runs polling from frame to frame. With a low one, a run
        // would reach its blocking wait while the gate is closed and hang the test.
        var vo = Load("box.vox", new VoxelObject { generationType = kind, loadingTime = 1000 });
        Assert.True(HostClock.StepUntil(host, () => vo.meshFiler?.Mesh != null));
        var first = vo.meshFiler!.Mesh!;

        using (var gate = new WorkerGate())
        {
            var runA = vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler, forceSafe: false));
            // Read before the second run starts, because that run puts its own builder into the
            // same field.
            object? fieldAfterA = KindField(vo, kind);
            vo.data.Blocks[0].active = false;
            vo.MarkCellsChanged([0]);
            var runB = vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler, forceSafe: false));
            host.Step(2);

            Assert.Equal(2, vo.LiveBuilderCount);
            Assert.NotNull(fieldAfterA);
            Assert.NotSame(fieldAfterA, KindField(vo, kind));
            Assert.True(runA.IsRunning && runB.IsRunning);
            gate.Open();
            Assert.True(HostClock.StepUntil(host, () => !runA.IsRunning && !runB.IsRunning));
        }

        Assert.Equal(0, vo.LiveBuilderCount);
        Assert.Null(KindField(vo, kind));
        Assert.Equal(0, NativeAllocations.LiveCount);
        // The newer run saw the grid with one voxel less and finished last.
        var shown = vo.meshFiler.Mesh!;
        Assert.False(shown.IsDisposed);
        // The mesh from loading is not kept for reuse: once rebuilds have replaced it, it is
        // disposed.
        Assert.True(first.IsDisposed);
        Assert.Same(shown, vo.meshFiler.GetComponent<MeshCollider>()!.Mesh);
    }

    [Fact]
    public void A_finished_rebuild_routine_is_reused_but_never_one_still_running()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(3, 3, 3));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", new VoxelObject { generationType = VoxelObject.GenerationType.Normal, loadingTime = 1000 });
        Assert.True(HostClock.StepUntil(host, () => vo.meshFiler?.Mesh != null));

        System.Collections.IEnumerator a, b;
        using (var gate = new WorkerGate())
        {
            // This run has to be started before the next one is requested: a routine still running
            // may not be handed out again, which is what NotSame checks.
            a = vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false);
            var runA = vo.StartRoutine(a);
            vo.data.Blocks[0].active = false;
            vo.MarkCellsChanged([0]);
            b = vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false);
            var runB = vo.StartRoutine(b);
            Assert.NotSame(a, b);
            gate.Open();
            Assert.True(HostClock.StepUntil(host, () => !runA.IsRunning && !runB.IsRunning));
        }
        // Checked before the next request, since c may be the same object as a, set up for a new
        // run.
        Assert.False(a.MoveNext());

        // The next rebuild takes a finished run's object and still shows the grid as it is now.
        vo.data.Blocks[1].active = false;
        vo.MarkCellsChanged([1]);
        var c = vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false);
        Assert.True(ReferenceEquals(c, a) || ReferenceEquals(c, b));
        var runC = vo.StartRoutine(c);
        Assert.True(HostClock.StepUntil(host, () => !runC.IsRunning));
        // The reference mesher works on the grid as it is now; its quads have 4 vertices each,
        // hence the division.
        Assert.Equal(Meshing.ReferenceMesher.Mesh(vo.data).Count, vo.meshFiler!.Mesh!.VertexCount / 4);
        Assert.Equal(0, vo.LiveBuilderCount);
    }

    [Theory]
    [InlineData(VoxelObject.GenerationType.Normal)]
    [InlineData(VoxelObject.GenerationType.Fast)]
    public void Rebuilds_take_turns_on_two_kept_meshes_and_never_write_the_shown_one(VoxelObject.GenerationType kind)
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(3, 3, 3));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", new VoxelObject { generationType = kind });
        Assert.True(HostClock.StepUntil(host, () => vo.meshFiler?.Mesh != null));
        var collider = vo.meshFiler!.GetComponent<MeshCollider>()!;

        // Switches off one voxel, runs a rebuild to its end and returns the mesh then shown. Each
        // call needs a voxel that is still active, or the grid would not change.
        Mesh Rebuild(int voxel)
        {
            vo.data.Blocks[voxel].active = false;
            vo.MarkCellsChanged([voxel]);
            var run = vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
            Assert.True(HostClock.StepUntil(host, () => !run.IsRunning));
            return vo.meshFiler!.Mesh!;
        }

        Mesh a = Rebuild(0);
        int aVersion = a.Version;
        // Kept for two checks: equal after the second build, which must not touch this mesh, and
        // different after the third, which writes into it.
        Vector3[] aVertices = a.Vertices;
        Mesh b = Rebuild(26);
        // The shown mesh was left alone while the next one was built beside it.
        Assert.NotSame(a, b);
        Assert.False(a.IsDisposed);
        Assert.Equal(aVersion, a.Version);
        Assert.Equal(aVertices, a.Vertices);
        Assert.Same(b, collider.Mesh);

        // The third build goes back into the first mesh: same object, new version, new quads.
        Mesh again = Rebuild(2);
        Assert.Same(a, again);
        Assert.True(a.Version > aVersion);
        Assert.Same(a, collider.Mesh);
        Assert.NotEqual(aVertices, a.Vertices);
        Assert.False(b.IsDisposed);

        SceneObject.Destroy(vo.SceneObject);
        host.Step();
        Assert.True(a.IsDisposed);
        Assert.True(b.IsDisposed);
    }

    [Fact]
    public void A_rebuild_that_finishes_first_is_not_replaced_by_the_older_first_build()
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("big.vox", VoxFiles.Checker(40));
        using var host = new HeadlessHost(setup: files.Setup);
        // Isolated voxels show all six sides: 32,000 * 24 = 768,000 vertices, far beyond the
        // 65,536 that 16-bit indices can address, hence use32BitInt. The poll count lets the older
        // build go on polling instead of waiting behind the gate.
        var vo = Load("big.vox", new VoxelObject { loadingTime = 100000, use32BitInt = true });
        Routine rebuild;
        using (var gate = new WorkerGate())
        {
            // Starts the first build behind the closed gate, so its job is scheduled for the full
            // grid before the cells are cleared below.
            host.Step();
            // The rebuild sees one voxel where the first build sees 32,000, so its job is done long before.
            Array.Fill(vo.data.Blocks, default);
            vo.data.Blocks[0].active = true;
            vo.MarkCellsChanged([0]);
            rebuild = vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
            gate.Open();
            Assert.True(HostClock.StepUntil(host, () => vo.LiveBuilderCount == 0));
        }

        Assert.False(rebuild.IsRunning);
        // One voxel gives 24 vertices; the older build's 768,000 would show up here if it had
        // replaced the newer mesh.
        Assert.Equal(24, vo.meshFiler!.Mesh!.VertexCount);
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    /// <summary>
    /// Safe falls into the default arm. The field holds the newest run's builder and is null again
    /// when the runs are done.
    /// </summary>
    static object? KindField(VoxelObject vo, VoxelObject.GenerationType kind) => kind switch
    {
        VoxelObject.GenerationType.Normal => vo.builder,
        VoxelObject.GenerationType.Fast => vo.parallelBuilder,
        _ => vo.safeBuilder,
    };

    [Fact]
    public void A_rebuild_replaces_the_shown_and_collider_mesh_and_releases_the_old_one()
    {
        using var files = new VoxFiles();
        // Removing the middle of three voxels leaves two separate cubes of 24 vertices each, which
        // is the 48 expected below.
        files.Write("box.vox", VoxFiles.Box(3, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", new VoxelObject { generationType = VoxelObject.GenerationType.Normal });
        host.Step(2);
        var before = vo.meshFiler!.Mesh!;
        Assert.Same(before, vo.meshFiler.GetComponent<MeshCollider>()!.Mesh);

        vo.data.Blocks[1].active = false;
        vo.MarkCellsChanged([1]);
        vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler, forceSafe: false));
        host.Step(2);

        var after = vo.meshFiler.Mesh!;
        Assert.NotSame(before, after);
        Assert.Equal(48, after.VertexCount);
        Assert.Same(after, vo.meshFiler.GetComponent<MeshCollider>()!.Mesh);
        Assert.True(before.IsDisposed);
    }

    [Fact]
    public void Releasing_the_builders_while_a_run_polls_ends_that_run_without_a_mesh()
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", new VoxelObject { loadingTime = 1000 });
        Routine run;
        using (var gate = new WorkerGate())
        {
            host.Step();
            Assert.NotNull(vo.safeBuilder);
            run = vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
            gate.Open();
            // The gate is opened first because releasing builders waits for their jobs. The steps
            // that follow let the polling run notice the release and end.
            vo.ForceJobDispose();
        }
        host.Step(2);

        Assert.False(run.IsRunning);
        Assert.Null(vo.meshFiler!.Mesh);
        Assert.Equal(0, vo.LiveBuilderCount);
        Assert.Equal(0, NativeAllocations.LiveCount);
        vo.ForceJobDispose();
    }

    [Fact]
    public void Destroying_the_object_while_its_job_runs_releases_every_container()
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("big.vox", VoxFiles.Checker(24));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("big.vox", new VoxelObject { loadingTime = 1000, generationType = VoxelObject.GenerationType.Fast });
        using (var gate = new WorkerGate())
        {
            host.Step();
            vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
            Assert.True(NativeAllocations.LiveCount > 0);
            // Opened before the object goes, as its release waits for running jobs and would hang
            // behind a closed gate.
            gate.Open();
            SceneObject.Destroy(vo.SceneObject);
            host.Step();
        }

        Assert.True(vo.IsDestroyed);
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void Quitting_while_builds_are_pending_releases_every_container()
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("multi.vox", VoxFiles.Checker(16), VoxFiles.Checker(12), VoxFiles.Box(5, 5, 5));
        // Not a using declaration: the test disposes the host itself, inside the gate's scope, as
        // the act of quitting.
        var host = new HeadlessHost(setup: files.Setup);
        using (var gate = new WorkerGate())
        {
            Load("multi.vox", new VoxelObject { loadingTime = 1000 });
            host.Step();
            Assert.True(NativeAllocations.LiveCount > 0);
            gate.Open();
            host.Dispose();
        }

        Assert.Equal(0, NativeAllocations.LiveCount);
    }
}
