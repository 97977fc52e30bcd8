using System.Reflection;
using Xunit.Sdk;

namespace Forgerun.Testing;

/// <summary>
/// Holds the display for one test at a time across every test process: test assemblies run in
/// parallel, and two windows on one X display steal each other's pointer, keys and pixels. The
/// lock is an exclusive open of a file named after the display.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class OwnsDisplayAttribute : BeforeAfterTestAttribute
{
    // Window tests of one assembly run one at a time (their collection), so one slot per process is enough.
    static FileStream? held;

    public override void Before(MethodInfo methodUnderTest)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.Length == 0) return;
        string name = "forgerun-display-" + new string(display.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray()) + ".lock";
        string path = Path.Combine(Path.GetTempPath(), name);
        // Another process's window test holds it: a wait on that process, so a wall-clock guard, which fails the test by name.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException e)
            {
                if (waited.Elapsed > TimeSpan.FromMinutes(5))
                    throw new XunitException($"the display {display} was still held by another test process after 5 minutes ({path}: {e.Message})");
                Thread.Sleep(50);
            }
        }
    }

    public override void After(MethodInfo methodUnderTest)
    {
        held?.Dispose();
        held = null;
    }
}
