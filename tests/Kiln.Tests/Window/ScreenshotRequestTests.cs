/*
 * Has a component request a screenshot in the middle of a windowed run, then checks the file and
 * the log once the host has returned. The path goes from the test to the component when the scene
 * is built.
 */
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Window;

[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class ScreenshotRequestTests
{
    sealed class AskOnce : Component
    {
        public string Path = "";
        protected internal override void Update()
        {
            if (Time.FrameCount == 3) SceneObject.Engine.RequestScreenshot(Path);
        }
    }

    [WindowFact]
    public void A_screenshot_asked_for_during_the_run_is_written_where_asked_and_logged()
    {
        // The folder is new for each run and not created here, so the request has to work with a
        // folder that does not exist yet.
        string folder = Path.Combine(Path.GetTempPath(), "kiln-shot-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "asked.png");
        using var log = Log.Capture();
        try
        {
            // The scene never changes, so without the request the frame would not even be drawn.
            var host = new WindowHost(new WindowOptions { Frames = 8, SkipUnchangedFrames = true });
            int exit = host.Run(e =>
            {
                Time.TargetFrameRate = 0;
                new SceneObject("Asker").AddComponent<AskOnce>().Path = path;
            });
            Assert.Equal(0, exit);
            var png = File.ReadAllBytes(path);
            // Bytes 1 to 3 of a PNG's eight-byte signature spell its name.
            Assert.True(png.Length > 8 && png[1] == (byte)'P' && png[2] == (byte)'N' && png[3] == (byte)'G');
            Assert.Contains(log.Messages(LogLevel.Info), l => l.Contains(path));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
