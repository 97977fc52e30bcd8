using Kiln.Hosts;
using Kiln.Rendering;

namespace Kiln.Tests.Window;

/// <summary>Runs a window for a few frames and hands back its last picture.</summary>
internal static class WindowRun
{
    /// <summary>
    /// Boots <paramref name="build"/>, draws <paramref name="frames"/> frames and returns the
    /// screenshot (row 0 at the bottom). With KILN_WINDOW_SHOTS set to a folder, the picture is
    /// kept there as <paramref name="name"/>.png for a human to look at.
    /// </summary>
    public static Texture2D Screenshot(string name, Action<Engine> build, int frames = 3, Action<WindowHost>? configure = null, bool antialiasing = false, int width = 540, int height = 960)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kiln-window-{Guid.NewGuid():N}.png");
        try
        {
            var host = new WindowHost(new WindowOptions { ScreenshotPath = path, Frames = frames, Antialiasing = antialiasing, Width = width, Height = height });
            configure?.Invoke(host);
            int exit = host.Run(e => { Time.TargetFrameRate = 0; build(e); });
            if (exit != 0) throw new InvalidOperationException($"the window run ended with {exit}");
            string? keep = Environment.GetEnvironmentVariable("KILN_WINDOW_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
            }
            return Texture2D.FromPng(File.ReadAllBytes(path), path) ?? throw new InvalidOperationException("no screenshot");
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
