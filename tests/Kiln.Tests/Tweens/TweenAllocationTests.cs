/*
 * Measures that a thousand running tweens of ten kinds cost no managed memory per frame. The test
 * builds them on one headless host, runs warm-up frames, then compares the thread's allocation
 * counter before and after a hundred more.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Tweens;
using Xunit;

namespace Kiln.Tests.Tweens;

public class TweenAllocationTests
{
    [Fact]
    public void Running_tweens_do_not_allocate_per_frame()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalEulerAngles = new Vector3(0, 30, 0);
        float value = 0;
        int updates = 0;
        Action onUpdate = () => updates++;
        // Even i hang under the turned parent, so the world-space MoveTo and RotateTo cases run
        // beneath its 30°. The 1000 s durations keep tweens from ending mid-measurement.
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("t" + i, i % 2 == 0 ? parent : null).Transform;
            var fader = t.SceneObject.AddComponent<Fader>();
            var tween = (i % 10) switch
            {
                0 => t.MoveTo(new Vector3(i, 1, 2), 1000),
                1 => t.MoveLocalAxisTo(Axis.Y, 5, 1000),
                2 => t.RotateTo(new Vector3(0, 180, 0), 1000),
                3 => t.RotateLocalTo(new Vector3(0, -90, 0), 1000).SetRelative(),
                4 => t.ScaleTo(2f, 1000).SetEase(Ease.OutBounce),
                5 => t.JumpTo(new Vector3(3, 0, 3), 2, 3, 1000).SetEase(Ease.InOutSine),
                6 => t.PunchScale(new Vector3(0.2f), 1000),
                7 => fader.FadeTo(0, 1000),
                8 => Tween.To(() => value, v => value = v, 1, 1000, t.SceneObject),
                _ => t.MoveLocalTo(Vector3.One, 1000).SetDelay(0.5f).SetEase(Ease.OutElastic),
            };
            tween.OnUpdate(onUpdate);
        }
        host.Step(60); // warm up, and past the delays

        // The counter covers only this thread, so tests running in parallel can't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1000, TweenSystem.For(host.Engine).ActiveCount);
        // The measured frames alone account for 1000 × 100 calls; the warm-up lifts the count
        // above that.
        Assert.True(updates > 100_000);
        Assert.Equal(0, allocated);
    }
}
