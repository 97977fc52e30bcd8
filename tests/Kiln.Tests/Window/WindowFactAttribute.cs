using Xunit;

namespace Kiln.Tests.Window;

/// <summary>A test that opens a window: skipped (and reported as skipped) when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
    }
}
