/*
 * Opens the demo or the viewer through SandboxEntry on a headless host and checks what plays
 * there. Start picks the entry call by name, and both theories go through it. Given the host's own
 * input, a round begins and runs until the engine is asked to quit; given null, the scene stays
 * open and no autoplay object appears in it.
 */
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Entry;

/// <summary>The app's one call into the demo and the viewer: the scene opens, and a given script plays its round.</summary>
[TestsInParallel]
public class SandboxEntryTests
{
    const int ViewerScene = 2;

    /// <summary>
    /// Only the viewer's branch writes a model file, since the conditional evaluates just the side
    /// it picks.
    /// </summary>
    static SandboxEntry Start(string which, HeadlessHost host, VoxFiles files, ScriptedInput? script) => which == "demo"
        ? SandboxEntry.StartDemo(host.Engine.Scenes, script, 120f)
        : SandboxEntry.StartViewer(host.Engine.Scenes, ViewerScene, files.Write("box.vox", VoxFiles.Box(8, 8, 8)), script, 120f);

    [Theory]
    [InlineData("demo", "Demo Ground", "Demo")]
    [InlineData("viewer", "Viewer", "Viewer")]
    public void With_a_script_the_scene_opens_and_its_round_plays_until_it_quits(string which, string scene, string phase)
    {
        using var files = new VoxFiles();
        // The demo's models are packaged files; the viewer's model is a file the user names.
        using var host = new HeadlessHost(960, 600, setup: which == "demo" ? new EngineSetup { Files = PackagedFiles.App } : files.Setup);
        var entry = Start(which, host, files, host.Input);
        Assert.Equal(scene, host.Engine.Scenes.Active.Name);
        Assert.Equal(phase, entry.Phase);
        // The round need not be running as soon as Start returns, so frames are stepped until it
        // is, and only then is its object looked up.
        Assert.True(HostClock.StepUntil(host, () => entry.AutoplayPlaying, 60), "the round did not begin");
        Assert.NotNull(host.Engine.Scenes.Active.Find(which == "demo" ? "Demo Autoplay" : "Viewer Autoplay"));
        Assert.True(HostClock.StepUntil(host, () => host.Engine.QuitRequested, 300), "the round did not end");
    }

    [Theory]
    [InlineData("demo")]
    [InlineData("viewer")]
    public void Without_a_script_nothing_plays_and_the_scene_stays_open(string which)
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(960, 600, setup: which == "demo" ? new EngineSetup { Files = PackagedFiles.App } : files.Setup);
        var entry = Start(which, host, files, null);
        // That nothing happens cannot be waited for, so a fixed stretch of frames runs before the
        // checks.
        host.RunSeconds(3f);
        Assert.False(entry.AutoplayPlaying);
        Assert.False(host.Engine.QuitRequested);
        Assert.Null(host.Engine.Scenes.Active.Find("Demo Autoplay"));
        Assert.Null(host.Engine.Scenes.Active.Find("Viewer Autoplay"));
    }
}
