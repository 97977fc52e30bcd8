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
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string longMessage = string.Join(' ', Enumerable.Repeat("a-rather-long-word-that-must-be-cut-to-fit-the-window", 20));
        Assert.True(MessageWindow.Show("Test cannot start", longMessage, timeoutSeconds: 0.3));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30));
        // A window host can open its window after it.
        var shot = WindowRun.Screenshot("after-message", _ => { }, frames: 2);
        Assert.True(shot.Width > 0);
    }
}
