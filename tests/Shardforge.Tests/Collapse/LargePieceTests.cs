using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Rendering;
using Kiln.Vox;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Collapse;

/// <summary>
/// Pieces whose meshes need more vertices than 16-bit indices reach, and pieces that cannot be
/// built at all: in neither case may voxels leave their model without a piece that holds them.
/// </summary>
public class LargePieceTests
{
    // A checkered layer of this side meshes into 2 × 91² + 4 × 91 = 16,926 quads (top and bottom
    // faces cannot merge across colours): 67,704 vertices, past what 16-bit indices address.
    const int Side = 91;
    const int PlateCells = 2 * Side * Side, LayerCells = Side * Side;

    /// <summary>
    /// A solid plate two voxels thick, one stem voxel on its centre, and on the stem a one-voxel
    /// layer checkered in two colours: hitting the stem cuts the layer off as one piece.
    /// </summary>
    static VoxModel PlateWithCheckeredLayer()
    {
        var model = new VoxModel(Side, Side, 4);
        for (int z = 0; z < 2; z++)
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, 1));
        model.Voxels.Add(new VoxVoxel(Side / 2, Side / 2, 2, 1));
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, 3, (byte)(2 + ((x + y) & 1))));
        return model;
    }

    static Mesh? PieceMesh(SceneObject piece) => piece.GetComponentInChildren<MeshFilter>(true)?.Mesh;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_layer_cut_off_by_one_hit_falls_as_one_piece_whatever_its_vertex_count(bool delayRecalculation)
    {
        // The plate itself is shown with 32-bit indices, as the grounds are.
        using var scene = new BarScene(PlateWithCheckeredLayer(),
            new VoxelObject { collapse = true, use32BitInt = true, delayRecalculation = delayRecalculation });
        var vo = scene.Object;
        Assert.Equal(PlateCells + 1 + LayerCells, vo.GetVoxelCount());
        using var log = Log.Capture();

        // The stem is the centre cell of the grid's third layer (the centre stays the centre when x is mirrored).
        vo.AddDestruction(1f, scene.World(new Vector3(Side / 2, Side / 2, 2)), Vector3.UnitY, 0.1f);
        scene.Settle();

        Assert.Equal(PlateCells, vo.GetVoxelCount());
        var piece = Assert.Single(scene.Roots("Bar Fragment Collapsed"));
        Assert.True(piece.ActiveInHierarchy);
        var mesh = PieceMesh(piece)!;
        Assert.NotNull(mesh);
        Assert.Equal(4 * (2 * LayerCells + 4 * Side), mesh.VertexCount);
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("ERROR BUILDING MESH"));
    }

    [Theory]
    [InlineData(VoxelObject.GenerationType.Safe)]
    [InlineData(VoxelObject.GenerationType.Normal)]
    [InlineData(VoxelObject.GenerationType.Fast)]
    public void A_model_without_32_bit_indices_asked_for_still_shows_a_mesh_that_outgrows_16_bits(VoxelObject.GenerationType builder)
    {
        // One checkered layer: 67,704 vertices from the start, and every hit's rebuild as many or more.
        var model = new VoxModel(Side, Side, 1);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, 0, (byte)(2 + ((x + y) & 1))));
        using var log = Log.Capture();
        using var scene = new BarScene(model, new VoxelObject { generationType = builder });
        var vo = scene.Object;
        Assert.Equal(IndexFormat.UInt32, vo.meshFiler!.Mesh!.IndexFormat);
        Assert.Equal(4 * (2 * LayerCells + 4 * Side), vo.meshFiler.Mesh.VertexCount);

        // A hit in the middle takes one voxel: its four neighbours show a side each.
        vo.AddDestruction(1f, scene.World(new Vector3(Side / 2, Side / 2, 0)), Vector3.UnitY, 0.1f);
        scene.Settle();
        Assert.Equal(LayerCells - 1, vo.GetVoxelCount());
        Assert.Equal(4 * (2 * (LayerCells - 1) + 4 * Side + 4), vo.meshFiler.Mesh!.VertexCount);
        Assert.Equal(IndexFormat.UInt32, vo.meshFiler.Mesh.IndexFormat);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("ERROR BUILDING MESH"));
    }

    [Fact]
    public void A_piece_or_a_fragment_takes_16_bit_indices_only_while_its_vertices_fit_them()
    {
        using var allocations = new AllocationScope();
        using var host = new HeadlessHost();
        int before = NativeAllocations.LiveCount;
        ModelVoxel[] Layer(int side) =>
            Enumerable.Range(0, side * side)
                .Select(i => new ModelVoxel(new Vector3(i % side, i / side, 0), (i % side + i / side) % 2 == 0 ? new Color(200, 40, 40, 255) : new Color(40, 40, 200, 255)))
                .ToArray();

        foreach (var (side, format) in new[] { (8, IndexFormat.UInt16), (Side, IndexFormat.UInt32) })
        {
            var voxels = Layer(side);
            var pieceObject = new SceneObject("Piece " + side);
            pieceObject.AddComponent<VoxelStruct>().BuildObject(voxels, null, Allocator.Persistent, useDelay: false, origin: null);
            var pieceMesh = PieceMesh(pieceObject);
            Assert.NotNull(pieceMesh);
            Assert.Equal(4 * (2 * side * side + 4 * side), pieceMesh!.VertexCount);
            Assert.Equal(format, pieceMesh.IndexFormat);

            var fragmentObject = new SceneObject("Fragment " + side);
            fragmentObject.AddComponent<VoxelFragment>().BuildObject(voxels, Enumerable.Range(0, voxels.Length).ToList(), null, null);
            var fragmentMesh = PieceMesh(fragmentObject);
            Assert.False(fragmentObject.IsDestroyed);
            Assert.Equal(pieceMesh.VertexCount, fragmentMesh!.VertexCount);
            Assert.Equal(format, fragmentMesh.IndexFormat);
        }
        host.Step();
        Assert.Equal(before, NativeAllocations.LiveCount);
    }

    [Theory]
    [InlineData(false, VoxelObject.DestructionType.PassiveVoxelRemoval)]
    [InlineData(true, VoxelObject.DestructionType.PassiveVoxelRemoval)]
    [InlineData(false, VoxelObject.DestructionType.FragmentationRemoval)]
    [InlineData(true, VoxelObject.DestructionType.FragmentationRemoval)]
    public void A_piece_that_cannot_be_built_leaves_its_voxels_in_the_model(bool delayRecalculation, VoxelObject.DestructionType mode)
    {
        // Collapse cuts cell 0 off when cell 1 goes; the chunk mode cuts out a chunk of two voxels.
        var settings = new VoxelObject { collapse = true, delayRecalculation = delayRecalculation, debug = true };
        settings.destructionFNRS.minFragmentSize = 2;
        settings.destructionFNRS.maxFragmentSize = 3;
        using var scene = new BarScene(BarScene.Bar(5), settings, mode);
        var vo = scene.Object;
        var colorOfCell0 = vo.data.Blocks[0].color;
        using var log = Log.Capture();
        VoxelStruct.failMeshForTests = () => true;
        try
        {
            scene.Hit(1);
            scene.Settle();
        }
        finally
        {
            VoxelStruct.failMeshForTests = null;
        }

        Assert.Empty(scene.Roots("Bar Fragment Collapsed"));
        Assert.Empty(scene.Roots("Bar Fragment"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("could not be built; its voxels stay in the model"));
        if (mode == VoxelObject.DestructionType.PassiveVoxelRemoval)
        {
            // Only the hit voxel went; the group that would have fallen is still there, as it was.
            Assert.Equal([0, 2, 3, 4], Enumerable.Range(0, 5).Where(i => vo.data.Blocks[i].active));
            Assert.Equal(colorOfCell0, vo.data.Blocks[0].color);
        }
        else
        {
            Assert.Equal(5, vo.GetVoxelCount());
        }
        Assert.Equal(vo.GetVoxelCount(), vo.ActiveVoxelCount);
        // The mesh shows what the model holds: a bar of 4 cells with a gap is two boxes, a whole bar one.
        Assert.Equal(mode == VoxelObject.DestructionType.PassiveVoxelRemoval ? 48 : 24, vo.meshFiler!.Mesh!.VertexCount);
    }
}
