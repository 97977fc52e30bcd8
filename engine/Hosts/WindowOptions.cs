using System.Globalization;

namespace Kiln.Hosts;

/// <summary>How the window host opens its window and when it stops by itself.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The window's title; applications pass their name.</summary>
    public string Title { get; set; } = "Kiln";
    /// <summary>Ask for 4× multisampling where a GPU draws (see <see cref="SoftwareAntialiasing"/>).</summary>
    public bool Antialiasing { get; set; } = true;
    /// <summary>Multisample on a software renderer too: about twice the CPU time per frame there.</summary>
    public bool SoftwareAntialiasing { get; set; }
    /// <summary>Pause the game when the window loses focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
    /// <summary>Escape toggles the pause; off for scenes that give Escape a meaning of their own.</summary>
    public bool EscapePauses { get; set; } = true;
    /// <summary>A PNG among the packaged files shown as the window's icon (none, or unreadable: the system's default, with a warning).</summary>
    public string? IconFile { get; set; }
    /// <summary>Shown in the frame drawn at once when the window opens, while the game builds its first scene (none: a plain frame).</summary>
    public string? LoadingText { get; set; }
    /// <summary>Write the picture of frame <see cref="Frames"/> to this PNG path and stop.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; set; }
    /// <summary>
    /// A frame whose whole picture would be the one on screen (unchanged scene, no live particles,
    /// unchanged overlays) draws nothing and does not swap: the input is still read and the game
    /// still ticks at the frame rate. The window redraws once it is exposed, resized or refocused,
    /// and every <see cref="UnchangedRedrawSeconds"/> in any case.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;
    /// <summary>An unchanged picture is drawn again this often all the same (a net under a lost expose event); 0: never.</summary>
    public double UnchangedRedrawSeconds { get; set; } = 1.0;

    /// <summary>
    /// Reads "--screenshot PATH" and "--frames N" from the command line; other arguments are left
    /// to the application. False with a message when one of these is malformed.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out WindowOptions options, out string error)
    {
        options = new WindowOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file path, for example --screenshot shot.png";
                        return false;
                    }
                    options.ScreenshotPath = args[++i];
                    break;
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number of frames, for example --frames 30";
                        return false;
                    }
                    options.Frames = n;
                    i++;
                    break;
            }
        }
        if (options.ScreenshotPath != null && options.Frames == 0) options.Frames = 1;
        return true;
    }
}
