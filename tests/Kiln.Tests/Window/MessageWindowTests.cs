using System.Diagnostics;
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Window;

[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class MessageWindowTests
{
    [WindowFact]
    public void A_message_window_opens_closes_by_itself_after_its_time_and_leaves_the_window_library_usable()
    {
        string longMessage = string.Join(' ', Enumerable.Repeat("a-rather-long-word-that-must-be-cut-to-fit-the-window", 20));
        const double time = 0.3;
        bool shown = false;
        Exception? failure = null;
        var clock = Stopwatch.StartNew();
        // Its time is wall-clock time by design: shown on a thread of its own, so a window that never
        // closes fails the test after a generous wait instead of hanging the run.
        var thread = new Thread(() =>
        {
            try { shown = MessageWindow.Show("Test cannot start", longMessage, timeoutSeconds: time); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the message window was still open after 60 s");
        clock.Stop();
        Assert.Null(failure);
        Assert.True(shown, "no message window opened");
        // Closed by its time, not at once: nothing clicked or pressed it away.
        Assert.True(clock.Elapsed.TotalSeconds >= time, $"closed after {clock.Elapsed.TotalSeconds:0.000} s");

        // A window host can open its window after it.
        var shot = WindowRun.Screenshot("after-message", _ => { }, frames: 2);
        Assert.True(shot.Width > 0);
    }
}
