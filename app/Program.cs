using Forgerun;
using Forgerun.App;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;
using System.Runtime.InteropServices;

var options = LaunchOptions.Parse(args, out string? error);
if (options == null)
{
    Console.Error.WriteLine($"forgerun: {error}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

int scene = options.Scene ?? GlobalGameManager.BootScene;
if (scene != GlobalGameManager.BootScene && scene != GlobalGameManager.GameScene)
{
    Console.Error.WriteLine($"forgerun: there is no scene {scene}; the game has scenes 0 (boot) and 1 (game)");
    return 2;
}

string dataDir = DataDirectory.Resolve(options.DataDir);
Log.OpenFile(Path.Combine(dataDir, "forgerun.log"));
Log.Info($"data folder {dataDir}");
SettingsStore.Default = new SettingsStore(Path.Combine(dataDir, SettingsStore.DefaultFileName));
PackagedFiles.Default = new PackagedFiles(Path.Combine(AppContext.BaseDirectory, "assets"));
if (options.Seed is int seed) Rng.Seed(seed);

// SIGTERM (logout, kill) and SIGINT (Ctrl+C) end the game the way closing the window does: the
// loop stops after its frame and the final save runs. The handlers run on another thread.
Engine? running = null;
bool signalled = false;
void OnStopSignal(PosixSignalContext context)
{
    context.Cancel = true;
    Log.Info($"{context.Signal} received: saving and quitting");
    Volatile.Write(ref signalled, true);
    Volatile.Read(ref running)?.RequestQuit();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);

// Both hosts boot the same way and end with the same final save: the record as it stands, then the whole store.
void Boot(Engine engine)
{
    Volatile.Write(ref running, engine);
    if (Volatile.Read(ref signalled)) engine.RequestQuit();
    if (options.Demo)
    {
        // The demo has scenes of its own: 0 is its menu, where Escape leads, 1 the ground.
        Shardforge.DemoScene.Register(engine.Scenes);
        engine.Scenes.LoadSceneNow(Shardforge.DemoScene.GroundScene);
        return;
    }
    GameScenes.Register(engine.Scenes);
    if (options.ViewFile != null)
    {
        Shardforge.ViewerScene.Register(engine.Scenes, ViewerSceneIndex, options.ViewFile);
        engine.Scenes.LoadSceneNow(ViewerSceneIndex);
    }
    else engine.Scenes.LoadSceneNow(scene);
}

void FinalSave()
{
    if (SaveLoad.I != null && !SaveLoad.I.IsDestroyed) SaveLoad.I.SaveToJson();
    SettingsStore.Default.Save();
}

int exit;
if (options.Headless) exit = RunHeadless(options.Frames ?? 60);
else
{
    var window = new WindowHost(new WindowOptions
    {
        ScreenshotPath = options.ScreenshotPath,
        // The demo is a landscape first-person view, and Escape is its way to the menu.
        Width = options.Demo ? 960 : 540,
        Height = options.Demo ? 600 : 960,
        EscapePauses = !options.Demo,
        Frames = options.ScreenshotPath != null ? options.Frames ?? 60 : 0,
    });
    window.BeforeQuit = FinalSave;
    exit = window.Run(engine =>
    {
        Boot(engine);
    });
}
Log.CloseFile();
return exit;

// Checks and tools: the game without a window for a number of frames, then the final save.
int RunHeadless(int frames)
{
    using var host = new HeadlessHost();
    try { Boot(host.Engine); }
    catch (Exception e)
    {
        Log.Error($"starting the game failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        return 1;
    }
    for (int i = 0; i < frames && !host.Engine.QuitRequested; i++) host.Step();
    Engine.Guard(null, "final save", FinalSave);
    return 0;
}

partial class Program
{
    /// <summary>The viewer is a scene of its own, after the game's.</summary>
    const int ViewerSceneIndex = 2;
}
