using System.Runtime.InteropServices;

namespace Kiln.Storage;

/// <summary>
/// Finds the folder that holds the player's settings and the log file. Pure path arithmetic: nothing
/// is created here; the settings store creates the folder on its first save.
/// </summary>
public static class DataDirectory
{
    /// <summary>Environment variable that overrides the platform default (but not the --data-dir flag).</summary>
    public const string EnvironmentVariable = "FORGERUN_DATA_DIR";

    /// <summary>
    /// The data folder as a full path. Order: <paramref name="overridePath"/> (the --data-dir flag),
    /// then <see cref="EnvironmentVariable"/>, then the platform default: Linux
    /// $XDG_DATA_HOME/forgerun or ~/.local/share/forgerun, Windows %APPDATA%\Forgerun,
    /// macOS ~/Library/Application Support/Forgerun. Empty or blank values count as unset.
    /// </summary>
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return PlatformDefault(CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    /// <summary>The platform default with its inputs passed in, so every platform's rule can be checked anywhere.</summary>
    internal static string PlatformDefault(OSPlatform platform, Func<string, string?> environment, string home, string appData)
    {
        // Without a home folder (service accounts, stripped containers) the temp folder is the one
        // place that is still likely to be writable.
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();

        if (platform == OSPlatform.Windows)
            return Path.Combine(string.IsNullOrEmpty(appData) ? home : appData, "Forgerun");
        if (platform == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", "Forgerun");

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "forgerun");
        return Path.Combine(home, ".local", "share", "forgerun");
    }

    static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
