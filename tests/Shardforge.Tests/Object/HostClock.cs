using Kiln.Hosts;

namespace Shardforge.Tests.Object;

/// <summary>
/// Steps a headless host until a condition holds, counting frames, not seconds: before each frame it
/// waits for the engine's background work (mesh jobs, collider builds, file reads), so no frame runs
/// ahead of work that a busy machine is slow to finish. While a <see cref="WorkerGate"/> holds the
/// workers on purpose, frames alone are counted.
/// </summary>
static class HostClock
{
    /// <summary>At most <paramref name="seconds"/> of game time (frames × the host's frame time); false when they ran out.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        int frames = (int)Math.Ceiling(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (!WorkerGate.AnyClosed) host.WaitForBackgroundWork();
            host.Step();
        }
        return condition();
    }
}
