using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>The in-run panel: level label, the run's progress, the steering hint and the sword's health bar.</summary>
public sealed class Ui_Game : UiBase
{
    /// <summary>The running engine's Ui_Game; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static Ui_Game I => EngineInstance<Ui_Game>.Get();
    public static bool TryGet([NotNullWhen(true)] out Ui_Game? instance) => EngineInstance<Ui_Game>.TryGet(out instance);

    public required Label levelText;
    public required UiImage swordHealthBar;
    public required SceneObject swordHealthBarParent;
    public required Label swordHealthText;
    /// <summary>The bar from the start through the main gate to the finish; shown for the run only.</summary>
    public RunProgress? runProgress;
    public SteerHint? steerHint;

    protected override void Awake() => EngineInstance<Ui_Game>.Set(this);
    protected override void OnDestroy() => EngineInstance<Ui_Game>.Release(this);

    protected override void Start() => GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        if (phase != GamePhase.Game) return;
        levelText.Text = "Level " + (GlobalGameManager.I.currentLevel + 1).ToString(CultureInfo.InvariantCulture);
        levelText.SceneObject.SetActive(true);
        runProgress?.SceneObject.SetActive(true);
    }

    public override void ShowUi() { }

    /// <summary>Leaving the run hides the whole run HUD: the level label too, so no phase shows another's HUD.</summary>
    public override void HideUi()
    {
        swordHealthBarParent.SetActive(false);
        levelText.SceneObject.SetActive(false);
        runProgress?.SceneObject.SetActive(false);
    }

    public void ActiveHealthBar() => swordHealthBarParent.SetActive(true);

    public void SetSwordHealthBar(float value, float healthValue, float currentHealthValue)
    {
        swordHealthBar.FillAmount = value;
        // Objects may cost fractions of health; the bar shows them, the text whole points (a sword
        // with a fraction left still reads 1).
        swordHealthText.Text = UiNumbers.Plain(MathF.Ceiling(currentHealthValue)) + "/" + UiNumbers.Plain(MathF.Ceiling(healthValue));
    }
}
