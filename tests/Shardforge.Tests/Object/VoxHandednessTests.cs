using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Vox;
using Xunit;

namespace Shardforge.Tests.Object;

/// <summary>
/// VOX files are right-handed with z up, the world is left-handed with y up: a model must come out
/// as its author made it, not as its mirror image, whichever way the file turns it.
/// </summary>
public class VoxHandednessTests
{
    /// <summary>A 3×3×3 cube whose six face centres have colour indices 1 (+x) to 6 (−z); the rest is index 7.</summary>
    public static VoxModel FaceCube()
    {
        var model = new VoxModel(3, 3, 3);
        for (int z = 0; z < 3; z++)
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                    model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, Face(x, y, z)));
        return model;
    }

    static byte Face(int x, int y, int z) => (x, y, z) switch
    {
        (2, 1, 1) => 1, (0, 1, 1) => 2, (1, 2, 1) => 3, (1, 0, 1) => 4, (1, 1, 2) => 5, (1, 1, 0) => 6, _ => 7,
    };

    /// <summary>World offset from the model's centre of the cell that has colour index <paramref name="index"/>.</summary>
    static Vector3 WorldOf(VoxelObject vo, VoxPalette palette, int index)
    {
        var (r, g, b, a) = palette.GetBytes(index);
        var wanted = new Voxel(new Color(r, g, b, a), true).color;
        var data = vo.data;
        for (int i = 0; i < data.Blocks.Length; i++)
            if (data.Blocks[i].active && data.Blocks[i].color == wanted)
            {
                var cell = VoxelIndex.To3D(i, data.Size.X, data.Size.Y);
                var centre = (new Vector3(data.Size.X, data.Size.Y, data.Size.Z) - Vector3.One) / 2f;
                var t = vo.meshFiler!.Transform;
                var d = t.TransformPoint(cell) - t.TransformPoint(centre);
                // Whole cells apart; + 0 turns a −0 into 0 for the comparisons.
                return new Vector3(MathF.Round(d.X) + 0f, MathF.Round(d.Y) + 0f, MathF.Round(d.Z) + 0f);
            }
        throw new InvalidOperationException("no cell of colour " + index);
    }

    static VoxelObject Build(HeadlessHost host, VoxFile file)
    {
        var parsed = VoxModelReader.ReadBuffer(VoxWriter.Write(file))!;
        var vo = new SceneObject("Cube").AddComponent(new VoxelObject { notBuildOnStart = true, buildEntire = false, createCollider = false });
        vo.DrawVoxelFile(parsed);
        host.Step(2);
        return vo;
    }

    [Fact]
    public void A_coloured_face_cube_keeps_its_handedness()
    {
        using var host = new HeadlessHost();
        var file = new VoxFile { Palette = VoxPalette.Default };
        file.Models.Add(FaceCube());
        var vo = Build(host, file);

        Vector3 px = WorldOf(vo, file.Palette, 1), py = WorldOf(vo, file.Palette, 3), pz = WorldOf(vo, file.Palette, 5);
        // Up stays up and the file's +y faces world −z, towards the game's camera, as before.
        Assert.Equal(new Vector3(0, 1, 0), pz);
        Assert.Equal(new Vector3(0, 0, -1), py);
        // Seen from the file's −y (the editor's front, world +z), +x is on the viewer's right, which
        // in the left-handed world looking along −z is world −x.
        Assert.Equal(new Vector3(-1, 0, 0), px);
        Assert.Equal(-px, WorldOf(vo, file.Palette, 2));
        // A right-handed triple in the file's numbers must become a left-handed one in the world's.
        Assert.Equal(-1f, Vector3.Dot(Vector3.Cross(px, py), pz));
    }

    [Theory]
    [InlineData((byte)17)]   // a quarter turn about z
    [InlineData((byte)40)]   // a quarter turn about x
    [InlineData((byte)100)]  // a half turn about x
    [InlineData((byte)20)]   // a mirror in x, as an editor's flip stores it
    public void The_files_rotation_is_applied_to_the_cells_about_the_pivot(byte rotation)
    {
        using var host = new HeadlessHost();
        var file = new VoxFile { Palette = VoxPalette.Default };
        var cube = FaceCube();
        var bar = new VoxModel(5, 1, 1);
        for (int x = 0; x < 5; x++) bar.Voxels.Add(new VoxVoxel((byte)x, 0, 0, (byte)(x == 4 ? 1 : 7)));
        cube.Rotation = rotation;
        file.Models.Add(cube);
        var vo = Build(host, file);

        // Each face colour sits where the rotation (then the one mirror) sends its face.
        var turn = VoxRotation.ToMatrix(rotation);
        foreach (var (index, normal) in new[] { (1, Vector3.UnitX), (3, Vector3.UnitY), (5, Vector3.UnitZ), (6, -Vector3.UnitZ) })
        {
            var f = Vector3.Transform(normal, turn);
            Assert.Equal(new Vector3(-f.X + 0f, f.Z + 0f, -f.Y + 0f), WorldOf(vo, file.Palette, index));
        }

        // A long bar turned by the file: the grid takes the turned size.
        bar.Rotation = rotation;
        var parsed = VoxModelReader.Convert(new VoxFile { Models = { bar } });
        var size = Vector3.Abs(Vector3.Transform(new Vector3(5, 1, 1), turn));
        Assert.Equal(size, parsed.models[0].size);
        Assert.All(parsed.models[0].voxels, v => Assert.True(v.position.X < size.X && v.position.Y < size.Y && v.position.Z < size.Z && Vector3.Min(v.position, Vector3.Zero) == Vector3.Zero));
    }

    [Fact]
    public void Every_placement_of_a_model_is_listed_and_converted_with_its_own_turn()
    {
        var file = new VoxFile { Palette = VoxPalette.Default };
        var bar = new VoxModel(3, 1, 1);
        for (int x = 0; x < 3; x++) bar.Voxels.Add(new VoxVoxel((byte)x, 0, 0, 1));
        file.Models.Add(bar);
        file.Models.Add(new VoxModel(1, 1, 1) { Voxels = { new VoxVoxel(0, 0, 0, 1) } });
        file.Instances.Add(new VoxInstance(0, new Vector3(0, 0, 0), VoxRotation.Identity, null));
        file.Instances.Add(new VoxInstance(0, new Vector3(10, 0, 0), 17, "turned"));

        var placements = VoxModelReader.Placements(file);

        // Both placements of model 0, then model 1, which the graph never placed.
        Assert.Equal([0, 0, 1], placements.Select(p => p.Model));
        var turned = VoxModelReader.ConvertModel(file, placements[1]);
        Assert.Equal(new Vector3(1, 3, 1), turned.size);
        Assert.Equal(-10f, turned.voxels.Average(v => v.globalPosition.X), 3);
    }
}
