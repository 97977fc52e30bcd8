/*
 * Exercises the three voxel mesh builders through their whole life: start on a grid, wait for the
 * jobs, take the mesh, then restart or dispose. Quads read back from the meshes are compared with
 * a reference list from MeshFixtures, sorted where the order of emission may differ.
 * NativeAllocations counts taken before and after show that containers are released on the taken,
 * aborted, failed, restarted and finalized paths. Other tests run the render jobs directly, or
 * read a builder's job containers after completing its handle, to check overflow, slice mapping,
 * zero filling and the private copy of the grid.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;
using Kiln.Collections;
using Kiln.Jobs;
using Kiln.Rendering;
using Xunit;
using static Shardforge.Tests.Meshing.MeshFixtures;

namespace Shardforge.Tests.Meshing;

[TestsInParallel]
public class BuilderLifecycleTests
{
    /// <summary>Starts a builder of the given kind; the returned actions take the mesh and dispose.</summary>
    static (Func<Kiln.Rendering.Mesh?> take, Action dispose, Func<bool> completed) Start(BuilderKind kind, VoxelData grid)
    {
        // The builders' start methods take different arguments, so the differences end here and
        // callers get the same three delegates for any kind. The delegates capture the builder,
        // which is already started when they are returned.
        switch (kind)
        {
            case BuilderKind.Safe:
            {
                var b = new MeshBuilderSafe();
                b.StartMeshDrawing(grid, Allocator.Persistent);
                return (() => b.GetVoxelObject(false), b.Dispose, b.IsCompleted);
            }
            case BuilderKind.Normal or BuilderKind.NormalParallel:
            {
                var b = new MeshBuilder();
                b.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, kind == BuilderKind.NormalParallel);
                return (() => b.GetVoxelObject(false), b.Dispose, b.IsCompleted);
            }
            // Takes the remaining kinds; only FastParallel asks for a parallel run.
            default:
            {
                var b = new MeshBuilderParallel();
                b.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, kind == BuilderKind.FastParallel);
                return (() => b.GetVoxelObject(false), b.Dispose, b.IsCompleted);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(MeshFixtures))]
    public void Every_path_releases_every_container(BuilderKind kind)
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        VoxelData grid = RandomGrid(3, 10, 9, 8);

        // Taken, then disposed twice.
        var (take, dispose, completed) = Start(kind, grid);
        // Without this the release checks below would also pass for a builder that allocated
        // nothing.
        Assert.True(NativeAllocations.LiveCount > before);
        Assert.NotNull(take());
        dispose();
        dispose();
        Assert.Equal(before, NativeAllocations.LiveCount);
        Assert.True(completed());

        // Aborted: disposed without taking the mesh.
        (_, dispose, _) = Start(kind, grid);
        // Nothing has waited for the jobs here, so Dispose must cope with work that may still be
        // running on the containers.
        dispose();
        Assert.Equal(before, NativeAllocations.LiveCount);
        // Temporary containers are counted separately, as they belong to the jobs' own working
        // memory and must be gone as well.
        Assert.Equal(0, NativeAllocations.LiveCountOf(Allocator.TempJob));
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(MeshFixtures))]
    public void A_mesh_that_cannot_be_built_is_logged_and_none_is_returned(BuilderKind kind)
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        // 3,456 solid cells with six quads each: far more vertices than 16-bit indices can address.
        VoxelData grid = Checkerboard(24, 24, 12);
        using var capture = Log.Capture();

        var (take, dispose, _) = Start(kind, grid);
        // The failure reaches the caller as null plus one logged error, not as an exception.
        Assert.Null(take());
        dispose();

        string error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.StartsWith("ERROR BUILDING MESH! \n", error);
        Assert.Contains(" at ", error); // the stack trace follows the message
        // A failed build must give back its containers just like a successful one.
        Assert.Equal(before, NativeAllocations.LiveCount);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(MeshFixtures))]
    public void A_restarted_builder_builds_again_with_the_same_container_objects(BuilderKind kind)
    {
        using var allocations = new AllocationScope();
        int before = NativeAllocations.LiveCount;
        VoxelMeshBuilder builder = kind switch
        {
            BuilderKind.Safe => new MeshBuilderSafe(),
            BuilderKind.Normal or BuilderKind.NormalParallel => new MeshBuilder(),
            _ => new MeshBuilderParallel(),
        };
        bool parallel = kind is BuilderKind.NormalParallel or BuilderKind.FastParallel;
        // The start methods are not shared through the base type, so the concrete type is matched
        // to pass each its own arguments.
        void StartOn(VoxelData grid)
        {
            switch (builder)
            {
                case MeshBuilderSafe safe: safe.StartMeshDrawing(grid, Allocator.Persistent); break;
                case MeshBuilder normal: normal.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel); break;
                case MeshBuilderParallel fast: fast.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel); break;
            }
        }
        // Gives the container object itself, not its contents, so that identity can be compared
        // across builds.
        NativeArray<MeshQuad>? QuadBufferOf() => builder switch { MeshBuilder n => n.greedyJob.input.quads, MeshBuilderParallel f => f.greedyJob.input.quads, _ => null };

        // Large, then small (a buffer of another size), then an untaken build dropped by Restart.
        VoxelData first = RandomGrid(21, 12, 11, 10), second = RandomGrid(22, 5, 6, 7);
        StartOn(first);
        // Both sides are sorted because the parallel kinds need not emit quads in the reference
        // order.
        Assert.Equal(Sorted(Reference(first)), Sorted(Quads(builder.GetVoxelObject(true)!)));
        var buffer = QuadBufferOf();
        // The safe builder keeps no quad buffer; the others keep theirs across builds.
        Assert.Equal(kind != BuilderKind.Safe, buffer != null);
        // A builder that has already built refuses another grid until Restart is called, even
        // though its mesh was taken.
        Assert.Throws<InvalidOperationException>(() => StartOn(second));
        builder.Restart();
        // Restart releases the native memory although the builder keeps the managed container
        // object, which the Same check below confirms.
        Assert.Equal(before, NativeAllocations.LiveCount);

        StartOn(second);
        Assert.Equal(Sorted(Reference(second)), Sorted(Quads(builder.GetVoxelObject(true)!)));
        // The second grid needs a buffer of another size, yet it must be held by the same object
        // as the first.
        Assert.Same(buffer, QuadBufferOf());
        builder.Restart();
        // This build is never taken: the Restart that follows has to drop it and still bring the
        // count back to the baseline.
        StartOn(first);
        builder.Restart();
        Assert.Equal(before, NativeAllocations.LiveCount);

        builder.Dispose();
        // Dispose is final, so Restart cannot bring the builder back.
        Assert.Throws<ObjectDisposedException>(builder.Restart);
        Assert.Equal(0, NativeAllocations.LiveCountOf(Allocator.TempJob));
    }

    [Fact]
    public void A_second_BuildMesh_finds_the_quads_taken()
    {
        VoxelData grid = RandomGrid(14, 6, 5, 4);
        using var capture = Log.Capture();
        using var builder = new MeshBuilder();
        builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel: false);

        // Compared without sorting: the non-parallel build must emit quads in exactly the
        // reference order.
        Assert.Equal(Reference(grid), Quads(builder.GetVoxelObject(true)!));
        // The first mesh took the quads out of the buffer: a second one would be empty, not a copy.
        Assert.Null(builder.BuildMesh(true));
        Assert.Contains("taken into a mesh already", Assert.Single(capture.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Scattered_voxels_never_overrun_the_quad_buffer()
    {
        // Every other cell solid: six quads per solid cell, twice what 3 slots per grid cell hold.
        VoxelData grid = Checkerboard(9, 8, 7);
        // The grid has 9 * 8 * 7 = 504 cells, 252 of them solid, so 1,512 quads are expected. No
        // two solid cells share a face, so no face is hidden.
        int expected = 6 * grid.Blocks.Count(v => v.active);

        using var builder = new MeshBuilderParallel();
        builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel: true);
        Assert.True(builder.greedyJob.input.quads.Length >= expected);
        Assert.Equal(expected, Quads(builder.GetVoxelObject(true)!).Count);
    }

    [Fact]
    public void A_job_given_too_small_a_buffer_counts_the_overflow_but_writes_no_slot_past_the_end()
    {
        using var allocations = new AllocationScope();
        VoxelData grid = Grid(1, 1, 1, (_, _, _) => Red);
        var blocks = new TempBlock[1];
        // The job reads culled cells, not the grid, so they are prepared by hand here. A lone cell
        // shows all six faces, which is twice what the three-slot buffer below can take.
        MeshBuilder.CullVoxels(grid, blocks);
        using var quads = new NativeArray<MeshQuad>(3, Allocator.Persistent);
        using var counter = new NativeArray<int>(1, Allocator.Persistent);
        using var cells = new NativeArray<TempBlock>(blocks, Allocator.Persistent);
        // No occupancy planes: the job derives them itself.
        var job = new VoxelRenderJob { input = new MeshJobInput { quads = quads, quadIndex = counter, blocks = cells, chunkSize = grid.Size } };

        JobScheduler.RunFor(job, 3);

        // The counter goes up for quads that found no slot too, which is how a reader can tell
        // that the buffer overflowed.
        Assert.Equal(6, counter[0]);
        // The slots that do exist hold the first three quads in reference order; the overflow
        // replaces none of them.
        Assert.Equal(Reference(grid).Take(3), quads.ToArray().Select(Quad.From));
        // A count of 6 against a length of 3 must be refused, or the mesh would be built from
        // slots that do not exist.
        Assert.Throws<InvalidOperationException>(() => QuadBuffer.BuildMesh(quads, counter, true));
        // Covers the occupancy planes the job had to make for itself, since none were passed in.
        Assert.Equal(0, NativeAllocations.LiveCountOf(Allocator.TempJob));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_quad_buffer_starts_zero_filled_even_in_reused_memory(bool parallel, bool takeMesh)
    {
        // Large enough that the buffer is a reused block: the second grid, a corner short of the
        // first, gets the first one's released buffer (the same size class) and writes fewer quads
        // into it than the first left there. Released after a mesh took the quads out (which
        // clears their slots, on the workers for a parallel build) or without taking them.
        VoxelData first = RandomGrid(12, 40, 40, 40);
        VoxelData second = new(first.Size, (Voxel[])first.Blocks.Clone());
        for (int z = 0; z < 6; z++) for (int y = 0; y < 6; y++) for (int x = 0; x < 6; x++) second.Blocks[VoxelIndex.Flat(x, y, z, second.Size)].active = false;
        // Starts at the maximum so that the first round passes the comparison; the second must
        // then produce fewer quads than the first.
        int previous = int.MaxValue;
        foreach (VoxelData grid in new[] { first, second })
        {
            List<Quad> expected = Sorted(Reference(grid)).ToList();
            // Disposed at the end of each round, so the first buffer is released before the second
            // builder asks for one.
            using var builder = new MeshBuilder();
            builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel);
            // The counter and buffer may be read only once the jobs have finished writing them.
            builder.handle.Complete();
            int count = builder.greedyJob.input.quadIndex[0];
            MeshQuad[] buffer = builder.greedyJob.input.quads.ToArray();
            Assert.Equal(expected, Sorted(buffer[..count].Select(Quad.From)));
            // IndexOfAnyExcept gives -1 when it finds no other value, so this demands that each
            // byte after the last written quad is zero. Quads left over from the first grid would
            // show up here.
            Assert.Equal(-1, System.Runtime.InteropServices.MemoryMarshal.AsBytes(buffer.AsSpan(count)).IndexOfAnyExcept((byte)0));
            Assert.True(count < previous);
            previous = count;
            // When the mesh is not taken, the quads are still in the buffer as it is released,
            // which is the other way stale data could reach the next round.
            if (takeMesh) Assert.Equal(4 * count, builder.GetVoxelObject(true)!.VertexCount);
        }
    }

    [Theory]
    [InlineData(BuilderKind.NormalParallel)]
    [InlineData(BuilderKind.FastParallel)]
    public void A_large_mesh_filled_on_the_workers_keeps_the_per_quad_layout(BuilderKind kind)
    {
        // Tens of thousands of quads: the mesh arrays are filled in batches on the workers.
        VoxelData grid = RandomGrid(13, 48, 48, 48);
        Mesh mesh = Build(kind, grid)!;
        Mesh safe = Build(BuilderKind.Safe, grid)!;
        // Guards the premise of the test: a smaller mesh might not be filled in batches at all.
        Assert.True(mesh.Vertices.Length / 4 > 20_000);

        for (int i = 0; i < mesh.Vertices.Length / 4; i++)
        {
            // Solves the second index, b - m + 2, for m, so that the other five can be checked
            // against it. With m = 1 the triangles are (b, b+1, b+3) and (b+3, b+2, b); with m =
            // -1 they are (b, b+3, b+1) and (b+3, b, b+2), the same triangles wound the other way.
            int b = 4 * i, m = b + 2 - mesh.Indices[6 * i + 1];
            Assert.Equal([b, b - m + 2, b + m + 2, b + 3, b + m + 1, b - m + 1], mesh.Indices[(6 * i)..(6 * i + 6)]);
            Assert.Equal([new(0, 0), new(0, 1), new(1, 0), new(1, 1)], mesh.Uvs[b..(b + 4)]);
            // The four vertices of a quad share one colour, so a batch writing at a wrong offset
            // would show as a mix.
            Assert.Single(mesh.Colors[b..(b + 4)].Distinct());
        }
        // The batches may place quads in another order than the safe builder, so only the sorted
        // contents are compared.
        Assert.Equal(Sorted(Quads(safe)), Sorted(Quads(mesh)));
        Assert.Equal(safe.Bounds, mesh.Bounds);
    }

    [Fact]
    public void The_slice_job_maps_iterations_to_axes_and_slices()
    {
        // An axis with n cells has n + 1 face planes, numbered from -1 to n - 1, so the iterations
        // are 5 + 3 + 4 = 12. The axes follow one another, which makes iteration 5 the first plane
        // of axis 1.
        var size = new Int3(4, 2, 3);
        var expected = new (int, int)[]
        {
            (0, -1), (0, 0), (0, 1), (0, 2), (0, 3),
            (1, -1), (1, 0), (1, 1),
            (2, -1), (2, 0), (2, 1), (2, 2),
        };

        Assert.Equal(12, VoxelRenderJobParallel.IterationCount(size));
        Assert.Equal(expected, Enumerable.Range(0, 12).Select(i => VoxelRenderJobParallel.SliceOf(i, size)));
        // Twelve iterations are numbered 0 to 11, so 12 is the first that belongs to no axis.
        Assert.Throws<ArgumentOutOfRangeException>(() => VoxelRenderJobParallel.SliceOf(12, size));
    }

    [Fact]
    public void Each_slice_iteration_emits_only_the_faces_of_its_own_plane()
    {
        using var allocations = new AllocationScope();
        VoxelData grid = RandomGrid(8, 4, 2, 3, fill: 0.7);
        List<Quad> all = Reference(grid);
        using var builder = new MeshBuilderParallel();
        builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel: false);
        // The builder's own run must be over before its job is executed again by hand on the same
        // containers.
        builder.handle.Complete();
        VoxelRenderJobParallel job = builder.greedyJob;

        var seen = new List<Quad>();
        for (int i = 0; i < 12; i++)
        {
            // Resetting the counter makes each iteration write from slot 0, so the slots below the
            // new count are this iteration's alone; older quads may remain after them.
            job.input.quadIndex[0] = 0;
            job.Execute(i);
            (int axis, int slice) = VoxelRenderJobParallel.SliceOf(i, grid.Size);
            Quad[] emitted = job.input.quads.ToArray()[..job.input.quadIndex[0]].Select(Quad.From).ToArray();
            // Cells are centred on whole coordinates, so the faces between slice s and s + 1 lie
            // at s + 0.5. Slice -1 gives -0.5, the outer side of the first cells.
            Assert.All(emitted, q => Assert.Equal(slice + 0.5f, axis switch { 0 => q.BottomLeft.X, 1 => q.BottomLeft.Y, _ => q.BottomLeft.Z }));
            // Also checks completeness and order: the iteration must give all the reference quads
            // of its plane, in the same sequence.
            Assert.Equal(all.Where(q => Plane(q) == (axis, slice + 0.5f)), emitted);
            seen.AddRange(emitted);
        }
        // Equal totals show that no reference quad lies on a plane the twelve iterations leave
        // out.
        Assert.Equal(all.Count, seen.Count);
        Assert.Equal(0, NativeAllocations.LiveCountOf(Allocator.TempJob));

        // A quad is flat, so the axis along which its opposite corners do not differ is the one it
        // faces, and the shared coordinate is its plane.
        static (int, float) Plane(Quad q)
        {
            var extent = q.TopRight - q.BottomLeft;
            return extent.X == 0 ? (0, q.BottomLeft.X) : extent.Y == 0 ? (1, q.BottomLeft.Y) : (2, q.BottomLeft.Z);
        }
    }

    /// <summary>
    /// Pairs each builder kind with both colour cases, so that either form of the stored copy is
    /// read through each builder.
    /// </summary>
    public static TheoryData<BuilderKind, bool> CopyForms()
    {
        var data = new TheoryData<BuilderKind, bool>();
        foreach (BuilderKind kind in AllKinds)
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CopyForms))]
    public void GetBlock_reads_the_private_copy_in_flat_order(BuilderKind kind, bool colourWithoutKey)
    {
        // Converter colours let the quad-buffer builders hold the copy as keys; a colour off the
        // 255 steps makes them keep the cells. Either way GetBlock gives the culled cell.
        Color colour = colourWithoutKey ? new Color(0.3f, 0.1f, 0.7f, 1) : Red;
        // The two solid cells sit at the ends of the flat order, indices 0 and 11 of 12, so mixing
        // up the axes or their sizes would read the wrong cell.
        VoxelData grid = Grid(3, 2, 2, (x, y, z) => (x, y, z) switch { (2, 1, 1) => colour, (0, 0, 0) => Blue, _ => null });
        grid.Blocks[VoxelIndex.Flat(1, 1, 1, grid.Size)].color = Blue; // an empty cell's colour is not copied

        Func<Int3, TempBlock> getBlock;
        IDisposable owner;
        switch (kind)
        {
            case BuilderKind.Safe:
                var safe = new MeshBuilderSafe();
                safe.StartMeshDrawing(grid, Allocator.Persistent);
                (owner, getBlock) = (safe, safe.greedyJob.GetBlock);
                // Waits for the jobs before GetBlock reads the containers they use; the other two
                // cases do the same.
                safe.handle.Complete();
                break;
            case BuilderKind.Normal or BuilderKind.NormalParallel:
                var normal = new MeshBuilder();
                normal.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, kind == BuilderKind.NormalParallel);
                (owner, getBlock) = (normal, normal.greedyJob.GetBlock);
                normal.handle.Complete();
                break;
            default:
                var fast = new MeshBuilderParallel();
                fast.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, kind == BuilderKind.FastParallel);
                (owner, getBlock) = (fast, fast.greedyJob.GetBlock);
                fast.handle.Complete();
                break;
        }
        // The owner is disposed only after the reads, because GetBlock needs its containers alive.
        using (owner)
        {
            // Field by field: TempBlock's own equality leaves out active and has a colour tolerance.
            Assert.Equal((colour, 1, 0), Fields(getBlock(new Int3(2, 1, 1))));
            Assert.Equal((Blue, 1, 0), Fields(getBlock(new Int3(0, 0, 0))));
            // The blue put into this inactive cell must come back as the default colour.
            Assert.Equal((default(Color), 0, 0), Fields(getBlock(new Int3(1, 1, 1))));
        }

        static (Color, int, int) Fields(TempBlock b) => (b.color, b.active, b.normal);
    }

    [Fact]
    public void A_builder_dropped_without_Dispose_is_released_by_its_finalizer()
    {
        using var allocations = new AllocationScope();
        using var host = new Kiln.Hosts.HeadlessHost();
        int before = NativeAllocations.LiveCount;
        StartAndDrop(RandomGrid(4, 6, 6, 6));
        // The dropped builders' jobs are the engine's: once they are done, a finalizer has nothing
        // to wait for, and a few collections (not a time budget) must release everything.
        host.WaitForBackgroundWork();

        // Stops as soon as the count is back at the baseline. Collect finds the unreachable
        // builders and WaitForPendingFinalizers lets their finalizers finish before the count is
        // read again.
        for (int i = 0; i < 3 && NativeAllocations.LiveCount != before; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.Equal(before, NativeAllocations.LiveCount);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test's frame still refers to
    /// the builders when the collection runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void StartAndDrop(VoxelData grid)
    {
        new MeshBuilder().StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, true);
        new MeshBuilderParallel().StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, true);
        new MeshBuilderSafe().StartMeshDrawing(grid, Allocator.Persistent);
    }

    [Fact]
    public void A_builder_builds_one_grid_and_refuses_use_after_Dispose()
    {
        VoxelData grid = Grid(1, 1, 1, (_, _, _) => Red);
        var builder = new MeshBuilder();
        // There is nothing to take before a start, which is a wrong state rather than a disposed
        // object, hence the different exception type.
        Assert.Throws<InvalidOperationException>(() => builder.GetVoxelObject(true));
        builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, false);
        // Refused although the first build has not been taken; only Restart makes room for
        // another.
        Assert.Throws<InvalidOperationException>(() => builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, false));
        builder.Dispose();
        Assert.Throws<ObjectDisposedException>(() => builder.GetVoxelObject(true));
        // A size of 2 x 2 x 2 calls for 8 cells and the array has 7, so the mismatch must end in
        // an ArgumentException.
        Assert.Throws<ArgumentException>(() => new MeshBuilderParallel().StartMeshDrawing(
            new VoxelData(new Int3(2, 2, 2), new Voxel[7]), (0, 0, 0, 0), Allocator.Persistent, false));
    }
}
