using Xunit;

namespace Forgerun.Testing;

/// <summary>
/// A test that opens a window: skipped (and reported as skipped) when no display is set, or when
/// it drives the pointer and keyboard with xdotool and xdotool is not installed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    string? skip;

    /// <summary>The test sends real mouse and key events through xdotool.</summary>
    public bool NeedsXdotool { get; set; }

    public override string? Skip
    {
        get
        {
            if (skip != null) return skip;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return "needs a display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
            if (NeedsXdotool && !OnPath("xdotool")) return "needs xdotool to send mouse and key events";
            return null;
        }
        set => skip = value;
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
