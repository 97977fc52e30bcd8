using JPool = Jitter2.Parallelization.ThreadPool;

namespace Kiln.Physics;

/// <summary>
/// The physics library's worker threads, which every world in the process shares: a heavy step
/// (hundreds of awake contacts, as when a few hundred debris cubes lie on a terrain) runs on them,
/// a small one stays on the calling thread.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the library owns its one pool per process, made at the first parallel step.</para>
/// <para><b>Threads:</b> the library forbids two steps on its pool at once, and engines on other
/// threads (tests, a second host) may step their worlds at the same time: a step takes the pool
/// only when no other step holds it, and otherwise runs on its own thread. A single-threaded step
/// parks the pool's threads: a parallel step then does their share itself, so it still ends.</para>
/// <para><b>Release:</b> the pool's threads live as long as the process; between steps they wait
/// without spinning (the library's regular thread model).</para>
/// </remarks>
internal static class PhysicsThreads
{
    static readonly Lock Gate = new();

    /// <summary>Steps <paramref name="world"/> on the pool when it is free; whether it did.</summary>
    internal static bool TryStepParallel(Jitter2.World world, float step)
    {
        // The pool keeps its own size (nine tenths of the cores): resizing it joins its threads,
        // and a single-threaded step of another world parks them meanwhile, so the join never ends.
        if (JPool.ThreadCountSuggestion < 2 || !Gate.TryEnter()) return false;
        try
        {
            world.Step(step, true);
            return true;
        }
        finally { Gate.Exit(); }
    }
}
