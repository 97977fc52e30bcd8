/*
 * Checks that PackagedFiles reads files below its root and treats a path that leads out of it as
 * not found. The constructor lays out an assets folder with decoy files around it, and the tests
 * send paths through Exists, ReadText, ReadBytes and Request. Log.Capture separates a refused
 * path, which logs a warning, from a file that is merely missing, which does not. The last test
 * follows PackagedFiles.Default as hosts come and go.
 */
using System.Text;
using Kiln.Storage;
using Xunit;

namespace Kiln.Tests.Storage;

public class PackagedFilesTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly PackagedFiles files;

    public PackagedFilesTests()
    {
        Log.EchoToConsole = false;
        temp.Write("assets/a/b", "inside");
        temp.Write("assets/models/tree.vox", "VOX ");
        // Targets an escape would reach if the checks let it through.
        temp.Write("x", "outside");
        temp.Write("assets/C:\\x", "odd name");
        // The sibling's name begins with the root's own name, so a plain text prefix check on full
        // paths would take it for part of the root.
        temp.Write("assets-sibling/x", "sibling");
        files = new PackagedFiles(temp.Combine("assets"));
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// "a/../../x" steps into a folder and then climbs two levels, to the decoy x beside assets.
    /// The existing file a/b makes sure that a refusal of the climbing paths is not just a missing
    /// first folder.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../x")]
    [InlineData("a/b/../../../x")]
    [InlineData("../assets-sibling/x")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a/b\0")]
    public async Task Paths_leaving_the_root_are_refused_as_not_found_with_a_warning(string path)
    {
        using var log = Log.Capture();

        Assert.False(files.Exists(path));
        Assert.Null(files.ReadText(path));
        Assert.Null(files.ReadBytes(path));
        var request = files.Request(path);
        // A refused request still completes normally; the failure is reported through Succeeded
        // and Error, so the await must not throw.
        await request.Completion;

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Null(request.Bytes);
        Assert.NotNull(request.Error);
        var warnings = log.Messages(LogLevel.Warning).ToList();
        // One warning for each of the four calls: Exists, ReadText, ReadBytes and Request.
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, w => Assert.Contains($"'{path}'", w));
    }

    /// <summary>
    /// The last path contains ".." but ends inside the root, so paths are judged by where they lead
    /// and not by the segments they contain.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("a/./b")]
    [InlineData("./a/b")]
    [InlineData("a//b")]
    [InlineData("models/../a/b")]
    public void Paths_inside_the_root_are_read(string path)
    {
        using var log = Log.Capture();

        Assert.True(files.Exists(path));
        Assert.Equal("inside", files.ReadText(path));
        Assert.Equal("inside"u8.ToArray(), files.ReadBytes(path));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Missing_files_and_folders_are_not_found_without_a_warning()
    {
        using var log = Log.Capture();

        Assert.False(files.Exists("models/missing.vox"));
        // The folder exists, yet the answer is false: Exists speaks for files only.
        Assert.False(files.Exists("models"));
        Assert.Null(files.ReadText("models/missing.vox"));
        Assert.Null(files.ReadBytes("nowhere/missing.vox"));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Text_with_a_cap_is_read_up_to_it_and_refused_unread_beyond_it()
    {
        temp.Write("assets/a/capped", "\uFEFF12345");
        // The byte order mark counts: the file holds 8 bytes.
        Assert.Equal("12345", files.ReadText("a/capped", 8, out bool tooLarge));
        Assert.False(tooLarge);
        // One byte below the file's size is enough to refuse it. The flag tells this null apart
        // from the nulls below, for a missing file and a refused path, which leave it false.
        Assert.Null(files.ReadText("a/capped", 7, out tooLarge));
        Assert.True(tooLarge);
        Assert.Null(files.ReadText("a/none", 100, out tooLarge));
        Assert.False(tooLarge);
        Assert.Null(files.ReadText("../x", 100, out tooLarge));
        Assert.False(tooLarge);
    }

    [Fact]
    public void Text_honours_a_byte_order_mark_and_bytes_are_exact()
    {
        byte[] raw = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("1,2;3")];
        File.WriteAllBytes(temp.Combine("assets", "models", "tree_0.txt"), raw);

        Assert.Equal("1,2;3", files.ReadText("models/tree_0.txt"));
        // ReadText drops the three mark bytes, while ReadBytes must return them.
        Assert.Equal(raw, files.ReadBytes("models/tree_0.txt"));
    }

    [Fact]
    public async Task A_request_delivers_a_found_file_and_reports_a_missing_one()
    {
        File.WriteAllBytes(temp.Combine("assets", "models", "tree_0.txt"), [0xEF, 0xBB, 0xBF, (byte)'7']);
        var found = files.Request("models/tree.vox");
        var text = files.Request("models/tree_0.txt");
        var missing = files.Request("models/missing.vox");
        await Task.WhenAll(found.Completion, text.Completion, missing.Completion);

        Assert.True(found.IsDone);
        Assert.True(found.Succeeded);
        Assert.Equal("VOX "u8.ToArray(), found.Bytes);
        Assert.Null(found.Error);
        Assert.Equal("models/tree.vox", found.Path);
        Assert.Equal("7", text.Text);

        Assert.True(missing.IsDone);
        Assert.False(missing.Succeeded);
        Assert.Null(missing.Bytes);
        Assert.Null(missing.Text);
        Assert.Contains("models/missing.vox", missing.Error);
    }

    [Fact]
    public void The_default_reader_is_the_assets_folder_next_to_the_app_unless_the_host_is_given_one()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), PackagedFiles.App.Root);
        using (var plain = new Kiln.Hosts.HeadlessHost())
            Assert.Same(PackagedFiles.App, PackagedFiles.Default);
        // Default switches to the given reader while this host lives and goes back when the block
        // disposes it.
        using (var given = new Kiln.Hosts.HeadlessHost(setup: new EngineSetup { Files = files }))
        {
            Assert.Same(files, PackagedFiles.Default);
            Assert.True(PackagedFiles.Default.Exists("a/b"));
        }
        // Without an engine on the thread code still reads the app's own files.
        Assert.Same(PackagedFiles.App, PackagedFiles.Default);
    }
}
