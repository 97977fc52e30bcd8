using System.Diagnostics;
using Kiln.Hosts;

namespace Shardforge.Tests.Object;

/// <summary>
/// Steps a headless host until a condition holds, against the wall clock: work on job workers and
/// the thread pool takes real time, while headless frames take next to none.
/// </summary>
static class HostClock
{
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
