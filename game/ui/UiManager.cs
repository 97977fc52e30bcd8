using System.Diagnostics.CodeAnalysis;
using Kiln;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>Switches the phase panels, animates the gold counter, and starts the first level on the first tap.</summary>
public sealed class UiManager : Component
{
    /// <summary>The running engine's UiManager; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static UiManager I => EngineInstance<UiManager>.Get();
    public static bool TryGet([NotNullWhen(true)] out UiManager? instance) => EngineInstance<UiManager>.TryGet(out instance);

    public UiBase[] Uis = [];
    public required UiImage bg;
    public required Label goldText;
    public bool canLerpGold;
    public required Label plusGold;
    public float targetGold;
    public float currentGem;

    protected override void Awake() => EngineInstance<UiManager>.Set(this);
    protected override void OnDestroy() => EngineInstance<UiManager>.Release(this);

    protected override void Start()
    {
        GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;
        SetGoldAndGemValues();
    }

    protected override void Update()
    {
        if (canLerpGold)
        {
            currentGem += (targetGold - currentGem) * 0.1f;
            ChangeGemValue(MathF.Ceiling(currentGem));
        }
        if (GameManager.I.currentGamePhase == GamePhase.Menu && Kiln.Input.PointerPressed && !PauseOwnsPointer())
        {
            menuTapFrame = Time.FrameCount;
            OnClickPlayButton();
        }
    }

    int menuTapFrame = -1;

    /// <summary>The press of this frame left the title screen: it belongs to the menu, not to the board or the run.</summary>
    public bool PressLeftMenu => menuTapFrame == Time.FrameCount;

    /// <summary>While paused, and in the frame the pause ends, presses belong to the pause overlay.</summary>
    static bool PauseOwnsPointer() => Engine.Current.IsPaused || Engine.Current.PauseChangedFrame == Time.FrameCount;

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        for (int i = 0; i < Uis.Length; i++)
        {
            if (i == (int)phase) Uis[i].ShowUi();
            else Uis[i].HideUi();
        }
    }

    public void SetGoldAndGemValues()
    {
        int gold = SaveLoad.I.playerProgress.gold;
        ChangeGemValue(gold);
        targetGold = gold;
        currentGem = gold;
    }

    public void ChangeGemValue(float targetValue) => goldText.Text = UiNumbers.Plain(targetValue);

    public void StartGoldAnim(int changeAmount)
    {
        plusGold.SceneObject.SetActive(false);
        plusGold.Text = UiNumbers.Signed(changeAmount);
        plusGold.SceneObject.SetActive(true);
        // A change of nothing (every next level credits the level's held-back gold, which is 0)
        // plays nothing: a "0" flashing under the counter reads like a reward that went missing.
        if (changeAmount == 0) plusGold.SceneObject.SetActive(false);
        UpgradeGoldAmount();
    }

    public void UpgradeGoldAmount()
    {
        CancelInvoke();
        targetGold = SaveLoad.I.playerProgress.gold;
        canLerpGold = true;
        Invoke(nameof(StopInvoke), 1f);
    }

    public void StopInvoke()
    {
        canLerpGold = false;
        ChangeGemValue(targetGold);
    }

    public void OnClickPlayButton() => GameManager.I.StartLevel();
    public void OnClickNextLevel() => GameManager.I.OnClickNextLevel();
    public void OnClickRestart() => GameManager.I.OnClickRestart();

    public void OpenCloseBgFade(bool open) => bg.FadeTo(open ? 0.8f : 0f, 0.5f);
}
