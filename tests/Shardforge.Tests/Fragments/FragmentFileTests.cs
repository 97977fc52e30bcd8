/*
 * Fixes the text format of fragment files, commas between voxel indices and semicolons between
 * fragments, along with the limits a file is held to. Most tests hand FragmentFile.TryParse a text
 * and the ActiveCells of a model built by Model, then compare the fragments or the whole error
 * message, so a change of wording breaks them. The checks depend on the model: an index must lie
 * in its grid, name one of its voxels and occur once, and the fragments together may not span too
 * much. ReadFromDisk is tested on real files in a temporary directory, where the size limit comes
 * before any parsing.
 */
using Xunit;

namespace Shardforge.Tests.Fragments;

public class FragmentFileTests
{
    /// <summary>
    /// A full grid, so each index from 0 to 999 is a voxel and errors come from the text alone.
    /// </summary>
    static readonly ActiveCells Grid = Model(10, 10, 10);

    /// <summary>The voxels of a model of the given size: every cell, or those <paramref name="active"/> names.</summary>
    static ActiveCells Model(int sx, int sy, int sz, params int[] active)
    {
        var blocks = new Voxel[sx * sy * sz];
        // An empty list means every cell is active, so this helper cannot make a model without
        // voxels.
        for (int i = 0; i < blocks.Length; i++) blocks[i] = new Voxel(new Kiln.Color(9, 9, 9), active.Length == 0 || active.Contains(i));
        return ActiveCells.Of(new VoxelData(new Int3(sx, sy, sz), blocks));
    }

    /// <summary>
    /// The match is case sensitive: a path with .VOX has no fragment file and gives null. Where
    /// .vox occurs twice, both are replaced and the model number appears twice.
    /// </summary>
    [Theory]
    [InlineData("a.vox", 2, "a_2.txt")]
    [InlineData("Models/ground.vox", 0, "Models/ground_0.txt")]
    [InlineData("models/x.vox.vox", 1, "models/x_1.txt_1.txt")]
    [InlineData("models/x.VOX", 0, null)]
    public void The_file_name_replaces_every_dot_vox(string voxPath, int model, string? expected) =>
        Assert.Equal(expected, FragmentFile.PathFor(voxPath, model));

    /// <summary>
    /// A trailing semicolon adds no fragment, and an entry of a single space is skipped. Around a
    /// number, spaces, tabs and line breaks are accepted, as is a plus sign.
    /// </summary>
    public static TheoryData<string, int[][]> GoodTexts => new()
    {
        { "12,13;40,41,42;", [[12, 13], [40, 41, 42]] },
        { " ;5", [[5]] },
        { " 7 , +8,\t9\n", [[7, 8, 9]] },
        { "0;999", [[0], [999]] },
    };

    [Theory]
    [MemberData(nameof(GoodTexts))]
    public void A_text_lists_its_fragments_in_order(string text, int[][] expected)
    {
        Assert.True(FragmentFile.TryParse(text, "f.txt", Grid, out var fragments, out string? error), error);
        Assert.Equal(expected, fragments);
    }

    /// <summary>
    /// Skipped entries are not counted: in "1;;2,,3" the faulty entry is number 1, and in " ;4,-1"
    /// it is number 0. Only an empty entry or a single space is skipped; two spaces or a line break
    /// are an error. Quoted values are cut after 40 characters and control characters are written
    /// as escapes.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "1,2;3,x4", "Fragment file 'f.txt': entry 1 holds 'x4', which is not an integer." },
        { "1;;2,,3", "Fragment file 'f.txt': entry 1 holds '', which is not an integer." },
        { "  ;1", "Fragment file 'f.txt': entry 0 holds '  ', which is not an integer." },
        { "1;2.5", "Fragment file 'f.txt': entry 1 holds '2.5', which is not an integer." },
        { "99999999999", "Fragment file 'f.txt': entry 0 holds '99999999999', which is not an integer." },
        { "1;\n", "Fragment file 'f.txt': entry 1 holds '\\u000a', which is not an integer." },
        { "5;1000", "Fragment file 'f.txt': entry 1 holds the index 1000, outside the grid of 1000 cells (10x10x10)." },
        { " ;4,-1", "Fragment file 'f.txt': entry 0 holds the index -1, outside the grid of 1000 cells (10x10x10)." },
        { "1;" + new string('7', 100) + "z", "Fragment file 'f.txt': entry 1 holds '" + new string('7', 40) + "...', which is not an integer." },
        { "3,3", "Fragment file 'f.txt': entry 0 holds the index 3 a second time; each voxel may be in one fragment, once." },
        { "1,2;4;+2", "Fragment file 'f.txt': entry 2 holds the index 2 a second time; each voxel may be in one fragment, once." },
        { "", "Fragment file 'f.txt' lists no fragments." },
        { ";; ;", "Fragment file 'f.txt' lists no fragments." },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_malformed_text_gives_one_error_naming_file_entry_and_value(string text, string expected)
    {
        Assert.False(FragmentFile.TryParse(text, "f.txt", Grid, out _, out string? error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Fragments_may_only_hold_the_voxels_of_their_model()
    {
        // A 4³ model holding cells 0, 1, 2 and 63.
        var model = Model(4, 4, 4, 0, 1, 2, 63);
        // The order of the file is kept: 63 stays ahead of 2.
        Assert.True(FragmentFile.TryParse("0,1;63;2", "f.txt", model, out var fragments, out string? error), error);
        Assert.Equal([[0, 1], [63], [2]], fragments);

        // Index 5 lies inside the grid of 64 cells but names no voxel, which has its own message
        // apart from the one for indices outside.
        Assert.False(FragmentFile.TryParse("0,1;5", "f.txt", model, out _, out error));
        Assert.Equal("Fragment file 'f.txt': entry 1 holds the index 5, an empty cell of the model; fragments may only hold its voxels.", error);
    }

    [Fact]
    public void A_maximal_file_of_one_cell_fragments_of_a_nearly_empty_model_is_refused_at_its_first_empty_cell()
    {
        // A 64³ model holding 2 voxels; every cell a fragment of its own would be 262,144 fragments.
        var model = Model(64, 64, 64, 0, 262_143);
        // Gives "0;1;2;..." up to 262143. Entry 0 is a voxel and passes, so entry 1 is the first
        // to fail.
        string text = FragmentFile.Format(Enumerable.Range(0, 64 * 64 * 64).Select(i => new[] { i }));

        Assert.False(FragmentFile.TryParse(text, "f.txt", model, out var fragments, out string? error));
        Assert.Equal("Fragment file 'f.txt': entry 1 holds the index 1, an empty cell of the model; fragments may only hold its voxels.", error);
        // On failure the out value is an empty array, not null.
        Assert.Empty(fragments);
    }

    [Fact]
    public void Fragments_spanning_too_much_of_a_mostly_empty_model_are_refused()
    {
        // Two voxels in opposite corners of a 64³ grid: their fragment's own grid would be the whole
        // 262,144 cells; 16 cells a voxel and 65,536 more allow 65,568. Apart they are 8 cells each.
        var model = Model(64, 64, 64, 0, 262_143);
        // 2 voxels * 16 + 65,536 = 65,568.
        Assert.Equal(65_568, FragmentFile.MaxFragmentGridCells(model));
        Assert.True(FragmentFile.TryParse("0;262143", "f.txt", model, out _, out string? error), error);

        Assert.False(FragmentFile.TryParse("0,262143", "f.txt", model, out _, out error));
        Assert.Equal("Fragment file 'f.txt': entry 0 takes the fragments' own grids past 65568 cells, more than a model of 2 voxels in 262144 cells allows; its fragments span too much of the model.", error);
        // A full grid is held to 8 cells a cell, as carved files of every voxel apart need.
        Assert.Equal(8 * 1000 + 65_536, FragmentFile.MaxFragmentGridCells(Grid));
    }

    [Fact]
    public void Written_fragments_read_back()
    {
        // The last fragment runs downwards to show that neither writing nor reading sorts.
        int[][] fragments = [[0, 1, 2], [999], [5, 4]];
        string text = FragmentFile.Format(fragments);
        Assert.Equal("0,1,2;999;5,4", text);
        Assert.True(FragmentFile.TryParse(text, "f.txt", Grid, out var back, out _));
        Assert.Equal(fragments, back);
    }

    [Fact]
    public void Files_on_disk_are_found_checked_and_capped_by_size()
    {
        // The random name keeps runs at the same time out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "shardforge-frag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var tiny = Model(2, 2, 2);
            // A file that does not exist is a result of its own, not an error, so a caller can
            // tell it from a bad file.
            Assert.Equal(FragmentFileRead.Missing, FragmentFile.ReadFromDisk(Path.Combine(dir, "none_0.txt"), tiny));

            string good = Path.Combine(dir, "good_0.txt");
            // The text starts with a byte order mark, which must be dropped or the first value
            // would not read as an integer.
            File.WriteAllText(good, "\uFEFF0,1;7");
            var read = FragmentFile.ReadFromDisk(good, tiny);
            Assert.True(read.Succeeded);
            Assert.Equal([[0, 1], [7]], read.Fragments!);

            string bad = Path.Combine(dir, "bad_0.txt");
            File.WriteAllText(bad, "0,8");
            Assert.Equal($"Fragment file '{bad}': entry 0 holds the index 8, outside the grid of 8 cells (2x2x2).", FragmentFile.ReadFromDisk(bad, tiny).Error);

            // A model of 8 voxels allows 8 × 12 + 4096 bytes; one byte more is refused unread.
            string large = Path.Combine(dir, "large_0.txt");
            // One digit and 4192 spaces make 4193 bytes. Spaces after a number are accepted, so
            // only the size can be the reason for the refusal.
            File.WriteAllText(large, "0" + new string(' ', (int)FragmentFile.MaxBytes(tiny.Count)));
            var refused = FragmentFile.ReadFromDisk(large, tiny);
            // Found separates a refused file from a missing one; both come without fragments.
            Assert.True(refused.Found);
            Assert.Null(refused.Fragments);
            Assert.Equal($"Fragment file '{large}' is larger than the 4192 bytes a fragment file of a model of 8 voxels may hold.", refused.Error);
            Assert.Equal(FragmentFile.MaxBytesOfAnyGrid, FragmentFile.MaxBytes(256 * 256 * 256));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
