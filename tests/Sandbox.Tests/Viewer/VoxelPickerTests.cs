/*
 * Checks that VoxelPicker.Raycast finds the right cell, face point, normal and distance, and the
 * nearest of several objects. Grid builds a small model under a moved and turned holder, and the
 * tests state rays in the mesh's local space and convert them to world space, so a picker that
 * ignored the transform would fail. The host must step after the model is drawn, because the tests
 * read the mesh transform straight away.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Shardforge.Tests.Viewer;

public class VoxelPickerTests
{
    /// <summary>A 4×3×2 grid, solid but for a tunnel of empty cells along x at y = 1, z = 1, under an object moved and turned.</summary>
    static VoxelObject Grid(HeadlessHost host)
    {
        // The tunnel takes 4 of the 24 cells, which leaves 20 solid ones.
        var model = new ParsedModel(new Vector3(4, 3, 2), new List<ModelVoxel>());
        for (int z = 0; z < 2; z++)
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 4; x++)
                    if (!(y == 1 && z == 1)) model.voxels.Add(new ModelVoxel(new Vector3(x, y, z), new Color(200, 100, 50, 255)));
        var holder = new SceneObject("Picked");
        holder.Transform.Position = new Vector3(5, 2, -3);
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // The flags are set before the component is attached, so they are in place when it starts.
        // With no collider made, a hit has to come from the voxel data.
        var vo = holder.AddComponent(new VoxelObject { notBuildOnStart = true, buildEntire = false, createCollider = false });
        vo.DrawVoxelFile(new ParsedVoxFile([model]));
        host.Step(2);
        return vo;
    }

    // Rays in the mesh object's local space (cell c spans c ± 0.5): origin, direction, the cell hit
    // (or none), the local point and the local normal.
    public static TheoryData<Vector3, Vector3, int[]?, Vector3, Vector3> Rays => new()
    {
        { new(-3, 0, 0), new(1, 0, 0), [0, 0, 0], new(-0.5f, 0, 0), new(-1, 0, 0) },
        { new(9, 2, 0), new(-1, 0, 0), [3, 2, 0], new(3.5f, 2, 0), new(1, 0, 0) },
        { new(1, 1, 5), new(0, 0, -1), [1, 1, 0], new(1, 1, 0.5f), new(0, 0, 1) },          // through the empty cell above
        { new(-3, 1, 1), new(1, 0, 0), null, default, default },                             // down the tunnel and out
        { new(2, -4, 1), new(0, 1, 0), [2, 0, 1], new(2, -0.5f, 1), new(0, -1, 0) },
        { new(-2, -2, 0.2f), new(1, 1, 0), [0, 0, 0], new(-0.5f, -0.5f, 0.2f), new(-1, 0, 0) }, // exactly on an edge: no slipping through
        { new(0, 5, 0), new(1, 0, 0), null, default, default },                               // passes above
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void The_ray_stops_at_the_first_solid_cell_with_the_face_point_and_normal(Vector3 origin, Vector3 direction, int[]? cell, Vector3 point, Vector3 normal)
    {
        using var host = new HeadlessHost();
        var vo = Grid(host);
        var mesh = vo.meshFiler!.Transform;
        // The origin is transformed as a point and the direction as a vector, without the
        // translation. Normalizing keeps distances along the ray in world units.
        var ray = new Ray(mesh.TransformPoint(origin), Vector3.Normalize(Vector3.TransformNormal(direction, mesh.LocalToWorld)));

        bool hit = VoxelPicker.Raycast(vo, ray, out var h);

        Assert.Equal(cell != null, hit);
        // A miss has no cell, point or normal to compare; the table's defaults only fill the
        // columns.
        if (cell == null) return;
        Assert.Equal(new Int3(cell[0], cell[1], cell[2]), h.Cell);
        Assert.True(Vector3.Distance(mesh.TransformPoint(point), h.Point) < 1e-3f, $"{mesh.InverseTransformPoint(h.Point)}");
        var worldNormal = Vector3.Normalize(Vector3.TransformNormal(normal, mesh.LocalToWorld));
        Assert.True(Vector3.Distance(worldNormal, h.Normal) < 1e-3f, $"{h.Normal}");
        Assert.Equal(Vector3.Distance(ray.Origin, h.Point), h.Distance, 3);
    }

    [Fact]
    public void The_nearest_of_several_objects_is_picked_and_an_emptied_cell_is_seen_through()
    {
        using var host = new HeadlessHost();
        var near = Grid(host);
        var far = Grid(host);
        // Both holders have the same rotation, so far lies 10 cells along near's own x axis with
        // its rows in line. Near's row spans -0.5 to 3.5 on the ray and far's begins at 9.5.
        far.Transform.Position = near.Transform.Position + near.meshFiler!.Transform.TransformVector(new Vector3(10, 0, 0));
        var mesh = near.meshFiler!.Transform;
        var ray = new Ray(mesh.TransformPoint(new Vector3(-3, 0, 0)), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, mesh.LocalToWorld)));

        // The farther object is listed first, so a picker that returned the first object hit in
        // list order would fail.
        Assert.True(VoxelPicker.Raycast([far, near], ray, out var first));
        Assert.Same(near, first.Target);

        // Clears the whole row y = 0, z = 0 in the data without rebuilding the mesh, so the picker
        // must read the cells as they are now. The ray then crosses near and enters far at its
        // cell 0, 0, 0.
        for (int x = 0; x < 4; x++) near.data.Blocks[VoxelIndex.Flat(x, 0, 0, near.data.Size)].active = false;
        Assert.True(VoxelPicker.Raycast([far, near], ray, out var second));
        Assert.Same(far, second.Target);
        Assert.Equal(new Int3(0, 0, 0), second.Cell);
    }
}
