using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// Picks the level template for the saved level counter and clones it into the scene, after
/// clearing what the previous run left: the old level and its voxel grounds, the character's
/// place, the sword, the camera rig and the pickaxe holder. Levels repeat in order after the last.
/// <para>
/// At a level change the old level goes at once and the next one is cloned in the frame after
/// (or at once if the workshop is left before then): clearing a level and building the next cost
/// a frame each, and the workshop the player is looking at shows neither.
/// </para>
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>The running engine's LevelManager; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static LevelManager I => EngineInstance<LevelManager>.Get();
    public static bool TryGet([NotNullWhen(true)] out LevelManager? instance) => EngineInstance<LevelManager>.TryGet(out instance);

    /// <summary>Where the pickaxe holder stands in the workshop (world position).</summary>
    public Vector3 pickaxeMergePosition;
    /// <summary>The holder of the pickaxe models: the workshop hands it to the character for a run.</summary>
    public Transform? pickaxesParent;
    public PlayerController? _playerController;
    public SwordController? _swordController;
    /// <summary>All level templates in play order; must not be empty.</summary>
    public List<Template<Level>> levels = new();
    /// <summary>The level clone now in the scene; null before the first build.</summary>
    public Level? currentLevel;

    protected override void Awake() => EngineInstance<LevelManager>.Set(this);
    protected override void OnDestroy() => EngineInstance<LevelManager>.Release(this);

    // A clone asked for by SetLevel and not made yet, and the frame it was asked in.
    bool buildPending;
    int askedInFrame;

    protected override void Start()
    {
        ResetLevel();
        BuildLevel();
        if (GameManager.TryGet(out var gameManager)) gameManager.OnGamePhaseChange += OnGamePhaseChange;
    }

    protected override void Update()
    {
        if (buildPending && Time.FrameCount > askedInFrame) BuildLevel();
    }

    void OnGamePhaseChange(GamePhase phase)
    {
        // Whatever leaves the workshop needs the level there.
        if (phase != GamePhase.Merge && buildPending) BuildLevel();
    }

    /// <summary>The template index for a level counter: the counter modulo the number of templates.</summary>
    public static int TemplateIndex(int levelCounter, int templateCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(templateCount);
        // A counter is never negative in play; a hand-edited save may still hold one.
        int i = levelCounter % templateCount;
        return i < 0 ? i + templateCount : i;
    }

    /// <summary>Clears the old level now; the clone for the saved counter comes in on the next frame.</summary>
    public void SetLevel()
    {
        ResetLevel();
        buildPending = true;
        askedInFrame = Time.FrameCount;
    }

    /// <summary>The clone for the saved counter: asked for by <see cref="SetLevel"/> and not made yet.</summary>
    public bool IsLevelPending => buildPending;

    void BuildLevel()
    {
        buildPending = false;
        if (levels.Count == 0)
        {
            Log.Error("LevelManager has no level templates; the run has no track");
            return;
        }
        int counter = SaveLoad.I.playerProgress.curentLevel;
        int index = TemplateIndex(counter, levels.Count);
        currentLevel = levels[index].Instantiate();
        currentLevel.SetFinishPay(counter);
    }

    public void ResetLevel()
    {
        if (currentLevel != null)
        {
            // The grounds left the clone when it was enabled, so destroying the clone alone would leave them behind.
            foreach (var ground in currentLevel.voxelGrounds)
                if (ground != null) SceneObject.Destroy(ground.SceneObject);
            SceneObject.Destroy(currentLevel.SceneObject);
            currentLevel = null;
        }

        if (_playerController != null) _playerController.Transform.Position = Vector3.Zero;

        if (_swordController != null)
        {
            var sword = _swordController;
            sword.isSword = false;
            sword.isFinish = false;
            // Left set, these would keep the next run's sword standing still after its finish show.
            sword.isFinishDone = false;
            sword.isFinishMove = false;
            sword.isSlicing = false;
            if (sword.currentSword != null)
            {
                SceneObject.Destroy(sword.currentSword.SceneObject);
                sword.currentSword = null;
            }
            sword.finishSwordParticle?.SetActive(false);
            sword.SceneObject.SetActive(false);
        }

        if (CameraSystem.TryGet(out var cameraSystem)) cameraSystem.Transform.Position = Vector3.Zero;

        if (pickaxesParent != null)
        {
            pickaxesParent.SetParent(null, worldPositionStays: true);
            pickaxesParent.Position = pickaxeMergePosition;
            pickaxesParent.EulerAngles = new Vector3(0f, 0f, 20f);
        }
    }
}
