using Forgerun;
using Forgerun.App;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;
using System.Runtime.InteropServices;

// SIGTERM (logout, kill) and SIGINT (Ctrl+C) end the game the way closing the window does: the
// loop stops after its frame and the final save runs. They are caught before anything else runs,
// so a signal at any moment of the start ends the program cleanly rather than killing it
// half-way; one that comes before the game runs ends it before it starts. The handlers run on
// another thread.
Engine? running = null;
string? stopSignal = null;
bool logOpen = false;
var signalGate = new object();
void OnStopSignal(PosixSignalContext context)
{
    lock (signalGate)
    {
        // A second signal is a player who will not wait: the system's ending, at once.
        if (stopSignal != null) return;
        context.Cancel = true;
        stopSignal = context.Signal.ToString();
        // Before the log file is open the line would reach only the console; it is written once the file is.
        if (logOpen) Log.Info($"{stopSignal} received: saving and quitting");
    }
    Volatile.Read(ref running)?.RequestQuit();
    // Caught signals must not make a program that is stuck (a frame that never ends, a blocked
    // write) impossible to stop: after a grace period it ends as the signal would have ended it.
    int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
    string name = stopSignal;
    new Thread(() =>
    {
        Thread.Sleep(StopGrace);
        Log.Error($"the game did not end within {StopGrace.TotalSeconds:0} s of {name}; ending it now");
        Log.CloseFile();
        Environment.Exit(code);
    }) { IsBackground = true, Name = "stop grace" }.Start();
}
StopSignals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal)];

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
if (options.Version)
{
    Console.WriteLine($"{Game.Name} {GameVersion.Text}");
    return 0;
}

int scene = options.Scene ?? GlobalGameManager.BootScene;
if (scene != GlobalGameManager.BootScene && scene != GlobalGameManager.GameScene)
{
    Console.Error.WriteLine($"forgerun: there is no scene {scene}; the game has scenes 0 (boot) and 1 (game)");
    return 2;
}

string dataDir = DataDirectory.Resolve(options.DataDir, Game);
Log.OpenFile(Path.Combine(dataDir, "forgerun.log"));
lock (signalGate)
{
    logOpen = true;
    if (stopSignal != null) Log.Info($"{stopSignal} received: saving and quitting");
}
Log.Info($"{Game.Name} {GameVersion.Text} ({GameVersion.Build}) started in {AppContext.BaseDirectory}");
Log.Info($"data folder {dataDir}");

// Everything the game shows and plays comes from the assets folder beside the executable,
// wherever the player starts it from; without it whole the game cannot be played.
string assets = Path.Combine(AppContext.BaseDirectory, "assets");
if (PackageManifest.Problem(assets, GameVersion.RequiredAssets) is string assetProblem)
{
    string message = $"{Game.Name} cannot start: its game files are incomplete: {assetProblem}. Download and unpack the game again.";
    Log.Error(message);
    if (!Log.EchoToConsole) Console.Error.WriteLine(message);
    // Started from a desktop, the player sees no terminal: the message gets a window of its own.
    if (!options.Headless && options.ScreenshotPath == null)
        MessageWindow.Show($"{Game.Name} cannot start", $"Its game files are incomplete: {assetProblem}.\nDownload and unpack the game again; your progress is kept apart and is not lost.");
    Log.CloseFile();
    return 1;
}
// The destruction paths compile while the game loads, on a thread of their own, rather than in the
// frame of the first hit: for a player or a script, not for a run that takes no input (a headless
// check of some frames, a screenshot).
if (options.Autoplay || !(options.Headless || options.ScreenshotPath != null)) Shardforge.VoxelWarmUp.Start();

// The engine the host makes owns these: the store in the data folder, the packaged files, the seed.
var setup = new EngineSetup
{
    Settings = new SettingsStore(Path.Combine(dataDir, SettingsStore.DefaultFileName)),
    Files = new PackagedFiles(assets),
    Seed = options.Seed,
};

// The demo's and the viewer's autoplay: the script they play through, and the sandbox once it runs.
// The game's own autoplay runs only in the game.
ScriptedInput? autoplayScript = null;
Shardforge.SandboxEntry? sandbox = null;
bool playsTheGame = !options.Demo && options.ViewFile == null;

// Both hosts boot the same way and end with the same final save: the record as it stands, then the whole store.
void Boot(Engine engine)
{
    Volatile.Write(ref running, engine);
    if (Volatile.Read(ref stopSignal) != null) engine.RequestQuit();
    // The demo has scenes of its own; the viewer is a scene after the game's.
    if (options.Demo)
    {
        sandbox = Shardforge.SandboxEntry.StartDemo(engine.Scenes, autoplayScript, options.Seconds ?? 120);
        return;
    }
    GameScenes.Register(engine.Scenes);
    if (options.ViewFile != null) sandbox = Shardforge.SandboxEntry.StartViewer(engine.Scenes, ViewerSceneIndex, options.ViewFile, autoplayScript, options.Seconds ?? 120);
    else engine.Scenes.LoadSceneNow(scene);
}

void FinalSave()
{
    if (SaveLoad.TryGet(out var saveLoad) && !saveLoad.IsDestroyed) saveLoad.SaveToJson();
    setup.Settings.Save();
}

FrameLog? frameLog = null;
if (options.FrameLog != null)
{
    frameLog = FrameLog.Open(options.FrameLog, out string? logError);
    if (frameLog == null)
    {
        Console.Error.WriteLine($"forgerun: {logError}");
        Log.CloseFile();
        return 2;
    }
}

Autoplay? autoplay = null;
bool runReached = false;
long lastAllocated = GC.GetAllocatedBytesForCurrentThread(), lastAllThreads = GC.GetTotalAllocatedBytes(false);
int exit;
if (Volatile.Read(ref stopSignal) != null)
{
    // Stopped before the game began: nothing has changed that a save would keep.
    Log.Info("stopped before the game started; nothing to save");
    frameLog?.Dispose();
    Log.CloseFile();
    return 0;
}
if (options.Headless) exit = RunHeadless();
else
{
    var window = new WindowHost(new WindowOptions
    {
        Title = Game.Name,
        LoadingText = "Loading...",
        IconFile = "icon/forgerun.png",
        ScreenshotPath = options.ScreenshotPath,
        // The demo is a landscape first-person view; in the demo and the viewer Escape is their own (pause card, quit).
        Width = options.Demo ? 960 : 540,
        Height = options.Demo ? 600 : 960,
        EscapePauses = !options.Demo && options.ViewFile == null,
        Frames = options.ScreenshotPath != null ? options.Frames ?? 60 : 0,
    }, setup);
    window.BeforeQuit = FinalSave;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    double last = 0;
    bool titleDrawn = false;
    window.FrameDrawn += host =>
    {
        // The time stamp of the first drawn title is how long a player waits to play (start-up measurements read it).
        if (!titleDrawn && EngineInstance<GameManager>.Value is { IsDestroyed: false } gm && gm.currentGamePhase == GamePhase.Menu)
        {
            titleDrawn = true;
            Log.Info("title drawn");
        }
        double now = clock.Elapsed.TotalMilliseconds;
        RecordFrame(now - last, (host.LastTickMs, host.LastDrawMs, host.LastPresentMs));
        last = now;
        autoplay?.AfterFrame();
    };
    exit = window.Run(engine =>
    {
        AutoplayInput? input = null;
        if (options.Autoplay)
        {
            input = new AutoplayInput(engine.Input, new ScriptedInput(engine.Input.ScreenWidth, engine.Input.ScreenHeight));
            engine.Input = input;
            autoplayScript = input.Script;
        }
        Boot(engine);
        if (input != null && playsTheGame) StartAutoplay(input.Script, headless: false);
        clock.Restart();
    });
}
if (frameLog != null)
{
    string summary = frameLog.Summary();
    Console.WriteLine(summary);
    Log.Info(summary);
    frameLog.Dispose();
}
if (autoplay?.Failure != null && exit == 0) exit = 1;
Log.CloseFile();
return exit;

void RecordFrame(double milliseconds, (double, double, double)? split = null)
{
    if (frameLog == null || !Engine.HasCurrent) return;
    // The demo and the viewer have no game manager.
    var gm = EngineInstance<GameManager>.Value;
    bool live = gm != null && !gm.IsDestroyed;
    string phase = live ? gm!.currentGamePhase.ToString() : sandbox?.Phase ?? "Boot";
    // The first level counts as loaded once its run has begun: the voxel grounds are then built and
    // shown. In the demo and the viewer, once their autoplay has begun (the models are built then).
    if (live && gm!.currentGamePhase == GamePhase.Game) runReached = true;
    if (sandbox is { AutoplayPlaying: true }) runReached = true;
    // The frame thread's count is exact per frame; all threads' (the workers' feed the same
    // collections) is exact only in sum, the runtime counting their allocations in chunks of kilobytes.
    long allocated = GC.GetAllocatedBytesForCurrentThread(), allThreads = GC.GetTotalAllocatedBytes(false);
    frameLog.Record(Time.FrameCount, phase, milliseconds, GC.GetTotalMemory(false), runReached, split, allocated - lastAllocated, allThreads - lastAllThreads);
    lastAllocated = allocated;
    lastAllThreads = allThreads;
}

void StartAutoplay(ScriptedInput input, bool headless)
{
    autoplay = new Autoplay(input, options.Levels);
    Log.Info(options.Levels is int n ? $"autoplay: playing {n} level(s)" : "autoplay: playing on until quit (no --levels)");
    // Each finished level reports memory and counts: the long-run check. Only headless is a full
    // collection forced first; in the window it would stall the frame being measured.
    autoplay.LevelFinished += level => Log.Info(AutoplayCensus.Line(level, collect: headless));
}

// Checks, tools and the headless autoplay: the game without a window, then the final save.
int RunHeadless()
{
    using var host = new HeadlessHost(setup: setup);
    try
    {
        if (options.Autoplay) autoplayScript = host.Input;
        Boot(host.Engine);
        if (options.Autoplay && playsTheGame) StartAutoplay(host.Input, headless: true);
    }
    catch (Exception e)
    {
        Log.Error($"starting the game failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        return 1;
    }
    // Frames run back to back here, and a scripted first hit can come within a second of the start,
    // so the start waits for the warm-up (a window's first seconds leave it time of its own).
    Shardforge.VoxelWarmUp.WaitUntilDone(TimeSpan.FromSeconds(10));
    // Without autoplay a fixed number of frames; with it until it has played its levels (or --frames ran out).
    long limit = options.Frames ?? (options.Autoplay ? long.MaxValue : 60);
    var watch = new System.Diagnostics.Stopwatch();
    for (long i = 0; i < limit && !host.Engine.QuitRequested; i++)
    {
        watch.Restart();
        host.Step();
        RecordFrame(watch.Elapsed.TotalMilliseconds);
        autoplay?.AfterFrame();
    }
    Engine.Guard(null, "final save", FinalSave);
    return 0;
}

partial class Program
{
    /// <summary>The stop-signal handlers, kept registered until the process has ended (a signal while it shuts down is ignored, not fatal).</summary>
    static PosixSignalRegistration[]? StopSignals;

    /// <summary>How long a stop signal waits for the game to save and end before ending it.</summary>
    static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(10);

    /// <summary>The name the window, the data folder and its environment variable go by.</summary>
    static readonly AppIdentity Game = new("Forgerun", "FORGERUN_DATA_DIR");

    /// <summary>The viewer is a scene of its own, after the game's.</summary>
    const int ViewerSceneIndex = 2;
}
