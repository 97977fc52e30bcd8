using System.Numerics;
using System.Text.Json;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;

namespace Forgerun.Tests;

/// <summary>
/// The real game in the headless host: the scene builders, a settings store in a temp folder, and
/// helpers to read the saved record. Dispose to quit and remove the folder.
/// </summary>
public sealed class GameHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Folder;
    public SettingsStore Store { get; private set; }
    readonly bool ownsFolder;

    public GameHost(string? existingFolder = null, int bootScene = GlobalGameManager.BootScene, bool start = true, int? seed = null)
    {
        ownsFolder = existingFolder == null;
        Folder = existingFolder ?? Path.Combine(Path.GetTempPath(), "forgerun-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Store = new SettingsStore(Path.Combine(Folder, SettingsStore.DefaultFileName));
        Log.EchoToConsole = false;
        Host = new HeadlessHost(setup: new EngineSetup { Settings = Store, Seed = seed });
        GameScenes.Register(Host.Engine.Scenes);
        if (start) Boot(bootScene);
    }

    /// <summary>Loads the given scene and runs until the game scene is up (boot loads it at the end of its first frame).</summary>
    public void Boot(int scene)
    {
        Host.Engine.Scenes.LoadSceneNow(scene);
        Host.Step();
        if (scene == GlobalGameManager.BootScene) Host.Step();
    }

    public Engine Engine => Host.Engine;
    public PlayerProgress Progress => SaveLoad.I.playerProgress;

    /// <summary>The record as stored right now.</summary>
    public string StoredText => Store.GetString("PlayerSave");
    public JsonElement Stored => JsonDocument.Parse(StoredText).RootElement;

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunSeconds(float s) => Host.RunSeconds(s);
    public void Tap(float x, float y) => Host.Tap(new Vector2(x, y));
    public void TapCentre() => Tap(270, 480);

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolder) DeleteFolder(Folder);
    }

    /// <summary>A fresh temp folder for tests that run the game more than once on one save.</summary>
    public static string NewFolder()
    {
        var f = Path.Combine(Path.GetTempPath(), "forgerun-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
