using Kiln;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Viewer;

[Forgerun.Testing.OwnsDisplay]
public class ViewerWindowTests
{
    /// <summary>
    /// The generated demo scene in the window: all its models built and drawn in their colours over
    /// the sky. With KILN_WINDOW_SHOTS set to a folder the picture is kept there for a human to look at.
    /// </summary>
    [WindowFact]
    public void TheViewerDrawsAGeneratedModelInTheWindow()
    {
        string model = Path.Combine(AppContext.BaseDirectory, "assets", "models", "demo", "demo_scene.vox");
        string shot = Path.Combine(Path.GetTempPath(), $"shardforge-viewer-{Guid.NewGuid():N}.png");
        ModelViewer? viewer = null;
        try
        {
            var host = new WindowHost(new WindowOptions { ScreenshotPath = shot, Frames = 5, Antialiasing = false });
            int exit = host.Run(_ =>
            {
                Time.TargetFrameRate = 0;
                viewer = ViewerScene.Build(model);
                viewer.BuildPollFrames = 1;
            });

            Assert.Equal(0, exit);
            Assert.Null(viewer!.Error);
            Assert.True(viewer.IsBuilt);
            Assert.True(viewer.QuadCount > 0);
            string? keep = Environment.GetEnvironmentVariable("KILN_WINDOW_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, "viewer.png"), overwrite: true);
            }

            using var picture = Texture2D.FromPng(File.ReadAllBytes(shot), shot)!;
            // The models fill the middle of the picture: many colours there, unlike the smooth sky.
            var colours = new HashSet<(int, int, int)>();
            for (int y = picture.Height / 3; y < picture.Height * 2 / 3; y += 3)
                for (int x = picture.Width / 4; x < picture.Width * 3 / 4; x += 3)
                {
                    var c = picture.GetPixel(x, y);
                    colours.Add(((int)(c.R * 32), (int)(c.G * 32), (int)(c.B * 32)));
                }
            Assert.True(colours.Count > 40, $"only {colours.Count} colours in the middle of the picture");
        }
        finally
        {
            RenderSettings.Reset();
            if (File.Exists(shot)) File.Delete(shot);
        }
    }
}
