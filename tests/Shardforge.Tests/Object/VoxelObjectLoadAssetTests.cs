/*
 * Exercises LoadAsset, which requests a VOX file, parses it and hands the result to a callback. It
 * runs as a routine on the VoxelObject, so each test starts it and steps the host until the
 * routine ends, then looks at the callback and the captured log. Success calls back with the
 * parsed file; a failed request or a malformed file only logs errors.
 */
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Shardforge.Tests.Object;

public class VoxelObjectLoadAssetTests
{
    [Fact]
    public void A_requested_file_is_parsed_and_handed_to_the_callback()
    {
        using var files = new VoxFiles();
        files.Write("models/pair.vox", VoxFiles.Box(1, 1, 1), VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = new SceneObject("Loader").AddComponent(new VoxelObject { notBuildOnStart = true });
        ParsedVoxFile? got = null;

        var routine = vo.StartRoutine(vo.LoadAsset("models/pair.vox", f => got = f));

        Assert.True(HostClock.StepUntil(host, () => !routine.IsRunning));
        // One count per model, in file order: 1·1·1 and 2·2·2 cells.
        Assert.Equal([1, 8], got!.models.Select(m => m.voxels.Count));
    }

    [Theory]
    [InlineData("models/missing.vox", "packaged file 'models/missing.vox' not found")]
    [InlineData("../outside.vox", "refused")]
    public void A_failed_request_logs_both_errors_and_never_calls_back(string path, string reason)
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = new SceneObject("Loader").AddComponent(new VoxelObject { notBuildOnStart = true });
        bool called = false;
        using var log = Log.Capture();

        var routine = vo.StartRoutine(vo.LoadAsset(path, _ => called = true));

        // The routine has to have ended before the next check means anything; while it was still
        // running, the callback could yet come.
        Assert.True(HostClock.StepUntil(host, () => !routine.IsRunning));
        Assert.False(called);
        var errors = log.Messages(LogLevel.Error).ToArray();
        // The request's own error comes first with the reason, then the general one, so the order
        // matters here.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Error loading web request: ConnectionError, ", errors[0]);
        Assert.Contains(reason, errors[0]);
        Assert.Equal("Vox file not found!", errors[1]);
    }

    [Fact]
    public void A_malformed_requested_file_is_reported_and_never_calls_back()
    {
        using var files = new VoxFiles();
        files.WriteBytes("bad.vox", "VOX junk"u8.ToArray());
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = new SceneObject("Loader").AddComponent(new VoxelObject { notBuildOnStart = true });
        bool called = false;
        using var log = Log.Capture();

        var routine = vo.StartRoutine(vo.LoadAsset("bad.vox", _ => called = true));

        Assert.True(HostClock.StepUntil(host, () => !routine.IsRunning));
        Assert.False(called);
        // The request itself succeeded, so the single error is about parsing and names the file;
        // "Vox file not found!" is not added.
        Assert.Contains("bad.vox", Assert.Single(log.Messages(LogLevel.Error)));
    }
}
