using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;

namespace Forgerun.Bench;

/// <summary>
/// A game booted in a fresh headless engine, as every game test boots one: the host, the scene
/// builders, the boot scene and the frame that loads the game scene (workshop, levels, HUD), then
/// the engine disposed. The process has booted before (the global setup boots once), so this is
/// the cost of each boot after the first: the voxel art's parsed and meshed arrays come from the
/// process's shared store and each engine copies them into meshes of its own.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 20, invocationCount: 1)]
[MemoryDiagnoser]
public class GameBootBenchmarks
{
    PackagedFiles files = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        files = new PackagedFiles(BenchAssets.Folder("models/run/ground_block.vox"));
        BootToGameScene();
    }

    [Benchmark]
    public void BootToGameScene()
    {
        using var host = new HeadlessHost(setup: new EngineSetup { Settings = SettingsStore.InMemory(), Files = files, Seed = 7 });
        GameScenes.Register(host.Engine.Scenes);
        host.Engine.Scenes.LoadSceneNow(GlobalGameManager.BootScene);
        host.Step(2);
    }
}
