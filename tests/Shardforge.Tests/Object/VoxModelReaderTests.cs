/*
 * Checks how VOX data becomes parsed models with positions, colours and placements in the world's
 * terms. The tests build a VoxFile in memory and convert it directly, write it to bytes and read
 * it back, or load it as a packaged file through a host. Between them they pin the mirroring in x,
 * the handling of cells listed more than once, the memory cost of many placements, and the errors
 * logged for input that cannot be read.
 */
using System.Numerics;
using Kiln;
using Kiln.Vox;
using Xunit;

namespace Shardforge.Tests.Object;

public class VoxModelReaderTests
{
    [Fact]
    public void Convert_keeps_model_order_cells_placed_positions_and_palette_colours_on_the_byte_scale()
    {
        // The three sides differ, so a conversion that swapped two axes would show up in the size.
        var first = new VoxModel(3, 4, 5);
        first.Voxels.Add(new VoxVoxel(2, 1, 4, 7));
        first.Voxels.Add(new VoxVoxel(0, 3, 0, 1));
        first.Translation = new Vector3(10, 20, 30);
        var second = VoxFiles.Box(1, 1, 1, 7);
        var vox = new VoxFile();
        vox.Models.Add(first);
        vox.Models.Add(second);
        vox.Palette = VoxPalette.Default;
        // Set after the default palette is assigned, since that assignment would replace this
        // entry. The first voxel uses index 7, so its parsed colour has to match these bytes.
        vox.Palette[7] = Color.FromBytes(10, 128, 250, 200);

        // Through the bytes, as the engine reads files.
        var parsed = VoxModelReader.ReadBuffer(VoxWriter.Write(vox))!;

        Assert.Equal(2, parsed.models.Count);
        var model = parsed.models[0];
        Assert.Equal(new Vector3(3, 4, 5), model.size);
        Assert.Equal(2, model.voxels.Count);
        // Cells mirrored in x (file x becomes 3 − 1 − x), the placed position negated in x.
        Assert.Equal(new Vector3(0, 1, 4), model.voxels[0].position);
        Assert.Equal(new Color(10, 128, 250, 200), model.voxels[0].color);
        // The expected position starts from the model's own GlobalPosition, so this checks the
        // negated x and leaves the pivot arithmetic to that method.
        var placed = first.GlobalPosition(first.Voxels[0]);
        Assert.Equal(new Vector3(-placed.X, placed.Y, placed.Z), model.voxels[0].globalPosition);
        // File cell (0, 3, 0) in a grid 3 wide: 3 − 1 − 0 = 2, while y and z stay.
        Assert.Equal(new Vector3(2, 3, 0), model.voxels[1].position);
        Assert.Equal(new Vector3(1, 1, 1), parsed.models[1].size);
    }

    /// <summary>
    /// The number is how many times cell 0 is listed again after both cells have been listed once.
    /// </summary>
    public static TheoryData<string, int> CellsListedAgain => new()
    {
        { "few repeats", 1 },
        { "more listings than the model has cells", 50 },
    };

    [Theory]
    [MemberData(nameof(CellsListedAgain))]
    public void A_cell_listed_again_is_converted_once_where_first_listed_with_its_last_colour(string name, int extra)
    {
        // A 2x1x1 model: cell 0 listed with colours 1, then cell 1, then cell 0 again (colour 3, then 4 …).
        var model = new VoxModel(2, 1, 1);
        model.Voxels.Add(new VoxVoxel(0, 0, 0, 1));
        model.Voxels.Add(new VoxVoxel(1, 0, 0, 2));
        for (int i = 0; i < extra; i++) model.Voxels.Add(new VoxVoxel(0, 0, 0, (byte)(3 + i)));
        var vox = new VoxFile();
        vox.Models.Add(model);
        vox.Palette = VoxPalette.Default;

        var parsed = VoxModelReader.Convert(vox).models[0];

        // Mirrored in x: file cell 0 is grid cell 1.
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(0, 0, 0)], parsed.voxels.Select(v => v.position).ToArray());
        // The last repeat has i = extra − 1, so its colour index is 3 + extra − 1 = 2 + extra: 3
        // for one repeat, 52 for fifty.
        var last = vox.Palette.GetBytes(2 + extra);
        Assert.True(new Color(last.R, last.G, last.B, last.A) == parsed.voxels[0].color, name);
        // The file as it is stored keeps every listing.
        Assert.Equal(2 + extra, model.Voxels.Count);
    }

    [Fact]
    public void A_cell_listed_a_million_times_and_placed_4096_times_converts_to_one_voxel_per_placement()
    {
        // 4 MB: a 1x1x1 model listing its cell 1,000,000 times, placed 4,096 times through one group.
        // Converted listing by listing that was 40 MB per placement, 160 GB in all.
        var model = new VoxModel(1, 1, 1);
        // Colour indices run from 1 to 255 and start over, so index 0 is not used and neighbouring
        // listings differ in colour.
        for (int i = 0; i < 1_000_000; i++) model.Voxels.Add(new VoxVoxel(0, 0, 0, (byte)(1 + i % 255)));
        var plain = new VoxFile();
        plain.Models.Add(model);
        byte[] bytes = VoxFiles.WithGraph(VoxWriter.Write(plain), Enumerable.Repeat(2, VoxReader.MaxInstances).ToArray(), [(2, 3, null, null)], 3);
        var file = VoxReader.Read(bytes);
        var placements = VoxModelReader.Placements(file);
        // Checked first, so that a low memory figure below cannot come from placements having been
        // dropped.
        Assert.Equal(VoxReader.MaxInstances, placements.Count);

        const long Limit = 64L << 20;
        // This counter only grows, whatever the collector frees, so the difference is the total
        // allocated and not what is still held. It is read after the file is loaded, which keeps
        // the million listings out of the figure, and it covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int converted = 0;
        foreach (var (_, parsed) in VoxModelReader.ConvertPlacements(file))
        {
            Assert.Single(parsed.voxels);
            converted++;
            // Stops a conversion that multiplies the file long before the machine runs out of memory.
            if (GC.GetAllocatedBytesForCurrentThread() - before > Limit) break;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Asserted before the count: an early break leaves both wrong, and the bytes are the
        // useful message. The limit of 64 MiB comes to 16 KiB for each of 4,096 placements.
        Assert.True(allocated <= Limit, $"{converted} placements converted with {allocated:N0} bytes");
        Assert.Equal(VoxReader.MaxInstances, converted);
    }

    [Fact]
    public void A_malformed_buffer_logs_the_readers_message_as_an_error_and_yields_nothing()
    {
        using var log = Log.Capture();
        // The expected text comes from the reader itself, so rewording its message does not break
        // this test.
        Assert.False(VoxReader.TryRead("VOX junk"u8, out _, out string? readerMessage));

        Assert.Null(VoxModelReader.ReadBuffer("VOX junk"u8, "models/bad.vox"));

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(readerMessage!, error);
        Assert.Contains("models/bad.vox", error);
    }

    [Fact]
    public void Reading_a_packaged_file_goes_through_the_packaged_file_reader()
    {
        using var files = new VoxFiles();
        files.Write("models/two.vox", VoxFiles.Box(2, 1, 1));
        files.WriteBytes("models/bad.vox", "nonsense"u8.ToArray());
        using var host = new Kiln.Hosts.HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();

        Assert.Equal(2, VoxModelReader.ReadFile("models/two.vox")!.models[0].voxels.Count);
        Assert.Null(VoxModelReader.ReadFile("models/bad.vox"));
        Assert.Null(VoxModelReader.ReadFile("models/missing.vox"));

        // The good file adds no error; the three reads together log two.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count());
    }
}
