/*
 * Checks how VoxelStruct turns a list of voxels into a piece with its own grid, mesh and convex
 * collider, and who cleans up afterwards. BuildObject either finishes before it returns or, with
 * useDelay, leaves a pending builder that the next frame completes. The tests cover both routes,
 * the piece without an owner, and a piece destroyed halfway, using the live native allocation
 * count to show that containers are released.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Destruction;

public class VoxelStructTests
{
    static ModelVoxel[] Voxels(params (int x, int y, int z)[] cells) =>
        cells.Select(c => new ModelVoxel(new Vector3(c.x, c.y, c.z), new Color(255, 128, 0, 255))).ToArray();

    /// <summary>
    /// In the second row x runs from 3 to 6, so it gives 3 + 1 = 4, while y and z have no extent
    /// and get the minimum of 2.
    /// </summary>
    [Theory]
    // Each axis is max(1, largest coordinate after the minimum is taken off) + 1.
    [InlineData(new[] { 5, 5, 5 }, 2, 2, 2)]
    [InlineData(new[] { 3, 4, 5, 6, 4, 5 }, 4, 2, 2)]
    [InlineData(new[] { 0, 0, 0, 0, 3, 0, 0, 0, 7 }, 2, 4, 8)]
    public void The_pieces_grid_spans_its_voxels_from_the_minimum_corner(int[] flat, int sx, int sy, int sz)
    {
        using var host = new HeadlessHost();
        // Each voxel is three consecutive numbers, since attribute arguments cannot hold tuples.
        var cells = Enumerable.Range(0, flat.Length / 3).Select(i => (flat[3 * i], flat[3 * i + 1], flat[3 * i + 2])).ToArray();
        var piece = new SceneObject("Piece").AddComponent<VoxelStruct>();
        var origin = new SceneObject("Owner").AddComponent<VoxelObject>();

        // Without the delay the mesh is there on return, so the checks need no frame step.
        piece.BuildObject(Voxels(cells), null, Allocator.Persistent, useDelay: false, origin);

        Assert.Equal(new Int3(sx, sy, sz), piece.length);
        Assert.Same(origin, piece.voxOrigin);
        Assert.Null(piece.builder);
        var child = piece.Transform.Find("VoxelModel 1")!.SceneObject;
        var mesh = child.GetComponent<MeshFilter>()!.Mesh!;
        // Separate unit voxels: six faces each.
        Assert.Equal(cells.Length * 24, mesh.VertexCount);
        Assert.Same(mesh, child.GetComponent<MeshCollider>()!.Mesh);
        Assert.True(child.GetComponent<MeshCollider>()!.Convex);
    }

    [Fact]
    public void Without_an_origin_the_piece_loses_its_component_after_building()
    {
        using var host = new HeadlessHost();
        var piece = new SceneObject("Piece");
        piece.AddComponent<VoxelStruct>().BuildObject(Voxels((1, 1, 1), (2, 1, 1)), null, Allocator.Persistent, false, null);
        // The component goes in the frame after the build; the child holding the mesh stays.
        host.Step();
        Assert.Null(piece.GetComponent<VoxelStruct>());
        Assert.NotNull(piece.Transform.Find("VoxelModel 1")!.SceneObject.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void The_one_frame_variant_takes_its_mesh_in_the_next_frame_and_waits_switched_off()
    {
        using var allocations = new AllocationScope();
        using var host = new HeadlessHost();
        int before = NativeAllocations.LiveCount;
        var owner = new SceneObject("Owner").AddComponent<VoxelObject>();
        var pieceObject = new SceneObject("Piece");
        var piece = pieceObject.AddComponent<VoxelStruct>();

        piece.BuildObject(Voxels((0, 0, 0)), null, Allocator.Persistent, useDelay: true, owner);
        // Until the next frame the piece keeps its builder and stays switched on. Taking the mesh
        // ends both and frees the containers.
        Assert.True(piece.IsPending);
        Assert.NotNull(piece.builder);
        Assert.True(pieceObject.ActiveSelf);

        host.Step();
        Assert.False(piece.IsPending);
        Assert.False(pieceObject.ActiveSelf);
        Assert.Same(owner, piece.voxOrigin);
        Assert.Equal(before, NativeAllocations.LiveCount);
    }

    [Fact]
    public void A_piece_destroyed_while_its_job_runs_releases_its_containers()
    {
        using var allocations = new AllocationScope();
        using var host = new HeadlessHost();
        int before = NativeAllocations.LiveCount;
        var pieceObject = new SceneObject("Piece");
        pieceObject.AddComponent<VoxelStruct>().BuildObject(Voxels((0, 0, 0), (1, 0, 0)), null, Allocator.Persistent, true, null);
        // Proves the running build holds native memory; otherwise the final comparison would pass
        // without testing anything.
        Assert.True(NativeAllocations.LiveCount > before);
        SceneObject.Destroy(pieceObject);
        host.Step();
        Assert.Equal(before, NativeAllocations.LiveCount);
    }
}
