using Xunit;

namespace Shardforge.Tests.Viewer;

/// <summary>A test that opens a window: skipped (and reported as skipped) when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    string? skip;

    public override string? Skip
    {
        get => skip ?? (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "needs a display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\""
            : null);
        set => skip = value;
    }
}
