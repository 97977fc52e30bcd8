namespace Forgerun.Testing;

/// <summary>Runs xdotool against the test's display and waits for it, so its events are queued at the X server when it returns.</summary>
public static class Xdotool
{
    /// <summary>Runs one xdotool command line; one that fails or does not end fails the test.</summary>
    public static string Run(string arguments) => ChildProcess.Run("xdotool", arguments);

    /// <summary>The first mapped window of this process, or null while none is showing.</summary>
    public static string? OwnWindow()
    {
        // A search that finds nothing ends with 1: that is an answer here, not a failure.
        string ids = ChildProcess.Run("xdotool", $"search --onlyvisible --pid {Environment.ProcessId}", failOnError: false);
        return ids.Length == 0 ? null : ids.Split('\n')[0].Trim();
    }
}
