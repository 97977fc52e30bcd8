using Xunit;

namespace Shardforge.Tests.Fragments;

public class FragmentFileTests
{
    static readonly Int3 Grid = new(10, 10, 10);

    [Theory]
    [InlineData("a.vox", 2, "a_2.txt")]
    [InlineData("Models/ground.vox", 0, "Models/ground_0.txt")]
    [InlineData("models/x.vox.vox", 1, "models/x_1.txt_1.txt")]
    [InlineData("models/x.VOX", 0, null)]
    public void The_file_name_replaces_every_dot_vox(string voxPath, int model, string? expected) =>
        Assert.Equal(expected, FragmentFile.PathFor(voxPath, model));

    public static TheoryData<string, int[][]> GoodTexts => new()
    {
        { "12,13;40,41,42;", [[12, 13], [40, 41, 42]] },
        { " ;5", [[5]] },
        { "", [] },
        { ";;", [] },
        { " 7 , +8,\t9\n", [[7, 8, 9]] },
        { "0;999", [[0], [999]] },
        { "3,3", [[3, 3]] },
    };

    [Theory]
    [MemberData(nameof(GoodTexts))]
    public void A_text_lists_its_fragments_in_order(string text, int[][] expected)
    {
        Assert.True(FragmentFile.TryParse(text, "f.txt", Grid, out var fragments, out string? error), error);
        Assert.Equal(expected, fragments);
    }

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
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_malformed_text_gives_one_error_naming_file_entry_and_value(string text, string expected)
    {
        Assert.False(FragmentFile.TryParse(text, "f.txt", Grid, out _, out string? error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Fragments_spanning_too_much_of_the_model_are_refused()
    {
        // Each "0,999" spans the whole 10³ grid; 8 × 1,000 + 65,536 cells hold 73 of them.
        string text = string.Join(';', Enumerable.Repeat("0,999", 74));
        Assert.True(FragmentFile.TryParse(string.Join(';', Enumerable.Repeat("0,999", 73)), "f.txt", Grid, out _, out _));
        Assert.False(FragmentFile.TryParse(text, "f.txt", Grid, out _, out string? error));
        Assert.Equal("Fragment file 'f.txt': entry 73 takes the fragments' own grids past 73536 cells, 8 times the model's; its fragments span too much of the model.", error);
    }

    [Fact]
    public void Written_fragments_read_back()
    {
        int[][] fragments = [[0, 1, 2], [999], [5, 4]];
        string text = FragmentFile.Format(fragments);
        Assert.Equal("0,1,2;999;5,4", text);
        Assert.True(FragmentFile.TryParse(text, "f.txt", Grid, out var back, out _));
        Assert.Equal(fragments, back);
    }

    [Fact]
    public void Files_on_disk_are_found_checked_and_capped_by_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "shardforge-frag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var tiny = new Int3(2, 2, 2);
            Assert.Equal(FragmentFileRead.Missing, FragmentFile.ReadFromDisk(Path.Combine(dir, "none_0.txt"), tiny));

            string good = Path.Combine(dir, "good_0.txt");
            File.WriteAllText(good, "\uFEFF0,1;7");
            var read = FragmentFile.ReadFromDisk(good, tiny);
            Assert.True(read.Succeeded);
            Assert.Equal([[0, 1], [7]], read.Fragments!);

            string bad = Path.Combine(dir, "bad_0.txt");
            File.WriteAllText(bad, "0,8");
            Assert.Equal($"Fragment file '{bad}': entry 0 holds the index 8, outside the grid of 8 cells (2x2x2).", FragmentFile.ReadFromDisk(bad, tiny).Error);

            // A 2x2x2 grid allows 8 × 12 + 4096 bytes; one byte more is refused unread.
            string large = Path.Combine(dir, "large_0.txt");
            File.WriteAllText(large, "0" + new string(' ', (int)FragmentFile.MaxBytes(tiny)));
            var refused = FragmentFile.ReadFromDisk(large, tiny);
            Assert.True(refused.Found);
            Assert.Null(refused.Fragments);
            Assert.Equal($"Fragment file '{large}' is larger than the 4192 bytes a fragment file of a 2x2x2 grid may hold.", refused.Error);
            Assert.Equal(FragmentFile.MaxBytesOfAnyGrid, FragmentFile.MaxBytes(new Int3(256, 256, 256)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
