using System.Diagnostics.CodeAnalysis;
using Kiln;

namespace Forgerun;

/// <summary>Start-up: sets the frame rate and, in the boot scene, loads the game scene.</summary>
public sealed class GlobalGameManager : Component
{
    public const int BootScene = 0;
    public const int GameScene = 1;

    /// <summary>The running engine's GlobalGameManager; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static GlobalGameManager I => EngineInstance<GlobalGameManager>.Get();
    public static bool TryGet([NotNullWhen(true)] out GlobalGameManager? instance) => EngineInstance<GlobalGameManager>.TryGet(out instance);

    /// <summary>The saved level counter (0-based).</summary>
    public int currentLevel => SaveLoad.I.playerProgress.curentLevel;

    protected override void Awake() => EngineInstance<GlobalGameManager>.Set(this);

    protected override void OnDestroy() => EngineInstance<GlobalGameManager>.Release(this);

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        var scenes = Engine.Current.Scenes;
        if (scenes.ActiveBuildIndex == BootScene) scenes.LoadScene(GameScene);
    }
}
