using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Core;

public class BackgroundWorkTests
{
    [Fact]
    public void A_settled_run_sees_the_engines_background_work_done_before_its_next_frame()
    {
        using var host = new HeadlessHost();
        using var release = new ManualResetEventSlim();
        bool done = false;
        // The sleep stands in for slow work on a busy machine: many frames' worth after the release.
        host.Engine.Background.Track(Task.Run(() => { release.Wait(); Thread.Sleep(50); Volatile.Write(ref done, true); }));

        // Plain frames run ahead of the work, however many there are.
        Assert.False(host.RunUntil(() => Volatile.Read(ref done), 1f));
        Assert.False(host.Engine.Background.IsIdle);

        // Let go, the work still takes its time; one settled frame is enough to see it done.
        release.Set();
        Assert.True(host.RunUntilSettled(() => Volatile.Read(ref done), host.FrameTime));
        Assert.True(host.Engine.Background.IsIdle);
    }
}
