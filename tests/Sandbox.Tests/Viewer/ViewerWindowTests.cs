using Kiln;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Viewer;

[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class ViewerWindowTests
{
    /// <summary>
    /// The generated demo scene in the window: all its models built and drawn in their colours over
    /// the sky. With KILN_WINDOW_SHOTS set to a folder the picture is kept there for a human to look at.
    /// </summary>
    [WindowFact]
    public void The_viewer_draws_a_generated_model_in_the_window()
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
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>
    /// The sandbox through the window's own pointer path: a real click (xdotool) on the model's
    /// middle takes voxels out, and the picture is kept for a human with KILN_WINDOW_SHOTS.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public void A_click_in_the_window_takes_voxels_out_of_the_model()
    {
        string model = Path.Combine(AppContext.BaseDirectory, "assets", "models", "demo", "demo_tower.vox");
        string shot = Path.Combine(Path.GetTempPath(), $"shardforge-sandbox-{Guid.NewGuid():N}.png");
        ModelViewer? viewer = null;
        int before = 0, clickedAt = -1;
        try
        {
            var host = new WindowHost(new WindowOptions { ScreenshotPath = shot, Frames = 240, Antialiasing = false });
            host.FrameDrawn += w =>
            {
                if (viewer is not { IsBuilt: true } || clickedAt >= 0 || w.FrameCount < 5) return;
                // Not mapped yet: the next frame looks again.
                if (Xdotool.OwnWindow() is not { } id) return;
                before = viewer.VoxelCount;
                var p = viewer.OrbitCamera!.WorldToScreenPoint(viewer.Target);
                // xdotool counts from the top left, the pointer from the bottom left.
                Xdotool.Run($"mousemove --window {id} {(int)p.X} {Input.ScreenHeight - (int)p.Y} click 1");
                clickedAt = w.FrameCount;
            };
            int exit = host.Run(_ =>
            {
                Time.TargetFrameRate = 0;
                viewer = ViewerScene.Build(model);
            });

            Assert.Equal(0, exit);
            Assert.True(clickedAt >= 0, "the model was never built");
            Assert.NotNull(viewer!.LastHit);
            Assert.Equal(before - 60, viewer.VoxelCount);
            string? keep = Environment.GetEnvironmentVariable("KILN_WINDOW_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, "sandbox.png"), overwrite: true);
            }
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>
    /// A small model in the window: the ground under it runs into the haze of the horizon without an
    /// edge. At both sides of the picture, away from the model, no two neighbouring rows of the lower
    /// picture (under the true horizon, which sits near the top) differ by more than a faint step, as
    /// a ground slab's rim against the sky did.
    /// </summary>
    [WindowFact]
    public void The_ground_under_a_small_model_meets_the_sky_without_an_edge()
    {
        string model = Path.Combine(AppContext.BaseDirectory, "assets", "models", "run", "ore_gold.vox");
        string shot = Path.Combine(Path.GetTempPath(), $"shardforge-ground-{Guid.NewGuid():N}.png");
        try
        {
            var host = new WindowHost(new WindowOptions { ScreenshotPath = shot, Frames = 5, Antialiasing = false });
            int exit = host.Run(_ =>
            {
                Time.TargetFrameRate = 0;
                ViewerScene.Build(model).BuildPollFrames = 1;
            });
            Assert.Equal(0, exit);
            string? keep = Environment.GetEnvironmentVariable("KILN_WINDOW_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, "viewer-ground.png"), overwrite: true);
            }

            using var picture = Texture2D.FromPng(File.ReadAllBytes(shot), shot)!;
            float steepest = 0f;
            string where = "";
            foreach (int x in new[] { 3, picture.Width - 4 })
                // Rows count from the bottom.
                for (int y = 0; y < picture.Height * 85 / 100; y++)
                {
                    Color a = picture.GetPixel(x, y), b = picture.GetPixel(x, y + 1);
                    float step = MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
                    if (step > steepest) { steepest = step; where = $"column {x}, rows {y}-{y + 1}: {a} to {b}"; }
                }
            Assert.True(steepest < 0.04f, $"an edge of {steepest:0.00} at {where}");
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
        }
    }
}
