/*
 * Lets the script returned by DemoScene.Autoplay play the demo and checks how the round ends: with
 * its work done, or by reaching its time limit. Each test builds its own DemoHost and steps it
 * until the engine has been asked to quit.
 */
using System.Numerics;
using Kiln;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Demo;

/// <summary>The demo's scripted round: it breaks every model, throws its bombs and quits by itself.</summary>
[TestsInParallel(Long = true)]
public class DemoAutoplayTests
{
    [Fact]
    public void The_round_hits_every_model_throws_bombs_and_quits()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -8f));
        using var log = Log.Capture();
        // ToArray counts the voxels now; a lazy query would count them after the round and hide
        // the damage.
        var whole = demo.Rig.Targets.Select(t => t.GetVoxelCount()).ToArray();
        Assert.NotEmpty(whole);
        Assert.All(whole, n => Assert.True(n > 0, "a model to break has no voxels"));
        var play = DemoScene.Autoplay(demo.Rig, demo.Input, 120f);
        Assert.True(HostClock.StepUntil(demo.Host, () => demo.Host.Engine.QuitRequested, 300), "the round did not end");
        Assert.True(play.Finished);
        Assert.Contains(log.Messages(LogLevel.Info), l => l.Contains("autoplay: demo ended (round done)"));
        for (int i = 0; i < whole.Length; i++)
        {
            var t = demo.Rig.Targets[i];
            Assert.True(t.IsDestroyed || t.GetVoxelCount() < whole[i], $"{t.SceneObject.Name} kept all {whole[i]} voxels");
        }
        Assert.Equal(2, play.BombsThrown);
        Assert.True(play.Clicks >= 12, $"{play.Clicks} clicks");
    }

    [Fact]
    public void The_round_ends_when_its_time_is_up()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -8f));
        var play = DemoScene.Autoplay(demo.Rig, demo.Input, 5f);
        Assert.True(HostClock.StepUntil(demo.Host, () => play.Playing, 60));
        // The clock is read once Playing is true, so time spent before the round does not count
        // towards the 5 seconds checked below.
        float start = Time.Elapsed;
        Assert.True(demo.Host.RunUntil(() => demo.Host.Engine.QuitRequested, 10f));
        Assert.True(play.Finished);
        Assert.InRange(Time.Elapsed - start, 5f, 5.1f);
    }
}
