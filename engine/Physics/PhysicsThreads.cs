using JPool = Jitter2.Parallelization.ThreadPool;

namespace Kiln.Physics;

/// <summary>
/// The physics library's worker threads, which every world in the process shares: a heavy step
/// (hundreds of awake contacts, as when a few hundred debris cubes lie on a terrain) runs on them,
/// a small one stays on the calling thread.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the library owns its one pool per process; this type only sizes it once,
/// before its first parallel step.</para>
/// <para><b>Threads:</b> the library forbids two steps on its pool at once, and engines on other
/// threads (tests, a second host) may step their worlds at the same time: a step takes the pool
/// only when no other step holds it, and otherwise runs on its own thread.</para>
/// <para><b>Release:</b> the pool's threads live as long as the process; between steps they wait
/// without spinning (the library's regular thread model).</para>
/// </remarks>
internal static class PhysicsThreads
{
    static readonly Lock Gate = new();

    /// <summary>
    /// Threads of a parallel step, the calling one among them. The job workers (one a core) run
    /// meshing and collider preparation at the same time: four threads took the heavy step from
    /// about 5 ms to 2 ms on six cores, more gained little.
    /// </summary>
    internal static readonly int Count = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Steps <paramref name="world"/> on the pool when it is free; whether it did.</summary>
    internal static bool TryStepParallel(Jitter2.World world, float step)
    {
        if (Count < 2 || !Gate.TryEnter()) return false;
        try
        {
            var pool = JPool.Instance;
            if (pool.ThreadCount != Count) pool.ChangeThreadCount(Count);
            world.Step(step, true);
            return true;
        }
        finally { Gate.Exit(); }
    }
}
