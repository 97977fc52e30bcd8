using Xunit;

namespace Forgerun.Testing;

/// <summary>
/// A test that needs Linux (its /proc, signals or FIFOs): skipped, and reported as skipped, elsewhere.
/// With <see cref="NeedsStopSignals"/> it is also skipped when this process was started with
/// SIGTERM or SIGINT ignored (a background job without job control), since a child then inherits that.
/// </summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    string? skip;

    /// <summary>The test sends SIGTERM or SIGINT to a child process.</summary>
    public bool NeedsStopSignals { get; set; }

    public override string? Skip
    {
        get => skip ?? LinuxOnly.Reason(NeedsStopSignals);
        set => skip = value;
    }
}

/// <summary>A theory that needs Linux; see <see cref="LinuxFactAttribute"/>.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    string? skip;

    /// <summary>The test sends SIGTERM or SIGINT to a child process.</summary>
    public bool NeedsStopSignals { get; set; }

    public override string? Skip
    {
        get => skip ?? LinuxOnly.Reason(NeedsStopSignals);
        set => skip = value;
    }
}

static class LinuxOnly
{
    public static string? Reason(bool needsStopSignals)
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        if (needsStopSignals && (Ignored(15) || Ignored(2)))
            return "the test runner was started with SIGTERM or SIGINT ignored, so a child could never receive them";
        return null;
    }

    /// <summary>Whether this process ignores the signal (its SigIgn mask in /proc), which children inherit.</summary>
    static bool Ignored(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((Convert.ToUInt64(line[7..].Trim(), 16) >> (signal - 1)) & 1) != 0;
        return false;
    }
}
