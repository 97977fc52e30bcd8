/*
 * Plays the viewer's scripted round on a two-model file until it asks to quit, then checks from
 * the play object, the log and the voxel count what the round did.
 */
using Kiln;
using Kiln.Hosts;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Viewer;

/// <summary>The sandbox's scripted round: hits in every mode, the view controls, frames and R, then it quits.</summary>
[TestsInParallel(Long = true)]
public class ViewerAutoplayTests
{
    [Fact]
    public void The_round_hits_in_every_mode_steps_the_frames_resets_and_quits()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        // The boxes are written without placements, so they count as two frames, which the "frame
        // 2 of 2" message below depends on.
        var viewer = ViewerScene.Build(files.Write("frames.vox", VoxFiles.Box(12, 12, 12), VoxFiles.Box(12, 12, 10)));
        var play = ViewerScene.Autoplay(viewer, host.Input, 120f);
        Assert.True(HostClock.StepUntil(host, () => host.Engine.QuitRequested, 60), "the round did not end");
        Assert.True(play.Finished);
        Assert.All(play.HitsShown, n => Assert.True(n > 0, $"hits shown per key: {string.Join(", ", play.HitsShown)}"));
        var lines = log.Messages(LogLevel.Info).ToList();
        Assert.Contains(lines, l => l.Contains("autoplay: stepped to frame 2 of 2"));
        Assert.Contains(lines, l => l.Contains("autoplay: sandbox ended (round done)"));
        // The hits take voxels out, so equal counts show that the reset took effect.
        Assert.Equal(viewer.InitialVoxelCount, viewer.VoxelCount);
    }
}
