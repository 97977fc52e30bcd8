using Kiln;

namespace Forgerun;

/// <summary>Start-up: sets the frame rate and, in the boot scene, loads the game scene.</summary>
public sealed class GlobalGameManager : Component
{
    public const int BootScene = 0;
    public const int GameScene = 1;

    public static GlobalGameManager I { get; private set; } = null!;

    /// <summary>The saved level counter (0-based).</summary>
    public int currentLevel => SaveLoad.I.playerProgress.curentLevel;

    protected override void Awake() => I = this;

    protected override void OnDestroy() { if (I == this) I = null!; }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        var scenes = Engine.Current.Scenes;
        if (scenes.ActiveBuildIndex == BootScene) scenes.LoadScene(GameScene);
    }
}
