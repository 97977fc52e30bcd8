using System.Diagnostics;

namespace Kiln.Tests.Window;

/// <summary>Runs xdotool against the test's display and waits for it, so its events are queued at the X server when it returns.</summary>
internal static class Xdotool
{
    public static string Run(string arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>The first mapped window of this process, or null while none is showing.</summary>
    public static string? OwnWindow()
    {
        string ids = Run($"search --onlyvisible --pid {Environment.ProcessId}");
        return ids.Length == 0 ? null : ids.Split('\n')[0].Trim();
    }
}
