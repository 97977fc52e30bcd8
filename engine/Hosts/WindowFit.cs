namespace Kiln.Hosts;

/// <summary>
/// The size a new window opens at on a given monitor: the asked size where it fits, otherwise
/// the asked shape scaled down to <see cref="Share"/> of the monitor, so a tall portrait window
/// on a short laptop screen keeps its bottom edge (and what stands there) on the screen. Pure
/// arithmetic; any thread.
/// </summary>
public static class WindowFit
{
    /// <summary>Share of the monitor's width and height a scaled-down window may take; the rest is left for the title bar and task bar.</summary>
    public const float Share = 0.9f;

    /// <summary>
    /// The window size for an asked size on a monitor of the given size. A monitor size that is
    /// not positive (unknown) keeps the asked size.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "the window width must be positive");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "the window height must be positive");
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        if (width <= monitorWidth && height <= monitorHeight) return (width, height);
        double scale = Math.Min(monitorWidth * (double)Share / width, monitorHeight * (double)Share / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
