using System.Runtime.InteropServices;

namespace Kiln.Storage;

/// <summary>
/// Finds the folder that holds the player's settings and the log file. Pure path arithmetic: nothing
/// is created here; the settings store creates the folder on its first save.
/// </summary>
public static class DataDirectory
{
    /// <summary>
    /// The data folder of <paramref name="app"/> as a full path. Order: <paramref name="overridePath"/>
    /// (a command-line flag), then the app's <see cref="AppIdentity.DataDirVariable"/>, then the
    /// platform default: Linux $XDG_DATA_HOME/name or ~/.local/share/name (lower case), Windows
    /// %APPDATA%\Name, macOS ~/Library/Application Support/Name. Empty or blank values count as unset.
    /// </summary>
    public static string Resolve(string? overridePath, AppIdentity app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        string? fromEnvironment = Environment.GetEnvironmentVariable(app.DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return PlatformDefault(app, CurrentPlatform(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    /// <summary>The platform default with its inputs passed in, so every platform's rule can be checked anywhere.</summary>
    internal static string PlatformDefault(AppIdentity app, OSPlatform platform, Func<string, string?> environment, string home, string appData)
    {
        // Without a home folder (service accounts, stripped containers) the temp folder is the one
        // place that is still likely to be writable.
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();

        if (platform == OSPlatform.Windows)
            return Path.Combine(string.IsNullOrEmpty(appData) ? home : appData, app.Name);
        if (platform == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", app.Name);

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, app.LowerCaseFolder);
        return Path.Combine(home, ".local", "share", app.LowerCaseFolder);
    }

    static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
