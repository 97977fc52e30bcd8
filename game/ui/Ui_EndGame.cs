using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The end-of-level screen: the level-completed title drops in, and the bonus meter fills the
/// silhouette of the next bonus item by one step per level. A full meter offers the item (the
/// upgrade control, which also upgrades the sword model); otherwise the next control is offered.
/// Leaving the screen advances the level counter and builds the next level. The meter state is
/// mirrored in the saved record.
/// </summary>
public sealed class Ui_EndGame : UiBase
{
    /// <summary>How close to full a sum of steps must come to count as full: steps such as 0.1 or 0.3 never sum to exactly 1 in floats.</summary>
    public const float FullTolerance = 1e-4f;
    public const float TitleShownY = 195f;
    /// <summary>
    /// Where the title drops in from: just under the gold counter in the screen's corner, so the
    /// title never passes over it while it falls.
    /// </summary>
    public const float TitleHiddenY = 245f;
    /// <summary>The title's scale when it starts to drop; it grows to full size as it lands.</summary>
    public const float TitleStartScale = 0.55f;

    public required SceneObject levelCompletedTextObject;
    public bool isHidden;
    public List<UiTexture?> bonusItemSprites = new();
    public List<UiTexture?> bonusItemSpritesBlack = new();
    public required UiImage currentBonusItemImage;
    public required UiImage currentBonusItemImageBlack;
    public required Label fillPercentageText;
    public int currentBonusLevel;
    public float increaseValue = 0.25f;
    public float currentFillAmount;
    public float targetFillAmount;
    public bool allItemDone;
    public bool isBonusSetted;
    public required SceneObject nextButton;
    public required SceneObject upgradeButton;
    public required SceneObject fillPanel;

    Tween? fillTween;

    static PlayerProgress Record => SaveLoad.I.playerProgress;

    /// <summary>How many bonus items there are (the shorter of the two picture lists).</summary>
    public int BonusItemCount => Math.Min(bonusItemSprites.Count, bonusItemSpritesBlack.Count);

    protected override void Start()
    {
        GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;
        var next = nextButton.GetComponent<Button>();
        if (next != null) next.OnClick = NextButtonClick;
        var upgrade = upgradeButton.GetComponent<Button>();
        if (upgrade != null) upgrade.OnClick = UpgradeButtonClick;
        LoadValues();
    }

    public void LoadValues()
    {
        var r = Record;
        // A hand-edited or damaged record must not index past the pictures or show a meter beyond its ends.
        currentBonusLevel = Math.Clamp(r.currentBonusLevel, 0, Math.Max(0, BonusItemCount - 1));
        currentFillAmount = Fraction(r.currentFillAmount);
        targetFillAmount = Fraction(r.targetFillAmount);
        isBonusSetted = r.isBonusSetted;
        allItemDone = r.allItemDone;
        ShowPictures();
        currentBonusItemImage.FillAmount = currentFillAmount;
        fillPercentageText.Text = UiNumbers.Plain(currentFillAmount * 100f) + "%";
    }

    static float Fraction(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public void OnOnGamePhaseChange(GamePhase phase)
    {
        if (phase == GamePhase.End)
        {
            nextButton.SetActive(false);
            upgradeButton.SetActive(false);
            if (allItemDone)
            {
                // Every item is earned: the meter is no longer shown.
                fillPanel.SetActive(false);
                nextButton.SetActive(true);
                return;
            }
            fillPanel.SetActive(true);
            // A full item not yet taken (the game was closed on its offer) is offered again, not filled past.
            if (!isBonusSetted && currentFillAmount >= 1f) SetUpgradeButton();
            else FillBonusItemImage();
            return;
        }
        WriteFill();
        SaveLoad.I.SaveToJson();
    }

    /// <summary>One fill step: the target rises by <see cref="increaseValue"/> (never past full) and the meter animates to it.</summary>
    public void FillBonusItemImage()
    {
        float next = targetFillAmount + increaseValue;
        if (next >= 1f - FullTolerance) next = 1f;
        targetFillAmount = Math.Clamp(next, 0f, 1f);
        fillTween?.Kill();
        fillTween = Tween.To(() => currentFillAmount, SetShownFill, targetFillAmount, 0.5f, SceneObject)
            .SetDelay(FillDelay)
            .OnComplete(FillStepDone);
        if (fillSound != null) StopRoutine(fillSound);
        fillSound = StartRoutine(FillSound());
    }

    const float FillDelay = 0.3f;
    Routine? fillSound;

    /// <summary>The meter's shimmer rises with the fill, which starts after its delay.</summary>
    IEnumerator FillSound()
    {
        yield return Wait.Seconds(FillDelay);
        fillSound = null;
        RunSounds.Play("meter_fill");
    }

    void SetShownFill(float value)
    {
        currentFillAmount = Math.Clamp(value, 0f, 1f);
        currentBonusItemImage.FillAmount = currentFillAmount;
        fillPercentageText.Text = UiNumbers.Plain(MathF.Round(currentFillAmount * 100f, MidpointRounding.ToEven)) + "%";
    }

    void FillStepDone()
    {
        fillTween = null;
        SetShownFill(targetFillAmount);
        if (currentFillAmount < 1f)
        {
            upgradeButton.SetActive(false);
            nextButton.SetActive(true);
        }
        else
        {
            isBonusSetted = false;
            RunSounds.Play("bonus_full");
            // The last item stays the current one: completing it is the all-items-done state.
            if (currentBonusLevel + 1 < BonusItemCount) currentBonusLevel += 1;
            else
            {
                allItemDone = true;
                Record.allItemDone = true;
            }
            SetUpgradeButton();
            Record.currentBonusLevel = currentBonusLevel;
            Record.isBonusSetted = isBonusSetted;
            SaveLoad.I.SaveToJson();
        }
        WriteFill();
        SaveLoad.I.SaveToJson();
    }

    public void SetUpgradeButton()
    {
        nextButton.SetActive(false);
        upgradeButton.SetActive(true);
    }

    /// <summary>
    /// Takes the item: a better sword model, then the next level, then the next item is set up,
    /// all saved at once; then the earned sword is shown before the workshop takes over.
    /// </summary>
    public void UpgradeButtonClick()
    {
        upgradeButton.SetActive(false);
        RunSounds.Play("sword_take");
        // The pictures still show the item just earned; setting up the next one changes them.
        var earned = currentBonusItemImage.Texture;
        SwordUpgrade();
        NextButtonClick();
        SetBonusItem();
        ClaimReveal.I?.Show(earned, Record.swordModelLevel);
    }

    public void NextButtonClick()
    {
        nextButton.SetActive(false);
        RunSounds.Play("click");
        UiManager.I.OnClickNextLevel();
        if (LevelManager.TryGet(out var levelManager)) levelManager.SetLevel();
    }

    public void TapToContinueButtonClick()
    {
        if (!isBonusSetted) SetBonusItem();
        if (allItemDone)
        {
            NextButtonClick();
            return;
        }
        fillPanel.SetActive(true);
        FillBonusItemImage();
    }

    /// <summary>Prepares the next bonus item: empty meter and its pictures, unless every item is earned.</summary>
    public void SetBonusItem()
    {
        isBonusSetted = true;
        currentBonusItemImage.FillAmount = 0f;
        if (PlayerController.TryGet(out var playerController) && playerController.swordLevel == 9)
        {
            allItemDone = true;
            Record.allItemDone = true;
            SaveLoad.I.SaveToJson();
        }
        else if (!allItemDone)
        {
            currentFillAmount = 0f;
            targetFillAmount = 0f;
            ShowPictures();
            fillPercentageText.Text = "0%";
            Record.isBonusSetted = true;
            WriteFill();
            SaveLoad.I.SaveToJson();
        }
        else SaveLoad.I.SaveToJson();
    }

    public override void ShowUi()
    {
        isHidden = false;
        RunSounds.Play("level_complete");
        Transform.ScaleTo(Vector3.One, 0f);
        var title = levelCompletedTextObject.Transform;
        title.LocalScale = new Vector3(TitleStartScale);
        title.ScaleTo(Vector3.One, 0.45f).SetEase(Ease.OutBack);
        title.MoveLocalAxisTo(Axis.Y, TitleShownY, 1f).SetEase(Ease.OutBounce);
    }

    public override void HideUi()
    {
        if (isHidden) return;
        isHidden = true;
        UiManager.I.bg.FadeTo(0f, 0.5f);
        Transform.ScaleTo(Vector3.Zero, 0f);
        levelCompletedTextObject.Transform.MoveLocalAxisTo(Axis.Y, TitleHiddenY, 0f);
    }

    void WriteFill()
    {
        Record.currentFillAmount = currentFillAmount;
        Record.targetFillAmount = targetFillAmount;
    }

    void ShowPictures()
    {
        if (BonusItemCount == 0) return;
        int i = Math.Clamp(currentBonusLevel, 0, BonusItemCount - 1);
        currentBonusItemImage.Texture = bonusItemSprites[i];
        currentBonusItemImageBlack.Texture = bonusItemSpritesBlack[i];
        // Uploaded while the game loads, not on the frame the screen first appears.
        bonusItemSprites[i]?.UploadEarly();
        bonusItemSpritesBlack[i]?.UploadEarly();
    }

    /// <summary>The forged swords take the next model from now on.</summary>
    static void SwordUpgrade()
    {
        if (SwordManager.TryGet(out var swordManager) && !swordManager.IsDestroyed) swordManager.UpgradeSword();
        else
        {
            // A scene without the forge still keeps the earned model for the next one.
            Record.swordModelLevel += 1;
            SaveLoad.I.SaveToJson();
        }
    }

    /// <summary>Builds the panel under the canvas <paramref name="root"/>, hidden until a level ends.</summary>
    public static Ui_EndGame Build(Transform root)
    {
        var panel = new SceneObject("Ui_EndGame", root);

        var dim = UiStyle.Image(panel.Transform, "Backdrop", Vector2.Zero, new Color(0.05f, 0.06f, 0.14f, 1f), 0f, Vector2.Zero);
        dim.Anchor = Anchor.FullScreen;
        dim.Alpha = 0.55f;
        dim.RaycastTarget = true;

        var header = new SceneObject("Header", panel.Transform, new Vector3(0f, 480f, 0f));
        var title = UiStyle.Title(header.Transform, "LEVEL COMPLETE!", 118f, UiStyle.Gold, "Level Completed");
        title.Transform.LocalPosition = new Vector3(0f, TitleHiddenY, 0f);

        var card = UiStyle.Panel(panel.Transform, new Vector2(720f, 900f), null, "Bonus Meter");
        card.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        var caption = UiStyle.TextLabel(card.Transform, "Caption", "NEW SWORD", 64f, UiStyle.TextDark);
        caption.Transform.LocalPosition = new Vector3(0f, 375f, 0f);
        caption.Shadow = false;
        caption.Embolden = 2f;

        var glow = UiStyle.Image(card.Transform, "Glow", new Vector2(470f, 610f), Color.FromHex("CFE9FF"), 48f, new Vector2(0f, 20f));
        glow.BottomColor = Color.FromHex("FFF1C9");
        glow.OutlineWidth = 4f;
        glow.OutlineColor = new Color(1f, 1f, 1f, 0.9f);

        var pictureSize = new Vector2(264f, 561f);
        var black = UiStyle.Image(card.Transform, "Silhouette", pictureSize, Color.White, 0f, new Vector2(0f, 20f));
        var colour = UiStyle.Image(card.Transform, "Picture", pictureSize, Color.White, 0f, new Vector2(0f, 20f));
        colour.FillMethod = FillMethod.Vertical;
        colour.FillAmount = 0f;

        var percent = UiStyle.TextLabel(card.Transform, "Fill Percentage", "0%", 96f, Color.White);
        percent.Transform.LocalPosition = new Vector3(0f, -360f, 0f);
        percent.Outline = true;
        percent.OutlineColor = UiStyle.Darken(UiStyle.Orange, 0.45f);
        percent.OutlineWidth = 7f;
        percent.Embolden = 3f;

        var next = UiStyle.PrimaryButton(panel.Transform, "NEXT", new Vector2(560f, 220f), UiStyle.Green);
        next.Transform.LocalPosition = new Vector3(0f, -640f, 0f);
        next.SceneObject.AddComponent<Pulse>().amount = 0.035f;
        next.SceneObject.SetActive(false);

        var upgrade = UiStyle.PrimaryButton(panel.Transform, "CLAIM", new Vector2(560f, 220f), UiStyle.Orange);
        upgrade.Transform.LocalPosition = new Vector3(0f, -640f, 0f);
        upgrade.SceneObject.AddComponent<Pulse>().amount = 0.05f;
        upgrade.SceneObject.SetActive(false);

        var ui = panel.AddComponent(new Ui_EndGame
        {
            levelCompletedTextObject = title.SceneObject,
            currentBonusItemImage = colour,
            currentBonusItemImageBlack = black,
            fillPercentageText = percent,
            nextButton = next.SceneObject,
            upgradeButton = upgrade.SceneObject,
            fillPanel = card.SceneObject,
        });
        foreach (string model in BonusPictures.ItemModels)
        {
            var (c, b) = BonusPictures.Load(model);
            ui.bonusItemSprites.Add(c);
            ui.bonusItemSpritesBlack.Add(b);
        }
        // As authored for the title screen: hidden until a level ends.
        panel.Transform.LocalScale = Vector3.Zero;
        return ui;
    }
}
