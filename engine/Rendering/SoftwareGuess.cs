namespace Kiln.Rendering;

/// <summary>
/// Guesses, before any window exists, whether OpenGL will run on the CPU: Mesa's environment
/// variables that force a software driver, or an X server without direct rendering (a GPU driver
/// needs DRI3 or DRI2). The guess decides whether the window asks for multisampling, which a
/// software renderer pays for on every pixel; once the window is open the driver's own name
/// (<see cref="GraphicsInfo.IsSoftwareRenderer"/>) settles it.
/// </summary>
public static class SoftwareGuess
{
    /// <summary>The guess from the environment (<paramref name="variable"/> reads a variable) and from what the X server offers (null: not known).</summary>
    public static bool LikelySoftware(Func<string, string?> variable, bool? xServerHasDirectRendering)
    {
        ArgumentNullException.ThrowIfNull(variable);
        string? forced = variable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        string? gallium = variable("GALLIUM_DRIVER")?.Trim().ToLowerInvariant();
        if (gallium is "llvmpipe" or "softpipe" or "swrast" or "lavapipe") return true;
        // A Wayland session renders through its compositor's GPU; only a bare X server is judged by its extensions.
        if (!string.IsNullOrEmpty(variable("WAYLAND_DISPLAY"))) return false;
        return xServerHasDirectRendering == false;
    }
}
