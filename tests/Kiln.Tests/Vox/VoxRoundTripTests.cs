/*
 * Tests VoxWriter and VoxReader against each other: a VoxFile is built in memory, written to
 * bytes, read back and compared with what went in. A writer and a reader that share one mistake
 * would still agree, so several tests also check the bytes themselves, at fixed offsets or by
 * walking the chunks with ChunkIds. The closing theory turns this round: it spoils a valid file in
 * one way at a time and expects the writer to throw.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kiln.Vox;
using Xunit;

namespace Kiln.Tests.Vox;

public class VoxRoundTripTests
{
    static VoxFile RoundTrip(VoxFile file) => VoxReader.Read(VoxWriter.Write(file));

    /// <summary>
    /// Coordinates and colour index are cast to byte without a check, so 256 would silently wrap to
    /// 0. Sizes stay ints because a side may be 256 long, while its highest coordinate is 255.
    /// </summary>
    static VoxModel Model(int x, int y, int z, params (int X, int Y, int Z, int I)[] voxels)
    {
        var model = new VoxModel(x, y, z);
        foreach (var v in voxels) model.Voxels.Add(new VoxVoxel((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.I));
        return model;
    }

    /// <summary>Chunk ids in MAIN's children, in order, walking the written bytes by their sizes.</summary>
    static List<string> ChunkIds(byte[] bytes)
    {
        var ids = new List<string>();
        // Starts past the 8 bytes of file id and version and MAIN's own 12-byte chunk header.
        for (int pos = 20; pos < bytes.Length;)
        {
            ids.Add(System.Text.Encoding.ASCII.GetString(bytes, pos, 4));
            // A chunk is a 4-byte id, its content size, its children's size, then both parts. A
            // SIZE chunk holds three ints, so the step is 12 + 12 + 0 = 24 and the next id is read
            // at 44.
            pos += 12 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4)) + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 8));
        }
        return ids;
    }

    [Fact]
    public void Single_model_comes_back_unchanged_in_a_plain_150_file()
    {
        var file = new VoxFile();
        // The last two voxels share a position but differ in colour: the list must come back with
        // its order and duplicates intact, not merged by cell.
        file.Models.Add(Model(3, 4, 5, (0, 0, 0, 1), (2, 3, 4, 200), (1, 0, 2, 7), (1, 0, 2, 9)));

        byte[] bytes = VoxWriter.Write(file);
        var back = VoxReader.Read(bytes);

        Assert.Equal("VOX "u8.ToArray(), bytes[..4]);
        Assert.Equal(150, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("MAIN"u8.ToArray(), bytes[8..12]);
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)));
        // MAIN has no content of its own, so its children's size is the whole file less the 20
        // bytes in front of them.
        Assert.Equal(bytes.Length - 20, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        // One model with default placement and no name needs no scene nodes, so no nTRN, nGRP or
        // nSHP chunk may appear.
        Assert.Equal(["SIZE", "XYZI", "RGBA"], ChunkIds(bytes));

        var model = Assert.Single(back.Models);
        Assert.Equal((3, 4, 5), (model.SizeX, model.SizeY, model.SizeZ));
        Assert.Equal(file.Models[0].Voxels, model.Voxels);
        Assert.Equal(Vector3.Zero, model.Translation);
        Assert.Equal(VoxRotation.Identity, model.Rotation);
        Assert.Equal(150, back.Version);
    }

    [Fact]
    public void Several_placed_models_keep_their_translation_rotation_and_name()
    {
        var file = new VoxFile();
        file.Models.Add(Model(2, 2, 2, (1, 1, 1, 3)));
        file.Models.Add(Model(5, 1, 3, (4, 0, 2, 4), (0, 0, 0, 5)));
        file.Models.Add(Model(1, 1, 1, (0, 0, 0, 6)));
        // The third model keeps the default placement and only the second gets a name, so the
        // defaults must survive beside set values.
        file.Models[0].Translation = new Vector3(-10, 4, 0);
        file.Models[1].Translation = new Vector3(7, 0, -300);
        file.Models[1].Rotation = 17;
        file.Models[1].Name = "arch";

        byte[] bytes = VoxWriter.Write(file);
        var back = VoxReader.Read(bytes);

        // Three SIZE/XYZI pairs come first, then the root nTRN and its nGRP, then one nTRN/nSHP
        // pair for each model, and last LAYR and RGBA: 6 + 2 + 6 + 2 = 16 chunks.
        Assert.Equal(["SIZE", "XYZI", "SIZE", "XYZI", "SIZE", "XYZI", "nTRN", "nGRP", "nTRN", "nSHP", "nTRN", "nSHP", "nTRN", "nSHP", "LAYR", "RGBA"],
            ChunkIds(bytes));
        Assert.Equal(3, back.Models.Count);
        for (int i = 0; i < 3; i++)
        {
            var (a, b) = (file.Models[i], back.Models[i]);
            Assert.Equal(a.Voxels, b.Voxels);
            Assert.Equal(a.Translation, b.Translation);
            Assert.Equal(a.Rotation, b.Rotation);
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.Voxels.Select(a.GlobalPosition), b.Voxels.Select(b.GlobalPosition));
        }
    }

    [Fact]
    public void Palette_colours_come_back_and_are_stored_one_entry_below_their_index()
    {
        var file = new VoxFile();
        file.Models.Add(Model(1, 1, 1, (0, 0, 0, 255)));
        file.Palette[1] = Color.FromBytes(10, 20, 30, 40);
        file.Palette[128] = Color.FromBytes(1, 2, 3);
        file.Palette[255] = Color.FromBytes(250, 251, 252, 253);

        byte[] bytes = VoxWriter.Write(file);
        var back = VoxReader.Read(bytes);

        Assert.True(back.HasPalette);
        // Starts at 1 because index 0 is no usable colour: the writer refuses a voxel that has it.
        for (int i = 1; i < 256; i++) Assert.Equal(file.Palette[i], back.Palette[i]);
        // RGBA is the last chunk and holds 256 entries of 4 bytes, so its entries begin 1024 bytes
        // before the end and its id 12 bytes before that.
        int entries = bytes.Length - 1024;
        Assert.Equal("RGBA"u8.ToArray(), bytes[(entries - 12)..(entries - 8)]);
        Assert.Equal(new byte[] { 10, 20, 30, 40 }, bytes[entries..(entries + 4)]);
        // Index 255 sits in entry 254, at bytes 1016 to 1019 of the table. Entry 255 has no index
        // that maps to it and stays zero.
        Assert.Equal(new byte[] { 250, 251, 252, 253 }, bytes[(entries + 254 * 4)..(entries + 255 * 4)]);
        Assert.Equal(new byte[4], bytes[(entries + 255 * 4)..]);
    }

    [Fact]
    public void Largest_model_keeps_its_far_corner_voxel()
    {
        var file = new VoxFile();
        file.Models.Add(Model(256, 256, 256, (0, 0, 0, 1), (255, 255, 255, 255), (255, 0, 128, 2)));

        var model = Assert.Single(RoundTrip(file).Models);

        Assert.Equal((256, 256, 256), (model.SizeX, model.SizeY, model.SizeZ));
        Assert.Equal(file.Models[0].Voxels, model.Voxels);
        // With no translation or rotation, positions count from half the size: 255 - 256 / 2 = 127
        // on each axis.
        Assert.Equal(new Vector3(127, 127, 127), model.GlobalPosition(new VoxVoxel(255, 255, 255, 1)));
    }

    [Fact]
    public void Version_200_is_written_when_asked_and_stream_output_matches_the_array()
    {
        var file = new VoxFile { Version = 200 };
        file.Models.Add(Model(2, 3, 4, (1, 2, 3, 4)));
        file.Models[0].Translation = new Vector3(1, 2, 3);

        byte[] bytes = VoxWriter.Write(file);
        using var stream = new MemoryStream();
        VoxWriter.Write(file, stream);

        Assert.Equal(bytes, stream.ToArray());
        Assert.Equal(200, VoxReader.Read(bytes).Version);
    }

    /// <summary>
    /// The string only labels the case and its failure message; the action does the spoiling. In
    /// the 2x2x2 model coordinates run from 0 to 1, so x = 2 is the first one outside.
    /// </summary>
    public static TheoryData<string, Action<VoxFile>> Unwritable => new()
    {
        { "version", f => f.Version = 149 },
        { "outside the model", f => f.Models[0].Voxels.Add(new VoxVoxel(2, 0, 0, 1)) },
        { "colour index 0", f => f.Models[0].Voxels.Add(new VoxVoxel(0, 0, 0, 0)) },
        { "fractional translation", f => f.Models[0].Translation = new Vector3(0.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Writer_refuses_what_the_format_cannot_hold(string name, Action<VoxFile> spoil)
    {
        var file = new VoxFile();
        file.Models.Add(Model(2, 2, 2, (1, 1, 1, 1)));
        spoil(file);

        // Assert.Throws wants this exact type: an ArgumentOutOfRangeException, though derived from
        // it, would fail the test.
        var e = Assert.Throws<ArgumentException>(() => VoxWriter.Write(file));
        Assert.False(string.IsNullOrEmpty(e.Message), name);
    }
}
