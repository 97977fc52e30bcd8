/*
 * Builds voxel grounds and checks the finished mesh: its index format when it is very large, and
 * its place and size on the track. The mesh is not there as soon as a ground is created, so both
 * tests run the host until the mesh filter holds vertices, for at most 10 seconds, before reading
 * anything.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Shardforge;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

public class GroundTests
{
    /// <summary>A checkerboard block: every other cell filled, so every cell shows six faces of its own.</summary>
    static ParsedVoxFile Checkerboard(int sx, int sy, int sz)
    {
        // Neighbours along an axis differ in the parity of x + y + z, so no two filled cells touch
        // face to face and no face can be dropped or merged with a neighbour's.
        var voxels = new List<ModelVoxel>();
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    if (((x + y + z) & 1) == 0)
                    {
                        var p = new Vector3(x, y, z);
                        voxels.Add(new ModelVoxel(p, p, new Color(120 + x % 5 * 20, 90, 60, 255)));
                    }
        return new ParsedVoxFile([new ParsedModel(new Vector3(sx, sy, sz), voxels)]);
    }

    [Fact]
    public void A_ground_whose_mesh_needs_more_than_65535_vertices_builds_and_shows()
    {
        using var g = new GameHost();
        var ground = RunPieces.Ground(Stage(), "models/run/ground_block.vox", 0f, 300f);
        // Set before the first frame, so that the checkerboard drawn below is the only build and
        // the wait cannot end on the mesh of the block file.
        ground.notBuildOnStart = true;
        g.Step();
        // 32 × 32 × 12 cells, half of them filled, six faces each: about 147,000 vertices.
        ground.DrawVoxelFile(Checkerboard(32, 32, 12));
        Assert.True(g.Host.RunUntilSettled(() => ground.meshFiler?.Mesh is { VertexCount: > 0 }, 10f));
        var mesh = ground.meshFiler!.Mesh!;
        Assert.True(mesh.VertexCount > 65535, $"{mesh.VertexCount} vertices");
        // 16-bit indices cannot address this many vertices; with them, triangles would point at
        // the wrong corners.
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.True(mesh.Indices.Length > 0);
    }

    [Fact]
    public void A_ground_stands_on_the_track_with_its_near_edge_and_top_where_it_was_asked()
    {
        using var g = new GameHost();
        var ground = RunPieces.Ground(Stage(), "models/run/ground_block.vox", 1f, 300f, voxelSize: 0.25f);
        Assert.True(g.Host.RunUntilSettled(() => ground.meshFiler?.Mesh is { VertexCount: > 0 }, 10f));
        var bounds = ground.meshFiler!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
        // The z asked for is the near edge, while the x asked for is the centre: 32 voxels of 0.25
        // are 8 wide, so the block spans x from -3 to 5.
        Assert.Equal(300f, bounds.Min.Z, 2);
        Assert.Equal(RunPieces.GroundTop, bounds.Max.Y, 2);
        Assert.Equal(1f, (bounds.Min.X + bounds.Max.X) * 0.5f, 2);
        Assert.Equal(32 * 0.25f, bounds.Max.X - bounds.Min.X, 2);
    }
}
