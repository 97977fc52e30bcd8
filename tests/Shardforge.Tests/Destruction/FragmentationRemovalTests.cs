/*
 * Checks the destruction mode that cuts connected chunks out of the ground block and lets them fly
 * off as separate objects. Most tests hit the block at a cell near its top, settle, and compare
 * the pieces with the cells missing from the owner's grid. They cover chunk size and count,
 * placement, repeatability by seed, the spread of cutting over frames, the single rebuild that
 * shows the pieces, and the release of native memory. The last test checks the choice of a random
 * neighbour on its own, against a plain version written out in the test.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class FragmentationRemovalTests
{
    static VoxelObject Chunking(bool resetable = true, int loadingTime = 1) => new()
    {
        destructionType = VoxelObject.DestructionType.FragmentationRemoval,
        isResetable = resetable,
        loadingTime = loadingTime,
    };

    static List<SceneObject> Pieces(VoxelObject vo) =>
        vo.SceneObject.Scene.RootObjects.Where(o => o.Name == "Ground Fragment" && !o.IsDestroyed).ToList();

    /// <summary>
    /// Works back from mass to voxels: the owner's total mass divided by its 12288 cells is the
    /// mass of one voxel. Rounding removes the float error of the division.
    /// </summary>
    static int VoxelsOf(VoxelObject vo, SceneObject piece) =>
        (int)MathF.Round(piece.GetComponent<Rigidbody>()!.Mass / (vo.totalMass / GroundScene.Cells));

    [Theory]
    // Size = strength × 0.5 rounded half to even: 2.5 → 2, 3.5 → 4. Budget = strength: the first
    // chunk uses size + 1, so two chunks fit.
    [InlineData(5f, 2)]
    [InlineData(7f, 4)]
    public void Relative_size_cuts_chunks_of_the_rounded_size_that_fly_off_as_pieces(float strength, int size)
    {
        using var scene = new GroundScene(Chunking(), seed: 3);
        var vo = scene.Ground;
        vo.relativeSize = true;
        vo.destructionGS.collisionStrength = 1f;
        int fired = 0;
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, _) => fired++);

        vo.AddDestruction(strength, scene.World(16, 16, 11), Vector3.UnitY);
        scene.Settle();

        var pieces = Pieces(vo);
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(size, VoxelsOf(vo, p)));
        // Both chunks are gone from the owner's grid and share no cell: for size 2, 12288 - 4 =
        // 12284 voxels remain.
        Assert.Equal(GroundScene.Cells - 2 * size, vo.GetVoxelCount());
        // The event belongs to the hit, not to the chunk, so two chunks still raise it once.
        Assert.Equal(1, fired);
        Assert.Equal(1, vo.DestructionRebuildCount);
        foreach (var piece in pieces)
        {
            Assert.True(piece.ActiveSelf, "the owner's rebuild shows the piece");
            var mesh = piece.Transform.Find("VoxelModel 1")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
            Assert.True(mesh.VertexCount > 0);
            // Pieces of a resettable object carry a VoxelStruct that points back to their owner.
            // Those of an object that cannot be reset have none, as the seed test checks.
            Assert.Same(vo, piece.GetComponent<VoxelStruct>()!.voxOrigin);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-37f)]
    public void A_chunk_starts_where_its_voxels_were_however_the_owner_is_turned(float yaw)
    {
        using var scene = new GroundScene(Chunking());
        var vo = scene.Ground;
        // The owner is moved before the hit. World goes through the mesh's transform, so the hit
        // point and the expected positions turn with it.
        vo.Transform.SetPositionAndRotation(new Vector3(3, 1, -2), Euler.FromEuler(new Vector3(0f, yaw, 0f)));
        vo.relativeSize = true;
        vo.destructionGS.collisionStrength = 1f;
        vo.destructionGS.collisionForce = 0f; // look at the piece before anything pushes it
        // A copy is needed because the hit switches cells off in the live grid.
        var before = scene.Snapshot();

        // Strength 3 with scale 0.5: chunks of 2 voxels (1.5 rounds to 2); the budget of 3 allows one.
        vo.AddDestruction(3f, scene.World(16, 16, 11), Vector3.UnitY);
        Assert.True(HostClock.StepUntil(scene.Host, () => Pieces(vo).Count == 1));

        var cells = Enumerable.Range(0, GroundScene.Cells).Where(i => before.Blocks[i].active && !vo.data.Blocks[i].active)
            .Select(i => vo.To3D(i, 32, 32)).ToArray();
        Assert.Equal(2, cells.Length);
        // A piece's mesh starts at the lowest corner of its cells. For cells (5, 3, 2) and (6, 3,
        // 2) the corner is (5, 3, 2), and the second cell sits at (1, 0, 0) in the piece.
        var min = Vector3.Min(cells[0], cells[1]);
        var pieceMesh = Pieces(vo)[0].GetComponentInChildren<MeshFilter>(true)!.Transform;
        foreach (var c in cells)
            Assert.True(Vector3.Distance(scene.World((int)c.X, (int)c.Y, (int)c.Z), pieceMesh.TransformPoint(c - min)) < 0.05f, $"voxel {c}");
    }

    [Fact]
    public void Random_sizes_and_walks_repeat_with_the_same_seed()
    {
        // Each run builds its own scene with the same seed, so equal results mean that sizes and
        // walks draw the same random numbers in the same order.
        List<int> Run()
        {
            using var scene = new GroundScene(Chunking(resetable: false), seed: 42);
            var before = scene.Snapshot();
            scene.Ground.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
            scene.Settle();
            var pieces = Pieces(scene.Ground);
            Assert.NotEmpty(pieces);
            Assert.All(pieces, p => Assert.Null(p.GetComponent<VoxelStruct>()));
            Assert.All(pieces, p => Assert.InRange(VoxelsOf(scene.Ground, p), 1, 9));
            // The indices come out in ascending order, so the comparison is about which cells were
            // cut, not about the order of cutting.
            return Enumerable.Range(0, GroundScene.Cells).Where(i => before.Blocks[i].active && !scene.Ground.data.Blocks[i].active).ToList();
        }

        var first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Theory]
    // No budget: one chunk a frame, each shown after the frame of the hit. An unbounded one: the
    // whole cut in the frame of the hit.
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    public void A_strong_hit_cuts_as_many_chunks_a_frame_as_its_frame_budget_lets_through(float budget)
    {
        using var scene = new GroundScene(Chunking(), seed: 11);
        var vo = scene.Ground;
        vo.fragmentationFrameBudget = budget;
        vo.AddDestruction(3f, scene.World(16, 16, 11), Vector3.UnitY);
        scene.Settle();

        var pieces = Pieces(vo);
        Assert.True(pieces.Count >= 8, $"{pieces.Count} chunks");
        // With a budget of 0, eight chunks take nine frames: one for each chunk and one more.
        // Without a limit the count stays at 1.
        Assert.Equal(budget == 0f ? pieces.Count + 1 : 1, vo.FragmentationFrames);
        Assert.Equal(1, vo.DestructionRebuildCount);
        Assert.All(pieces, p => Assert.True(p.ActiveSelf, "the owner's rebuild shows the piece"));
        Assert.Equal(GroundScene.Cells - pieces.Sum(p => VoxelsOf(vo, p)), vo.GetVoxelCount());
    }

    [Fact]
    public void Hits_of_one_frame_share_one_rebuild_however_fast_they_cut()
    {
        // Each hit cuts all its chunks in the frame it lands in; they still wait a frame, so the
        // last of them alone rebuilds.
        using var scene = new GroundScene(Chunking());
        var vo = scene.Ground;
        vo.fragmentationFrameBudget = float.PositiveInfinity;
        for (int i = 0; i < 3; i++) vo.AddDestruction(1f, scene.World(4 + 10 * i, 16, 11), Vector3.UnitY);
        // No step has run yet, so all three hits are still pending together. That is what lets
        // them share a rebuild.
        Assert.Equal(3, vo.destructionCount);
        scene.Settle();
        Assert.Equal(1, vo.DestructionRebuildCount);
        Assert.Equal(1, vo.FragmentationFrames);
    }

    [Fact]
    public void A_piece_cut_in_the_frame_of_an_immediate_rebuild_is_still_shown()
    {
        // With no polling the owner's rebuild shows its mesh in the frame of the last cut, before
        // that piece's own second step: the piece must not switch itself off afterwards.
        using var scene = new GroundScene(Chunking(loadingTime: 0));
        var vo = scene.Ground;
        vo.relativeSize = true;
        vo.destructionGS.collisionStrength = 1f;
        vo.AddDestruction(7f, scene.World(16, 16, 11), Vector3.UnitY);
        scene.Settle();
        // Gives the last piece time for its own later step, the one that could switch it off
        // again.
        scene.Host.Step(2);

        var pieces = Pieces(vo);
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
        Assert.All(pieces, p => Assert.False(p.GetComponent<VoxelStruct>()!.IsPending));
    }

    [Fact]
    public void Destroying_the_pieces_and_the_object_leaves_no_native_allocation()
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        using (var scene = new GroundScene(Chunking()))
        {
            var vo = scene.Ground;
            vo.AddDestruction(1f, scene.World(16, 16, 11), Vector3.UnitY);
            scene.Host.Step(2);
            // Mid-hit: the object goes first (its routine stops), then the pieces, one still building.
            SceneObject.Destroy(vo.SceneObject);
            scene.Host.Step();
            Assert.NotEmpty(Pieces(vo));
            foreach (var piece in Pieces(vo)) SceneObject.Destroy(piece);
            scene.Host.Step();
            // Checked while the host is still alive, so that its disposal cannot hide an
            // allocation the pieces or the object left behind.
            Assert.Equal(0, vo.LiveBuilderCount);
            Assert.Equal(before, NativeAllocations.LiveCount);
        }
    }

    static VoxelData Grid(Int3 size, Func<int, bool> active)
    {
        var blocks = new Voxel[size.Volume];
        for (int i = 0; i < blocks.Length; i++) blocks[i].active = active(i);
        return new VoxelData(size, blocks);
    }

    [Fact]
    public void A_random_neighbour_is_the_first_active_one_going_round_from_a_random_direction()
    {
        using var host = new Kiln.Hosts.HeadlessHost();
        // Separate from Rng, so building the grids does not disturb the sequence that the tested
        // method draws from.
        var random = new Random(5);
        // The order matters: the drawn number is an index into this list, so the tested method has
        // to use the same one.
        var offsets = new[] { (1, 0, 0), (0, 1, 0), (0, 0, 1), (-1, 0, 0), (0, -1, 0), (0, 0, -1) };
        for (int trial = 0; trial < 400; trial++)
        {
            var size = new Int3(random.Next(1, 5), random.Next(1, 5), random.Next(1, 5));
            double fill = random.NextDouble();
            var grid = Grid(size, _ => random.NextDouble() < fill);
            var vo = new VoxelObject { data = grid, length = size };
            int voxel = random.Next(size.Volume);

            // Seeded here and again before the call, so both sides draw the same starting
            // direction. This holds only while the method's first draw is Range(0, 6).
            Rng.Seed(trial);
            int d = Rng.Range(0, 6);
            int expected = -1;
            var p = VoxelIndex.To3D(voxel, size.X, size.Y);
            for (int k = 0; k < 6 && expected == -1; k++)
            {
                // Wraps round the list: a start of 4 tries -y, -z, +x, +y, +z, -x.
                var (ox, oy, oz) = offsets[(d + k) % 6];
                int x = (int)p.X + ox, y = (int)p.Y + oy, z = (int)p.Z + oz;
                // Without this check a step past the end of a row would give the index of a cell
                // in the next row.
                if (x < 0 || y < 0 || z < 0 || x >= size.X || y >= size.Y || z >= size.Z) continue;
                int i = VoxelIndex.Flat(x, y, z, size);
                if (grid.Blocks[i].active) expected = i;
            }

            Rng.Seed(trial);
            // When no neighbour is active, or all lie outside the grid, the expected result is -1.
            Assert.Equal(expected, vo.GetRandomNeighboar(voxel));
        }
    }
}
