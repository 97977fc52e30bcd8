/*
 * Checks what VoxReader makes of valid and merely sloppy files: palettes, skipped chunks, dropped
 * voxels, scene graph placement, and limits on instances, cells and allocation. The files are
 * built in memory with VoxBytes and read with VoxReader.Read or TryRead. Where the reader is meant
 * to carry on despite a problem, a log capture is opened before the read and its warnings are part
 * of the expected result.
 */
using System.Numerics;
using Kiln.Vox;
using Xunit;

namespace Kiln.Tests.Vox;

public class VoxReaderTests
{
    [Fact]
    public void File_without_palette_uses_the_default_colours()
    {
        var file = VoxReader.Read(VoxBytes.File(m => m.Model(2, 2, 2, (1, 1, 1, 255))));

        Assert.False(file.HasPalette);
        Assert.Equal(Color.White, file.Palette[1]);
        Assert.Equal(Color.FromHex("111111ff"), file.Palette[255]);
        Assert.Equal(new VoxVoxel(1, 1, 1, 255), Assert.Single(file.Models[0].Voxels));
    }

    [Fact]
    public void Palette_entry_k_is_the_colour_of_index_k_plus_one()
    {
        var bytes = VoxBytes.File(m => m
            .Model(1, 1, 1, (0, 0, 0, 1))
            .Rgba(k => ((byte)k, (byte)(255 - k), 7, 255)));

        var file = VoxReader.Read(bytes);

        Assert.True(file.HasPalette);
        // Entry 0 was written as (0, 255, 7) and lands at index 1; entry 254, written as (254, 1,
        // 7), lands at index 255.
        Assert.Equal(Color.FromBytes(0, 255, 7), file.Palette[1]);
        Assert.Equal(Color.FromBytes(254, 1, 7), file.Palette[255]);
        // Index 0 means no voxel and stays clear, although the file supplies 256 entries.
        Assert.Equal(Color.Clear, file.Palette[0]);
    }

    [Fact]
    public void Unknown_chunks_and_chunks_with_children_are_skipped_by_their_sizes()
    {
        var bytes = VoxBytes.File(m => m
            .Chunk("PACK", c => c.Int(2))
            .Model(3, 3, 3, (0, 1, 2, 9))
            .Chunk("LAYR", c => c.Int(0).Dict("_name", "ground").Int(-1))
            .Chunk("MATL", c => c.Int(9).Dict("_type", "_metal", "_rough", "0.1"))
            .Chunk("rOBJ", c => c.Dict("_type", "_bloom"))
            .Chunk("rCAM", c => c.Int(0).Dict("_mode", "pers"))
            .Chunk("NOTE", c => c.Int(1).Str("note"))
            .Chunk("IMAP", c => c.Raw(new byte[256]))
            .Chunk("ZZZZ", c => c.Raw(1, 2, 3), k => k.Size(999, 999, 999)) // nested bytes are not read as chunks
            .Model(1, 2, 1, (0, 1, 0, 3)));

        var file = VoxReader.Read(bytes);

        // Had the SIZE nested in ZZZZ been read, its 999 would have raised a format error. Finding
        // the second model shows that the skip covered content and children alike.
        Assert.Equal(2, file.Models.Count);
        Assert.Equal(new VoxVoxel(0, 1, 2, 9), Assert.Single(file.Models[0].Voxels));
        Assert.Equal((1, 2, 1), (file.Models[1].SizeX, file.Models[1].SizeY, file.Models[1].SizeZ));
    }

    [Theory]
    [InlineData(150)]
    [InlineData(200)]
    public void Both_versions_are_read(int version)
    {
        var file = VoxReader.Read(VoxBytes.File(m => m.Model(1, 1, 1, (0, 0, 0, 5)), version));
        Assert.Equal(version, file.Version);
        Assert.Single(file.Models[0].Voxels);
    }

    [Fact]
    public void Voxels_outside_the_model_are_skipped_with_one_warning_per_model_and_empty_ones_silently()
    {
        var bytes = VoxBytes.File(m => m
            .Model(2, 2, 2, (0, 0, 0, 1), (2, 0, 0, 1), (0, 5, 0, 1), (1, 1, 1, 0), (1, 1, 1, 4), (0, 0, 2, 7))
            .Model(4, 4, 4, (3, 3, 3, 1), (3, 3, 4, 1))
            .Model(4, 4, 4, (1, 1, 1, 0)));
        using var log = Log.Capture();

        var file = VoxReader.Read(bytes);

        // Of six voxels, three lie outside the 2x2x2 bounds and one has colour index 0, which
        // leaves two in file order.
        Assert.Equal([new VoxVoxel(0, 0, 0, 1), new VoxVoxel(1, 1, 1, 4)], file.Models[0].Voxels);
        Assert.Equal([new VoxVoxel(3, 3, 3, 1)], file.Models[1].Voxels);
        Assert.Empty(file.Models[2].Voxels);
        var warnings = log.Messages(LogLevel.Warning).ToList();
        // The third model held only an empty voxel, so it adds no warning.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("model 0 (chunk 'XYZI' at offset 44) has 3 voxels outside its 2x2x2 size", warnings[0]);
        Assert.Contains("model 1", warnings[1]);
        Assert.Contains("1 voxels outside its 4x4x4 size", warnings[1]);
    }

    [Theory]
    [InlineData(5, 6, 7)]
    [InlineData(256, 256, 256)]
    [InlineData(256, 1, 256)]
    public void Long_voxel_runs_keep_exactly_the_coloured_voxels_inside_the_model_in_order(int sx, int sy, int sz)
    {
        // The seed depends only on the size, so each row repeats the same voxels on every run.
        var random = new Random(sx * 31 + sy);
        var all = new (int X, int Y, int Z, int I)[1003];
        for (int i = 0; i < all.Length; i++)
        {
            // Mostly good voxels in long clean stretches; the dropped ones sit just past one bound or are empty.
            var v = (X: random.Next(sx), Y: random.Next(sy), Z: random.Next(sz), I: random.Next(1, 256));
            // Cases 0 to 3 spoil one voxel in three on average, and in one respect only; the other
            // eight values leave it as it is.
            switch (random.Next(12))
            {
                // For size 5 this gives X = 5, the first position outside. For size 256 it is
                // capped at 255, which is still inside, because a coordinate is stored in one
                // byte.
                case 0: v.X = Math.Min(sx, 255); break;
                case 1: v.Y = Math.Min(sy, 255); break;
                case 2: v.Z = Math.Min(sz, 255); break;
                case 3: v.I = 0; break;
            }
            all[i] = v;
        }
        var expected = all.Where(v => v.X < sx && v.Y < sy && v.Z < sz && v.I != 0)
            .Select(v => new VoxVoxel((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.I)).ToList();
        // Empty voxels are not counted, since the reader drops them without a warning.
        int outside = all.Count(v => v.I != 0 && !(v.X < sx && v.Y < sy && v.Z < sz));
        using var log = Log.Capture();

        var file = VoxReader.Read(VoxBytes.File(m => m.Model(sx, sy, sz, all)));

        Assert.Equal(expected, file.Models[0].Voxels);
        // With 256 on all three axes no byte can be out of range, so that row takes the branch
        // that expects no warnings.
        if (outside > 0) Assert.True(log.Contains($"has {outside} voxels outside its {sx}x{sy}x{sz} size"));
        else Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Voxel_count_past_the_chunk_is_clamped_to_the_voxels_present_without_allocating_for_the_claim()
    {
        var bytes = VoxBytes.File(m => m
            .Size(4, 4, 4)
            .Chunk("XYZI", c => c.Int(500_000_000).Raw(1, 2, 3, 4, 3, 2, 1, 9, 0xEE)));
        using var log = Log.Capture();

        // Counts only this thread's allocations, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var file = VoxReader.Read(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Nine bytes follow the count: two whole voxels of 4 bytes and a stray one, which is
        // ignored.
        Assert.Equal([new VoxVoxel(1, 2, 3, 4), new VoxVoxel(3, 2, 1, 9)], file.Models[0].Voxels);
        Assert.True(log.Contains("chunk 'XYZI' at offset 44 claims 500000000 voxels but holds only 2; reading 2"));
        Assert.True(allocated < 64 * 1024, $"reading a 100-byte file allocated {allocated} bytes");
    }

    [Fact]
    public void Scene_graph_places_each_model_by_the_transforms_on_its_path()
    {
        // 0 (root, rotated a quarter turn about z, moved 10 along x) → group 1 → transforms 2 and 4 → shapes.
        var bytes = VoxBytes.File(m => m
            .Model(2, 2, 2, (0, 0, 0, 1))
            .Model(2, 2, 2, (1, 1, 1, 1))
            .Model(2, 2, 2, (1, 0, 1, 1))
            .Transform(0, 1, "_t", "10 0 0", "_r", "17")
            .Group(1, 2, 4)
            .Chunk("nTRN", c => c.Int(2).Dict("_name", "tower").Int(3).Int(-1).Int(0).Int(1).Dict("_t", "1 2 3", "_r", "17"))
            .Shape(3, 0)
            .Transform(4, 5, "_t", "-4 0 7")
            .Shape(5, 1, 0)); // model 0 again: the first placement stays

        var file = VoxReader.Read(bytes);

        var tower = file.Models[0];
        // Root rotation 17 turns (1, 2, 3) into (-2, 1, 3); rotations compose to a half turn (52).
        Assert.Equal(new Vector3(8, 1, 3), tower.Translation);
        Assert.Equal(52, tower.Rotation);
        Assert.Equal("tower", tower.Name);
        // The root turns (-4, 0, 7) into (0, -4, 7) and then adds its own 10 along x.
        Assert.Equal(new Vector3(10, -4, 7), file.Models[1].Translation);
        // Transform 4 has no rotation of its own, so the root's 17 remains.
        Assert.Equal(17, file.Models[1].Rotation);
        Assert.Null(file.Models[1].Name);
        // Not in the graph: untouched.
        Assert.Equal(Vector3.Zero, file.Models[2].Translation);
        Assert.Equal(VoxRotation.Identity, file.Models[2].Rotation);
    }

    [Fact]
    public void A_sub_graph_shared_by_two_parents_is_walked_once()
    {
        // A chain of groups where every group lists the next one twice: 2^60 paths if walked naively.
        var bytes = VoxBytes.File(m =>
        {
            m.Model(1, 1, 1, (0, 0, 0, 1)).Transform(0, 1);
            // Adds groups 1 to 60; the last one points twice to the shape with id 61.
            for (int g = 1; g <= 60; g++) m.Group(g, g + 1, g + 1);
            m.Shape(61, 0);
        });

        // Returning at all is the main check here, since a walk along each path would not finish.
        var file = VoxReader.Read(bytes);

        Assert.Single(file.Models);
    }

    [Fact]
    public void A_model_placed_along_several_paths_gets_one_instance_per_path()
    {
        // Root group → two transforms onto one shared group → shape of model 0, plus a direct shape.
        var bytes = VoxBytes.File(m => m
            .Model(2, 2, 2, (0, 0, 0, 1))
            .Transform(0, 1)
            .Group(1, 2, 3)
            .Chunk("nTRN", c => c.Int(2).Dict("_name", "left").Int(4).Int(-1).Int(0).Int(1).Dict("_t", "-5 0 0"))
            .Chunk("nTRN", c => c.Int(3).Dict("_name", "right").Int(4).Int(-1).Int(0).Int(1).Dict("_t", "5 0 0", "_r", "17"))
            .Group(4, 5)
            .Transform(5, 6, "_t", "0 0 1")
            .Shape(6, 0));

        var file = VoxReader.Read(bytes);

        // Both paths share the inner transform, which adds 1 along z; the quarter turn about z on
        // the right path leaves that offset unchanged. The name is null because the transform
        // directly above the shape has none, and "left" and "right" further up are not passed
        // down.
        Assert.Equal([new VoxInstance(0, new Vector3(-5, 0, 1), VoxRotation.Identity, null),
                      new VoxInstance(0, new Vector3(5, 0, 1), 17, null)], file.Instances);
        // The model itself keeps its first placement.
        Assert.Equal(new Vector3(-5, 0, 1), file.Models[0].Translation);
    }

    [Fact]
    public void Instances_past_the_limit_are_dropped_with_a_warning()
    {
        // Twelve levels of groups listing the next one twice: 4096 paths to the shape, then twice as many.
        var bytes = VoxBytes.File(m =>
        {
            m.Model(1, 1, 1, (0, 0, 0, 1)).Transform(0, 1);
            // Thirteen groups with two links each make 2^13 = 8192 paths to the shape.
            for (int g = 1; g <= 13; g++) m.Group(g, g + 1, g + 1);
            m.Shape(14, 0);
        });
        using var log = Log.Capture();

        var file = VoxReader.Read(bytes);

        // Reading succeeds with the list filled exactly to the limit; the surplus is dropped, not
        // treated as a format error.
        Assert.Equal(VoxReader.MaxInstances, file.Instances.Count);
        Assert.Contains(log.Messages(LogLevel.Warning), w => w.Contains($"more than {VoxReader.MaxInstances} times"));
    }

    /// <summary>
    /// One 256³ model has 16,777,216 cells, so two fill the limit of 33,554,432 exactly and a third
    /// exceeds it. In the first row that is model 2: each model without voxels takes 24 + 16 bytes,
    /// which puts its SIZE at 20 + 2 × 40 = 100. The message says "at least" because the models
    /// after it are not yet counted. The second row stays within the limit by size but is placed
    /// three times.
    /// </summary>
    public static TheoryData<string, byte[], string> OverBudget => new()
    {
        // 44 bytes per model declaring 256³: 48 of them are 805 million cells.
        { "48 huge models", VoxBytes.File(m => { for (int i = 0; i < 48; i++) m.Model(256, 256, 256); }),
          "asks for at least 50,331,648 voxel cells (model 2, chunk 'SIZE' at offset 100, is 256x256x256); the limit is 33,554,432 cells" },
        { "one huge model placed three times", VoxBytes.File(m => m.Model(256, 256, 256).Transform(0, 1).Group(1, 2, 2, 2).Shape(2, 0)),
          "places 1 models 3 times, which asks for 50,331,648 voxel cells; the limit is 33,554,432 cells" },
    };

    [Theory]
    [MemberData(nameof(OverBudget))]
    public void Files_asking_for_more_cells_than_the_budget_say_how_many_and_the_limit(string name, byte[] bytes, string message)
    {
        var e = Assert.Throws<VoxFormatException>(() => VoxReader.Read(bytes));
        Assert.True(e.Message.Contains(message), name + ": " + e.Message);
    }

    [Fact]
    public void A_single_256_cube_model_is_within_the_budget_and_a_smaller_budget_can_be_asked_for()
    {
        var bytes = VoxBytes.File(m => m.Model(256, 256, 256, (255, 255, 255, 3)));

        Assert.Single(VoxReader.Read(bytes).Models);
        // Cells are counted from the declared size, not from the single voxel present, so a budget
        // of 1000 is far too small.
        Assert.False(VoxReader.TryRead(bytes, 1000, out _, out string? error));
        Assert.Contains("the limit is 1,000 cells", error);
    }

    [Fact]
    public void Animation_frames_and_attributes_cost_no_allocation_per_entry()
    {
        // One transform with 100,000 animation frames of two entries each: about 3 MB of file.
        const int frames = 100_000;
        var bytes = VoxBytes.File(m => m
            .Model(2, 2, 2, (0, 0, 0, 1))
            .Chunk("nTRN", c =>
            {
                c.Int(0).Dict("_name", "walker").Int(1).Int(-1).Int(0).Int(frames);
                // One frame takes 30 bytes: 4 for the entry count, 15 for "_t" with its value and
                // 11 for "_f" with its value, counting the length prefixes.
                for (int f = 0; f < frames; f++) c.Dict("_t", "1 2 3", "_f", "7");
            })
            .Shape(1, 0));
        // A first read gets one-time costs such as static initialisation out of the way before
        // measuring.
        VoxReader.Read(bytes);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var file = VoxReader.Read(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new Vector3(1, 2, 3), file.Models[0].Translation);
        // A tenth of the file is about 3 bytes per frame, less than any object takes, so even one
        // allocation per frame would fail this.
        Assert.True(allocated < bytes.Length / 10, $"{allocated:N0} bytes allocated to read {bytes.Length:N0}");
    }
}
