using Kiln;

namespace Forgerun;

/// <summary>The game's scenes by number: 0 boots, 1 is the game.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(GlobalGameManager.BootScene, "Boot", BuildBoot);
        scenes.Register(GlobalGameManager.GameScene, "Game", GameScene.Build);
    }

    /// <summary>The boot scene: the start-up manager on an object that lives for the whole run.</summary>
    static void BuildBoot() => AppObject();

    /// <summary>
    /// The application object; both scenes hold one so the game scene also runs when opened
    /// directly. Coming from boot, the game scene's copy removes itself before it wakes further.
    /// </summary>
    internal static SceneObject AppObject()
    {
        var app = new SceneObject("App");
        app.AddComponent<DontDestroyOnLoad>();
        app.AddComponent<GlobalGameManager>();
        return app;
    }
}
