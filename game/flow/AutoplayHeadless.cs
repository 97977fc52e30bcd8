using Kiln;
using Kiln.Hosts;
using Kiln.Storage;

namespace Forgerun;

/// <summary>
/// Plays levels from a fresh save with the autoplay in a headless host, as fast as the machine
/// runs frames: the economy's measurement for the tools and the tests. The save lives in memory
/// and is gone afterwards, with the host's engine. The calling thread runs the host.
/// </summary>
public static class AutoplayHeadless
{
    /// <summary>Game time allowed per level before the play counts as stuck.</summary>
    public const float SecondsPerLevel = 240f;

    /// <summary>The levels played (fewer when the autoplay stopped early: see the failure).</summary>
    /// <param name="files">The packaged files played with; null: the app's own.</param>
    public static IReadOnlyList<AutoplayLevel> Play(int levels, int seed, bool throughObstacles, out string? failure, PackagedFiles? files = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(levels);
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            using var host = new HeadlessHost(setup: new EngineSetup { Settings = SettingsStore.InMemory(), Files = files, Seed = seed });
            GameScenes.Register(host.Engine.Scenes);
            host.Engine.Scenes.LoadSceneNow(GlobalGameManager.BootScene);
            var auto = new Autoplay(host.Input, levels) { ThroughObstacles = throughObstacles };
            long frames = (long)(levels * SecondsPerLevel / host.FrameTime);
            for (long f = 0; f < frames && !auto.Finished; f++)
            {
                host.Step();
                auto.AfterFrame();
            }
            failure = auto.Failure ?? (auto.LevelsPlayed < levels ? $"only {auto.LevelsPlayed} of {levels} levels were finished" : null);
            return auto.Ledger.ToList();
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
    }
}
