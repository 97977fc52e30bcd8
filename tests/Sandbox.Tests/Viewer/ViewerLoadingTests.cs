using System.Diagnostics;
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Rendering;
using Kiln.Vox;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Viewer;

/// <summary>Files users bring: whatever they are, the window keeps drawing and ends with what the file shows or a message.</summary>
[Collection(ProcessWideCollection.Name)]
public class ViewerLoadingTests
{
    static ModelViewer Open(HeadlessHost host, string path, Action<ModelViewer>? setUp = null)
    {
        var viewer = ViewerScene.Build(path);
        setUp?.Invoke(viewer);
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt || viewer.Error != null), "the viewer never finished " + path);
        return viewer;
    }

    const string MadeUp = "is not a regular file but one the system makes up as it is read (as in /proc and /sys); only files can be opened.";

    public static TheoryData<string, string> NotFiles
    {
        get
        {
            var data = new TheoryData<string, string>
            {
                { "/dev/zero", "not a regular file" },
                { "/dev/urandom", "not a regular file" },
                { "/tmp", "is a folder" },
                // Regular files by their type, of size 0, yet they hold text.
                { "/proc/cpuinfo", "/proc/cpuinfo " + MadeUp },
                { "/proc/self/status", "/proc/self/status " + MadeUp },
            };
            // The kernel's memory, a regular file by its type, of a size of terabytes.
            if (File.Exists("/proc/kcore")) data.Add("/proc/kcore", "/proc/kcore " + MadeUp);
            return data;
        }
    }

    [LinuxTheory]
    [MemberData(nameof(NotFiles))]
    public void Devices_and_folders_are_refused_before_anything_is_read(string path, string expected)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var viewer = Open(host, path);

        Assert.Contains(expected, viewer.Error);
        Assert.Empty(viewer.Models);
        Assert.StartsWith("Cannot show", viewer.InfoLabel!.Text);
    }

    [LinuxFact]
    public void A_path_the_system_cannot_follow_is_named_for_what_is_wrong_with_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "viewer-paths-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string loop = Path.Combine(dir, "loop.vox");
            File.CreateSymbolicLink(loop, Path.Combine(dir, "back.vox"));
            File.CreateSymbolicLink(Path.Combine(dir, "back.vox"), loop);
            string file = Path.Combine(dir, "model.vox");
            File.WriteAllBytes(file, [1, 2, 3]);
            string longName = Path.Combine(dir, new string('n', 300) + ".vox");
            string longPath = dir + string.Concat(Enumerable.Repeat("/abcdefgh", 600)) + "/m.vox";
            var cases = new (string Path, string Error)[]
            {
                (loop, $"Cannot open {loop}: too many levels of symbolic links (a link on the path leads round in a loop)."),
                (longName, "name too long (a name in the path has 304 bytes; names may have up to 255)."),
                (longPath, $"name too long (the path has {System.Text.Encoding.UTF8.GetByteCount(longPath):N0} bytes; paths may have up to 4,095)."),
                (Path.Combine(file, "inner.vox"), $"Cannot open {Path.Combine(file, "inner.vox")}: a part of the path that should be a folder is a file."),
                (Path.Combine(dir, "none.vox"), $"File not found: {Path.Combine(dir, "none.vox")}"),
            };
            foreach (var (path, expected) in cases)
            {
                Assert.False(UserFile.TryRead(path, 1 << 20, out _, out string? error));
                Assert.True(error!.EndsWith(expected, StringComparison.Ordinal), $"{expected}\n  but got: {error}");
                // A path too long to read is shortened in the message, so that the corner stays readable.
                Assert.True(error.Length < 300, error);
            }

            using var host = new HeadlessHost();
            using var log = Log.Capture();
            Assert.Contains("too many levels of symbolic links", Open(host, loop).Error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [LinuxFact]
    public void A_fifo_is_refused_and_the_frame_never_waits_for_it()
    {
        string fifo = Path.Combine(Path.GetTempPath(), "viewer-fifo-" + Guid.NewGuid().ToString("N"));
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        try
        {
            using var host = new HeadlessHost();
            using var log = Log.Capture();
            var viewer = Open(host, fifo);
            Assert.Contains("not a regular file", viewer.Error);
        }
        finally
        {
            File.Delete(fifo);
        }
    }

    [Fact]
    public void While_the_worker_reads_the_window_draws_the_progress()
    {
        using var files = new VoxFiles();
        string path = files.Write("big.vox", VoxFiles.Box(64, 64, 64));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = ViewerScene.Build(path);
        host.Step();

        // The first frame returns at once, with the reading text or, on a quick machine, the result.
        Assert.True(viewer.IsLoading ? viewer.InfoText.Contains("reading... ") : viewer.Error == null);
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt));
        Assert.Equal(64 * 64 * 64, viewer.VoxelCount);
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_by_its_size()
    {
        using var files = new VoxFiles();
        string path = files.Write("box.vox", VoxFiles.Box(8, 8, 8));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path, v => v.MaxFileBytes = 1024);

        Assert.Matches(@"box\.vox is [0-9,]+ bytes; files up to 1,024 bytes can be opened\.$", viewer.Error);
    }

    [Fact]
    public void A_file_asking_for_too_many_cells_says_how_many_and_the_limit()
    {
        // 48 models declaring 256³ cells each in a couple of kilobytes.
        using var files = new VoxFiles();
        string path = files.Write("huge.vox", Enumerable.Range(0, 48).Select(_ => new VoxModel(256, 256, 256)).ToArray());
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path);

        Assert.Contains("voxel cells", viewer.Error);
        Assert.Contains("the limit is 33,554,432 cells", viewer.Error);
        Assert.Empty(viewer.Models);
    }

    [Fact]
    public void Every_placement_of_a_model_is_drawn_turned_as_the_file_turns_it()
    {
        // Model 0 (a 4×1×1 bar) placed twice by the scene graph, the second time a quarter turn about z.
        var file = new VoxFile();
        var bar = new VoxModel(4, 1, 1);
        for (int x = 0; x < 4; x++) bar.Voxels.Add(new VoxVoxel((byte)x, 0, 0, 1));
        file.Models.Add(bar);
        byte[] bytes = WithTwoPlacements(VoxWriter.Write(file));
        using var files = new VoxFiles();
        string path = files.WriteBytes("twice.vox", bytes);
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, path);

        Assert.Null(viewer.Error);
        Assert.Equal(2, viewer.ModelCount);
        Assert.Equal(8, viewer.VoxelCount);
        var boxes = viewer.Models.Select(m => m.meshFiler!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds).ToArray();
        Assert.True(Vector3.Distance(new Vector3(4, 1, 1), boxes[0].Size) < 1e-3f, $"{boxes[0].Size}");
        Assert.True(Vector3.Distance(new Vector3(1, 1, 4), boxes[1].Size) < 1e-3f, $"{boxes[1].Size}"); // file y is world −z
        // Placed 40 apart along the file's x, which is world −x; the unturned bar's centre sits half a
        // cell off its pivot floor(4 / 2), the turned one's on it.
        Assert.Equal(-40.5f, boxes[1].Center.X - boxes[0].Center.X, 2);
    }

    [Fact]
    public void A_cell_listed_many_times_and_placed_many_times_costs_one_voxel_per_placement()
    {
        // A 1x1x1 model listing its cell 100,000 times (400 KB), placed 64 times through one group:
        // converted once per placement, every listing would cost 40 bytes, 256 MB in all.
        var model = new VoxModel(1, 1, 1);
        for (int i = 0; i < 100_000; i++) model.Voxels.Add(new VoxVoxel(0, 0, 0, (byte)(1 + i % 255)));
        var file = new VoxFile();
        file.Models.Add(model);
        using var files = new VoxFiles();
        string path = files.WriteBytes("repeats.vox", VoxFiles.WithGraph(VoxWriter.Write(file), Enumerable.Repeat(2, 64).ToArray(),
            [(2, 3, null, null)], 3));
        using var log = Log.Capture();

        long before = GC.GetTotalAllocatedBytes(precise: true);
        var load = ViewerLoad.Start(path, VoxReader.DefaultMaxTotalCells, 256L << 20);
        load.Wait();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Null(load.Error);
        Assert.Equal(64, load.Models.Count);
        Assert.All(load.Models, m => Assert.Single(m.voxels));
        // The file's bytes, once, and little else.
        Assert.True(allocated < 16L << 20, $"reading and converting allocated {allocated:N0} bytes");
    }

    /// <summary>The writer's file with a scene graph appended: root group → two transforms → one shape of model 0.</summary>
    static byte[] WithTwoPlacements(byte[] plain) =>
        VoxFiles.WithGraph(plain, [2, 3], [(2, 4, "-20 0 0", null), (3, 4, "20 0 0", "17")], 4);

    [Fact]
    public void The_camera_starts_at_the_models_front_and_the_models_stand_on_the_ground()
    {
        using var files = new VoxFiles();
        string path = files.Write("one.vox", VoxFiles.Box(4, 4, 6));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, path);

        // The file's −y side (a VOX editor's front) stands towards world +z: the camera is on that side.
        var camera = viewer.OrbitCamera!.Transform;
        Assert.True(camera.Position.Z - viewer.Target.Z > 0.5f * viewer.Distance, $"camera at {camera.Position}, target {viewer.Target}");
        var model = viewer.Models[0].meshFiler!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
        var ground = viewer.Ground!.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.Equal(model.Min.Y, ground.Max.Y, 3);
        Assert.True(ground.Min.X < model.Min.X && ground.Max.Z > model.Max.Z);
    }
}
