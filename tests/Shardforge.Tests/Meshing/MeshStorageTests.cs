using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Rendering;
using Xunit;
using static Shardforge.Tests.Meshing.MeshFixtures;

namespace Shardforge.Tests.Meshing;

/// <summary>Rebuilds into a <see cref="VoxelMeshStorage"/>: the same quads as a fresh mesh, on arrays kept between builds.</summary>
public class MeshStorageTests
{
    /// <summary>
    /// Builds <paramref name="grid"/> into <paramref name="storage"/>: lent at the start (the job
    /// writes the mesh arrays itself) or given when the mesh is taken (the quad buffer is expanded
    /// into it).
    /// </summary>
    static Mesh? BuildInto(BuilderKind kind, VoxelData grid, VoxelMeshStorage storage, bool atStart = false, bool use32BitInt = true)
    {
        bool parallel = kind is BuilderKind.NormalParallel or BuilderKind.FastParallel;
        if (kind is BuilderKind.Normal or BuilderKind.NormalParallel)
        {
            using var builder = new MeshBuilder();
            builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel, atStart ? storage : null);
            Assert.Equal(atStart, storage.IsBusy);
            return builder.GetVoxelObject(use32BitInt, atStart ? null : storage);
        }
        using var fast = new MeshBuilderParallel();
        fast.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, parallel, atStart ? storage : null);
        return fast.GetVoxelObject(use32BitInt, atStart ? null : storage);
    }

    public static TheoryData<BuilderKind, bool> QuadBufferKinds()
    {
        var data = new TheoryData<BuilderKind, bool>();
        foreach (var kind in new[] { BuilderKind.Normal, BuilderKind.NormalParallel, BuilderKind.Fast, BuilderKind.FastParallel })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(QuadBufferKinds))]
    public void Rebuilds_of_other_sizes_give_the_reference_quads_on_the_kept_arrays(BuilderKind kind, bool atStart)
    {
        using var allocations = new AllocationScope();
        using var storage = new VoxelMeshStorage();
        // Large (parallel fill), then smaller (stale quads behind the mesh), then larger again (grows).
        VoxelData[] grids = [RandomGrid(7, 24, 20, 22), RandomGrid(8, 9, 7, 8), Checkerboard(5, 5, 5), RandomGrid(9, 30, 28, 26, fill: 0.3)];
        int version = storage.Mesh.Version;
        int capacity = 0;
        foreach (VoxelData grid in grids)
        {
            Mesh mesh = BuildInto(kind, grid, storage, atStart)!;
            Assert.Same(storage.Mesh, mesh);
            Assert.False(storage.IsBusy);
            Assert.Equal(version + 1, mesh.Version);
            Assert.Equal(Sorted(Reference(grid)), Sorted(Quads(mesh)));
            // Every quad shows the fixed uvs, on arrays grown or kept, though rebuilds do not write them.
            ReadOnlySpan<Vector2> uvs = mesh.UvData;
            Assert.Equal(mesh.VertexCount, uvs.Length);
            for (int i = 0; i < uvs.Length; i += 4)
                Assert.True(uvs[i] == new Vector2(0, 0) && uvs[i + 1] == new Vector2(0, 1) && uvs[i + 2] == new Vector2(1, 0) && uvs[i + 3] == new Vector2(1, 1), $"quad {i / 4} has the uvs {uvs[i]} {uvs[i + 1]} {uvs[i + 2]} {uvs[i + 3]}");
            // The fill's bounds and normals are those of the counted vertices only.
            Bounds measured = mesh.Bounds;
            mesh.RecalculateBounds();
            Assert.Equal(mesh.Bounds, measured);
            Vector3[] filled = mesh.NormalData.ToArray();
            mesh.RecalculateNormals();
            Assert.Equal(mesh.Normals, filled);
            Assert.True(storage.QuadCapacity >= mesh.TriangleCount / 2);
            // Sized by quads, arrays are replaced only to grow here (no build needs a quarter of an
            // earlier one); a build lent the storage sizes it by faces, which the small grid shrinks.
            if (!atStart && storage.QuadCapacity != capacity) Assert.True(storage.QuadCapacity > capacity);
            capacity = storage.QuadCapacity;
            version = mesh.Version;
        }
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void A_storage_lent_to_a_running_build_cannot_be_lent_again_or_disposed()
    {
        using var allocations = new AllocationScope();
        var storage = new VoxelMeshStorage();
        VoxelData grid = RandomGrid(4, 6, 6, 6);
        var first = new MeshBuilder();
        first.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, false, storage);
        using (var second = new MeshBuilderParallel())
            Assert.Throws<InvalidOperationException>(() => second.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, true, storage));
        Assert.Throws<InvalidOperationException>(storage.Dispose);

        // Disposing the builder without taking the mesh gives the storage back, its mesh empty.
        first.Dispose();
        Assert.False(storage.IsBusy);
        Assert.Equal(0, storage.Mesh.VertexCount);
        storage.Dispose();
        Assert.True(storage.Mesh.IsDisposed);
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void Storage_shrinks_only_when_far_too_large()
    {
        using var storage = new VoxelMeshStorage();
        // 8,000 separate voxels: 48,000 quads, beyond the size that is always kept.
        BuildInto(BuilderKind.Normal, Checkerboard(20, 20, 40), storage);
        int large = storage.QuadCapacity;
        Assert.True(large > VoxelMeshStorage.KeepQuads);

        // A third of the quads: kept.
        BuildInto(BuilderKind.Normal, Checkerboard(20, 20, 14), storage);
        Assert.Equal(large, storage.QuadCapacity);

        // One voxel: far too large, so the arrays are made small again.
        Mesh one = BuildInto(BuilderKind.Normal, Grid(1, 1, 1, (_, _, _) => Red), storage)!;
        Assert.Equal(24, one.VertexCount);
        Assert.True(storage.QuadCapacity < large);
        Assert.Equal(Reference(Grid(1, 1, 1, (_, _, _) => Red)), Quads(one));
    }

    [Fact]
    public void A_build_lent_a_storage_that_fails_leaves_its_mesh_empty()
    {
        using var allocations = new AllocationScope();
        using var storage = new VoxelMeshStorage();
        Mesh mesh = BuildInto(BuilderKind.Normal, Checkerboard(4, 4, 4), storage, atStart: true)!;
        int version = mesh.Version;
        using var capture = Log.Capture();

        // 16-bit indices cannot address the 96,000 vertices, and the job has written the arrays.
        Assert.Null(BuildInto(BuilderKind.FastParallel, Checkerboard(20, 20, 20), storage, atStart: true, use32BitInt: false));

        Assert.Contains("ERROR BUILDING MESH!", Assert.Single(capture.Messages(LogLevel.Error)));
        Assert.True(mesh.Version > version);
        Assert.Equal(0, mesh.VertexCount);
        Assert.False(storage.IsBusy);
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void A_failed_fill_leaves_the_storage_mesh_as_it_was()
    {
        using var storage = new VoxelMeshStorage();
        Mesh mesh = BuildInto(BuilderKind.Normal, Checkerboard(4, 4, 4), storage)!;
        int version = mesh.Version, vertices = mesh.VertexCount;

        // 16-bit indices cannot address the 96,000 vertices of this grid: logged, no mesh.
        using var builder = new MeshBuilder();
        VoxelData big = Checkerboard(20, 20, 20);
        builder.StartMeshDrawing(big, MeshIndexes(big), Allocator.Persistent, false);
        Assert.Null(builder.GetVoxelObject(false, storage));

        Assert.Equal(version, mesh.Version);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.False(mesh.IsDisposed);
    }
}
