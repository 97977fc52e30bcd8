/*
 * Checks that a voxel object split into chunks shows the same surface as one mesh, and that hits,
 * resets, cuts and outside writes rebuild only the chunks they touch. Build makes an object from a
 * parsed model and steps the host until it is idle; the tests then change it, call Settle again
 * and compare. ShownFaces reads the unit faces from the live meshes, while GridFaces meshes the
 * current cells afresh as the reference. Reads made before Settle would see a rebuild still in
 * flight.
 */
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;
using Shardforge.Tests.Meshing;
using Xunit;

namespace Shardforge.Tests.Object;

[TestsInParallel]
public class ChunkedObjectTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so a case has its own host and
    /// scene, and Dispose ends them with it.
    /// </summary>
    readonly HeadlessHost host;

    public ChunkedObjectTests()
    {
        host = new HeadlessHost();
        AudioSettings.Backend = AudioBackend.Silent;
    }

    public void Dispose() => host.Dispose();

    /// <summary>A hilly ground of 28 × 22 × 14 cells, coloured in bands by height (converter colours).</summary>
    static ParsedModel Hills()
    {
        var voxels = new List<ModelVoxel>();
        for (int y = 0; y < 22; y++)
            for (int x = 0; x < 28; x++)
            {
                // The cast truncates toward zero, so top runs from 0 to 12: at x = 4, y = 0 the
                // sum is about 6.998 and gives 12, at x = 12, y = 6 it is about -6.95 and gives 0.
                // Each column thus has at least one cell and fits the height of 14.
                int top = 6 + (int)(4 * MathF.Sin(x * 0.4f) + 3 * MathF.Cos(y * 0.5f));
                for (int z = 0; z <= top; z++)
                    voxels.Add(new ModelVoxel(new Vector3(x, y, z), z < 4 ? new Color(120, 90, 60, 255) : z < 8 ? new Color(90, 160, 70, 255) : new Color(240, 240, 250, 255)));
            }
        return new ParsedModel(new Vector3(28, 22, 14), voxels);
    }

    /// <summary>
    /// Returns an object whose first mesh is already shown. A chunkSize of 0 gives the unchunked
    /// object that the tests compare against.
    /// </summary>
    VoxelObject Build(int chunkSize, Action<VoxelObject>? settings = null, ParsedModel? model = null)
    {
        var vo = new VoxelObject
        {
            notBuildOnStart = true,
            buildEntire = false,
            chunkSize = chunkSize,
            destructible = true,
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            use32BitInt = true,
            createCollider = true,
        };
        vo.destructionSS.collisionClip = new List<string>();
        vo.destructionGS.minCollisionMag = 0f;
        vo.destructionGS.collisionStrength = 1f;
        // Runs after the defaults, so a test can override them, and before AddComponent, so the
        // component joins the scene with its final settings.
        settings?.Invoke(vo);
        new SceneObject("Hills").AddComponent(vo);
        vo.DrawVoxelFile(new ParsedVoxFile([model ?? Hills()]));
        Settle(vo);
        return vo;
    }

    /// <summary>
    /// Being idle takes all of these at once: a mesh shown, no destruction pending, no live
    /// builder, no running recalculation and no collapse under way or due. A destroyed object ends
    /// the wait too, as it may never meet the rest. Running out of game time fails the test.
    /// </summary>
    void Settle(VoxelObject vo)
    {
        Assert.True(HostClock.StepUntil(host, () => vo.IsDestroyed ||
            (vo.ShownMeshCount > 0 && vo.destructionCount == 0 && vo.LiveBuilderCount == 0 && vo.recalculationI is not { IsRunning: true } && !vo.activeCollapsing && !vo.needsCollapsing)));
    }

    /// <summary>The unit faces the object's meshes cover, in grid space.</summary>
    static List<string> ShownFaces(VoxelObject vo) =>
        vo.ShownMeshes().SelectMany(m => GreedyMesherTests.CoveredFaces(MeshFixtures.Quads(m))).Select(f => f.ToString()).Order().ToList();

    /// <summary>The unit faces of one mesh of the object's grid as it is now.</summary>
    static List<string> GridFaces(VoxelObject vo)
    {
        // A new input and output keep this reference apart from whatever the object holds for its
        // own meshing. Both sides are sorted lists, so a face covered twice fails as well as a
        // missing one, while quads split at chunk borders make no difference.
        var output = new GreedyMeshOutput();
        GreedyMesher.Mesh(vo.data, new GreedyMeshInput(), output);
        return GreedyMesherTests.CoveredFaces(output).Select(f => f.ToString()).Order().ToList();
    }

    /// <summary>
    /// Lets tests name places in grid cells; grid z points up in the world. Needs a built object,
    /// since meshFiler must be set.
    /// </summary>
    Vector3 World(VoxelObject vo, float x, float y, float z) => vo.meshFiler!.Transform.TransformPoint(new Vector3(x, y, z));

    /// <summary>
    /// The grid is 28 × 22 × 14. Size 4 leaves a remainder of 2 on y and z, 7 leaves 1 on y only,
    /// 16 leaves one on each axis, and 64 holds the whole grid in one chunk.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(64)]
    public void A_chunked_model_shows_the_surface_of_one_mesh_through_hits(int chunkSize)
    {
        var whole = Build(0);
        var chunked = Build(chunkSize);
        Assert.Equal(GridFaces(whole), ShownFaces(whole));
        Assert.Equal(ShownFaces(whole), ShownFaces(chunked));

        // The same hits on both: the nearest voxels go, so both grids stay equal.
        foreach (var (x, y, z, strength) in new[] { (3f, 4f, 9f, 40f), (13.5f, 10.5f, 8f, 120f), (27f, 21f, 6f, 25f), (8f, 16f, 3f, 60f) })
        {
            // The point is converted for each object through its own transform, so both are hit at
            // the same grid position.
            whole.AddDestruction(strength, World(whole, x, y, z), Vector3.UnitY, 6f);
            chunked.AddDestruction(strength, World(chunked, x, y, z), Vector3.UnitY, 6f);
            Settle(whole);
            Settle(chunked);
            Assert.Equal(GridFaces(chunked), ShownFaces(chunked));
            Assert.Equal(ShownFaces(whole), ShownFaces(chunked));
        }
        Assert.Equal(whole.ActiveVoxelCount, chunked.ActiveVoxelCount);
    }

    [Fact]
    public void A_hit_rebuilds_only_its_chunks()
    {
        var vo = Build(8);
        // Keyed by the mesh itself, so the later count finds meshes rewritten in place, whose
        // Version has moved on.
        var versions = vo.ShownMeshes().ToDictionary(m => m, m => m.Version);

        // One voxel well inside chunk (1, 1, 0): x 8..15, y 8..15, z 0..7.
        vo.AddDestruction(1f, World(vo, 11, 11, 3), Vector3.UnitY, 0.1f);
        Settle(vo);
        Assert.Equal(1, vo.LastRebuiltChunkCount);
        Assert.Equal(1, versions.Count(kv => kv.Key.Version != kv.Value));

        // One voxel on the border x = 8 | 7: its own chunk and the one across the border.
        versions = vo.ShownMeshes().ToDictionary(m => m, m => m.Version);
        // x = 8 is the first column of chunk 1. Removing the cell uncovers the side of the cell at
        // x = 7, which belongs to chunk 0, so that chunk has to be meshed again too.
        vo.AddDestruction(1f, World(vo, 8, 11, 3), Vector3.UnitY, 0.1f);
        Settle(vo);
        Assert.Equal(2, vo.LastRebuiltChunkCount);
        Assert.Equal(GridFaces(vo), ShownFaces(vo));
    }

    [Fact]
    public void A_reset_meshes_again_only_the_chunks_hits_changed_and_shows_the_loaded_model()
    {
        var vo = Build(8, v => v.isResetable = true);
        var loaded = ShownFaces(vo);
        int voxels = vo.ActiveVoxelCount;
        // Holds the array itself, not its contents, so the checks below can tell whether the copy
        // was swapped or written to.
        var pristine = vo.dataCopy.Blocks;
        var versions = vo.ShownMeshes().ToDictionary(m => m, m => m.Version);

        // One voxel well inside chunk (1, 1, 0), then the reset.
        vo.AddDestruction(1f, World(vo, 11, 11, 3), Vector3.UnitY, 0.1f);
        Settle(vo);
        vo.ResetModel(true);
        Settle(vo);

        Assert.Equal(1, vo.LastRebuiltChunkCount);
        // The mesh was rewritten by the hit and again by the reset, but it is one key and counts
        // once.
        Assert.Equal(1, versions.Count(kv => kv.Key.Version != kv.Value));
        Assert.Equal(loaded, ShownFaces(vo));
        Assert.Equal(voxels, vo.ActiveVoxelCount);
        // The copy stays pristine and apart from the live cells, for the next reset.
        Assert.Same(pristine, vo.dataCopy.Blocks);
        // If the reset had handed the copy over as the live cells, the next hit would damage the
        // model that later resets restore. The hit below shows this: the live count drops by one
        // while the copy keeps them all.
        Assert.NotSame(vo.data.Blocks, vo.dataCopy.Blocks);
        vo.AddDestruction(1f, World(vo, 11, 11, 3), Vector3.UnitY, 0.1f);
        Settle(vo);
        Assert.Equal(voxels - 1, vo.ActiveVoxelCount);
        Assert.Equal(voxels, pristine.Count(b => b.active));
    }

    /// <summary>This object's colliders, the mesh object's own and each chunk's.</summary>
    static List<MeshCollider> Colliders(VoxelObject vo) => vo.meshFiler!.SceneObject.GetComponentsInChildren<MeshCollider>().ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void A_hit_replaces_its_crater_s_collider_off_the_frame_thread_and_what_rests_elsewhere_stays(int chunkSize)
    {
        var vo = Build(chunkSize);
        var world = PhysicsWorld.Current;
        // A crate resting on a flat hilltop (cells 3..5 × 12..13, top cell 12), away from the crater.
        var crate = new SceneObject("Crate");
        crate.Transform.Position = World(vo, 4f, 12.5f, 13.5f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        var body = crate.AddComponent<Rigidbody>();
        host.RunSeconds(3f);
        Assert.True(body.Velocity.Length() < 1e-3f, $"crate at {crate.Transform.Position} moving at {body.Velocity}, sleeping {body.IsSleeping}");
        var resting = crate.Transform.Position;

        var above = World(vo, 20.3f, 15.4f, 16f);
        Assert.True(Kiln.Physics.Physics.Raycast(above, -Vector3.UnitY, out var before, 30f));
        // Read after the first build and just before the hit, so any rise comes from the crater's
        // collider being built on the frame thread.
        long builtHere = world.FrameThreadBuiltTriangles;
        vo.AddDestruction(40f, before.Point, Vector3.UnitY, 3f);
        Settle(vo);
        // Settle does not look at colliders, which may still be taking in the new mesh, so the ray
        // has to wait for them separately.
        Assert.True(host.StepUntilSettled(() => Colliders(vo).All(c => !c.IsUpdatePending)), "the colliders did not take the rebuilt mesh in");

        // The crater is open for rays, its cells were cut on a worker, and the crate never moved.
        Assert.True(Kiln.Physics.Physics.Raycast(above, -Vector3.UnitY, out var after, 30f));
        Assert.True(after.Distance > before.Distance + 0.9f, $"the ray stops at {after.Distance} (before the hit {before.Distance})");
        // The collider struck may sit on a chunk's child object, so the owner is looked up from
        // the root.
        Assert.Same(vo, after.Collider.Transform.Root.SceneObject.GetComponent<VoxelObject>());
        Assert.Equal(builtHere, world.FrameThreadBuiltTriangles);
        // Gives the crate time to drop if the exchange of colliders took its support away.
        host.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(resting, crate.Transform.Position) < 0.01f, $"crate moved from {resting} to {crate.Transform.Position}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_piece_cut_loose_goes_live_only_once_the_model_s_colliders_have_let_its_cells_go(int chunkSize)
    {
        // A bar of 20 along x; cells 13..19 are cut loose as one piece.
        var bar = new ParsedModel(new Vector3(20, 2, 2), [.. Enumerable.Range(0, 80).Select(i => new ModelVoxel(new Vector3(i % 20, i / 20 % 2, i / 40), new Color(10, 200, 30, 255)))]);
        var vo = Build(chunkSize, model: bar);
        // i % 20 is the cell's x, so this picks 7 columns of 4, 28 cells. With chunks of 6 the cut
        // runs through the chunk of x 12..17, which keeps only its column 12.
        var cells = Enumerable.Range(0, 80).Where(i => i % 20 >= 13).ToList();
        var piece = vo.CutLoose(cells);
        Assert.NotNull(piece);
        bool live = false;
        for (int frame = 0; frame < 600 && !live; frame++)
        {
            host.WaitForBackgroundWork();
            host.Step();
            live = piece!.SceneObject.ActiveInHierarchy;
            // Checked in the very frame the piece turns active, since a collider still pending
            // then would overlap it.
            if (live) Assert.All(Colliders(vo), c => Assert.False(c.IsUpdatePending, $"{c.Name} still holds the piece's cells"));
        }
        Assert.True(live, "the piece was never let go");
    }

    [Fact]
    public void A_burst_of_hits_on_a_chunked_model_starts_one_rebuild_and_raises_every_event()
    {
        int events = 0;
        var vo = Build(8, v => { v.onDestruction = new SceneEvent<Vector3, float>(); v.onDestruction.AddListener((_, _) => events++); });
        int rebuilds = vo.DestructionRebuildCount;
        // No frame is stepped between the hits, which land at x = 4, 12 and 20, in three different
        // chunks; they must share one rebuild yet raise three events.
        for (int i = 0; i < 3; i++) vo.AddDestruction(5f, World(vo, 4 + 8 * i, 5, 8), Vector3.UnitY, 4f);
        Settle(vo);
        Assert.Equal(rebuilds + 1, vo.DestructionRebuildCount);
        Assert.Equal(3, events);
        Assert.Equal(GridFaces(vo), ShownFaces(vo));
    }

    [Fact]
    public void A_chunked_model_emptied_and_kept_is_shown_again_by_a_reset()
    {
        int emptied = 0;
        // x runs fastest, then y, then z: i = 47 gives (5, 2, 1). Chunks of 3 split the 6 × 5 × 4
        // cells into 2 × 2 × 2.
        var small = new ParsedModel(new Vector3(6, 5, 4), [.. Enumerable.Range(0, 6 * 5 * 4).Select(i => new ModelVoxel(new Vector3(i % 6, i / 6 % 5, i / 30), new Color(200, 30, 30, 255)))]);
        var vo = Build(3, v =>
        {
            // The emptied object has to survive for the reset to have something to restore.
            v.destroyWhenFullyDestroyed = false;
            v.isResetable = true;
            v.onFullyDestructed = new SceneEvent();
            v.onFullyDestructed.AddListener(() => emptied++);
        }, small);
        var loaded = ShownFaces(vo);

        vo.AddDestruction(1000f, World(vo, 3, 2, 2), Vector3.UnitY, 20f);
        Settle(vo);
        Assert.Equal(1, emptied);
        Assert.False(vo.destructible);
        Assert.Equal(0, vo.ShownQuadCount);
        Assert.Empty(vo.ShownMeshes());

        vo.ResetModel(true);
        Settle(vo);
        Assert.True(vo.destructible);
        Assert.Equal(loaded, ShownFaces(vo));
        // Every chunk shows through its filter and collides again.
        var chunkFilters = vo.meshFiler!.SceneObject.GetComponentsInChildren<MeshFilter>().Where(f => f != vo.meshFiler).ToList();
        Assert.True(chunkFilters.Count > 1, $"{chunkFilters.Count} chunk filters");
        foreach (var filter in chunkFilters)
        {
            Assert.True(filter.Mesh is { VertexCount: > 0 });
            Assert.Same(filter.Mesh, filter.GetComponent<MeshCollider>()!.Mesh);
        }
    }

    [Fact]
    public void A_collapse_cut_on_a_chunked_model_leaves_the_surface_of_what_stays()
    {
        // A bar of 20 along x; removing cell 12 cuts 13..19 off.
        var bar = new ParsedModel(new Vector3(20, 2, 2), [.. Enumerable.Range(0, 80).Select(i => new ModelVoxel(new Vector3(i % 20, i / 20 % 2, i / 40), new Color(10, 200, 30, 255)))]);
        var vo = Build(6, v => v.collapse = true, bar);
        vo.AddDestruction(4f, World(vo, 12, 0.5f, 0.5f), Vector3.UnitY, 1f);
        Settle(vo);
        // Of 80 cells the hit takes the 4 at x = 12 and the collapse the 28 beyond, leaving 48.
        Assert.Equal(12 * 4, vo.ActiveVoxelCount);
        Assert.Equal(GridFaces(vo), ShownFaces(vo));
    }

    [Fact]
    public void Cells_written_from_outside_are_rebuilt_once_the_object_is_told()
    {
        var vo = Build(8);
        // The cells lie in chunks (0, 0, 0) and (2, 1, 0), neither next to another chunk, hence
        // two rebuilt chunks below.
        int[] cells = [VoxelIndex.Flat(1, 1, 1, vo.length), VoxelIndex.Flat(20, 12, 2, vo.length)];
        foreach (int c in cells) vo.data.Blocks[c] = new Voxel { color = Color.Black, active = false };
        // Direct writes to Blocks bypass AddDestruction, so the object learns of them only here,
        // before the rebuild starts.
        vo.MarkCellsChanged(cells);
        // Stored in recalculationI because Settle watches that field to know when the routine has
        // ended.
        vo.recalculationI = vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
        Settle(vo);
        Assert.Equal(2, vo.LastRebuiltChunkCount);
        Assert.Equal(GridFaces(vo), ShownFaces(vo));
    }

    [Fact]
    public void Destroying_a_chunked_model_releases_its_builders_and_meshes()
    {
        var vo = Build(8);
        var meshes = vo.ShownMeshes().ToList();
        Assert.True(meshes.Count > 1, $"{meshes.Count} chunk meshes");
        vo.AddDestruction(20f, World(vo, 10, 10, 8), Vector3.UnitY, 4f);
        // Destroyed with no frame in between, so the hit's rebuild has not been waited for. The
        // meshes were listed beforehand to be checked after the object is gone.
        SceneObject.Destroy(vo.SceneObject);
        host.Step();
        Assert.Equal(0, vo.LiveBuilderCount);
        Assert.All(meshes, m => Assert.True(m.IsDisposed));
    }
}
