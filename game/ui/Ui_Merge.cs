using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The workshop panel: the buy button with the price and its grey overlay, the start button, the
/// merge tip and a short "board full" note. Shown and hidden by scale.
/// </summary>
public sealed class Ui_Merge : UiBase
{
    /// <summary>The running engine's Ui_Merge; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static Ui_Merge I => EngineInstance<Ui_Merge>.Get();
    public static bool TryGet([NotNullWhen(true)] out Ui_Merge? instance) => EngineInstance<Ui_Merge>.TryGet(out instance);

    public required Label buyCostText;
    /// <summary>Grey overlay on the buy button, shown exactly while the gold does not cover the price.</summary>
    public required SceneObject buyButtonGray;
    public Button? buyButton;
    public Button? startButton;
    /// <summary>The tip about merging, with its close button.</summary>
    public SceneObject? mergeTip;
    public Button? mergeTipClose;
    /// <summary>The short note over the buy button when a purchase is refused ("Board full!", "Not enough gold"); it switches itself off.</summary>
    public ObjectDisabler? boardFullNote;
    /// <summary>The short note shown where a refused drop was released ("Need a higher level", …).</summary>
    public Label? dropNote;
    /// <summary>The bottom row (buttons and tip): it slides away on START and is back when the workshop opens.</summary>
    public UiElement? bottomRow;

    /// <summary>Seconds the bottom row takes to slide away on START.</summary>
    public const float LeaveSeconds = 0.28f;

    protected override void Awake() => EngineInstance<Ui_Merge>.Set(this);
    protected override void OnDestroy()
    {
        if (SaveLoad.TryGet(out var saveLoad)) saveLoad.ProgressChanged -= OnProgressChanged;
        if (MergeManager.TryGet(out var mergeManager)) mergeManager.DropRefused -= OnDropRefused;
        EngineInstance<Ui_Merge>.Release(this);
    }

    /// <summary>The price and the grey overlay follow the record, whoever changed it.</summary>
    void OnProgressChanged()
    {
        CheckButtons();
        SetBuyCostText();
    }

    protected override void Start()
    {
        SaveLoad.I.ProgressChanged += OnProgressChanged;
        OnProgressChanged();
        if (MergeManager.TryGet(out var mergeManager)) mergeManager.DropRefused += OnDropRefused;
        if (buyButton != null) buyButton.OnClick = OnBuyButton;
        if (startButton != null) startButton.OnClick = SetBattlePhase;
        if (mergeTipClose != null) mergeTipClose.OnClick = () => EngineInstance<MergeManager>.Value?.CloseNewItem();
        if (mergeTip == null || !MergeManager.TryGet(out _)) return;
        // The tip goes away with the first merge that makes a new level, or when it is closed.
        MergeManager.I.mergeUiItems.Add(mergeTip);
        MergeManager.I.newItemList.Add(mergeTip);
        // Whoever has merged before knows how; the tip is for a fresh board.
        if (SaveLoad.I.playerProgress.highestMergeLevel > 0) mergeTip.SetActive(false);
    }

    public override void ShowUi()
    {
        Transform.ScaleTo(Vector3.One, 0f);
        if (bottomRow != null)
        {
            // Back from a START: the row stands where it was built, opaque and live.
            bottomRow.Transform.KillTweens();
            Tween.KillAll(bottomRow.SceneObject);
            bottomRow.Transform.LocalPosition = Vector3.Zero;
            bottomRow.Alpha = 1f;
        }
        if (startButton != null) startButton.Interactable = true;
        if (buyButton != null) buyButton.Interactable = true;
        CheckButtons();
    }

    public override void HideUi() => Transform.ScaleTo(Vector3.Zero, 0f);

    /// <summary>The grey overlay follows the balance both ways, so it never covers a purchase that would succeed.</summary>
    public void CheckButtons()
    {
        var merge = MergeManager.I;
        if (merge == null) return;
        buyButtonGray.SetActive(SaveLoad.I.playerProgress.gold < merge.itemCost);
    }

    public void SetBuyCostText()
    {
        var merge = MergeManager.I;
        if (merge == null) return;
        buyCostText.Text = merge.itemCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The start control: the buttons stop taking taps at once and slide down out of the window
    /// while fading, then the panel is hidden; the hand-over to the run starts at once.
    /// </summary>
    public void SetBattlePhase()
    {
        MergeManager.I.sounds?.Click();
        if (startButton != null) startButton.Interactable = false;
        if (buyButton != null) buyButton.Interactable = false;
        Transform.ScaleTo(Vector3.Zero, 0f);
        var area = bottomRow?.Transform.Parent;
        if (bottomRow != null && area != null && Transform.Parent != null)
        {
            // The panel is hidden at once; its bottom row leaves from the canvas meanwhile and
            // comes back under the hidden panel when it is gone.
            var row = bottomRow;
            area.SetParent(Transform.Parent, worldPositionStays: false);
            row.Transform.MoveLocalTo(new Vector3(0f, -520f, 0f), LeaveSeconds).SetEase(Ease.InBack);
            row.FadeTo(0f, LeaveSeconds).SetEase(Ease.InQuad).OnComplete(() =>
            {
                if (!IsDestroyed && !area.SceneObject.IsDestroyed) area.SetParent(Transform, worldPositionStays: false);
            });
        }
        StartRoutine(MergeManager.I.SetGamePhase());
    }

    void OnDropRefused(DropRefusal reason, Vector3 where)
    {
        string? text = reason switch
        {
            DropRefusal.PickaxeNotBetter => "Needs a higher level",
            DropRefusal.BinClosed => "The bin opens soon",
            DropRefusal.NotEqual => "Only equal items merge",
            _ => null,
        };
        var camera = Camera.Main;
        var canvas = dropNote?.Canvas;
        if (text == null || dropNote == null || camera == null || canvas == null) return;
        var screen = camera.WorldToScreenPoint(where + new Vector3(0f, 1f, 0f));
        if (screen.Z <= 0f) return;
        var note = dropNote.SceneObject;
        note.SetActive(false);
        dropNote.Text = text;
        // The note is placed in the window, then kept inside it.
        var at = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        var visible = canvas.Layout.VisibleCanvas;
        float half = dropNote.Size.X * 0.5f;
        at.X = Math.Clamp(at.X, visible.Min.X + half, MathF.Max(visible.Min.X + half, visible.Max.X - half));
        note.Transform.LocalPosition = new Vector3(at, 0f);
        note.SetActive(true);
    }

    void OnBuyButton()
    {
        var merge = MergeManager.I;
        switch (merge.BuyMergeItem())
        {
            case Purchase.Bought: return;
            case Purchase.BoardFull:
                merge.sounds?.Refuse();
                ShowNote("Board full!");
                break;
            case Purchase.NotEnoughGold:
                merge.sounds?.Refuse();
                ShowNote("Not enough gold");
                break;
        }
    }

    void ShowNote(string text)
    {
        if (boardFullNote == null || buyButton == null) return;
        var note = boardFullNote.SceneObject;
        var label = note.GetComponent<Label>();
        Tween.KillAll(note);
        note.SetActive(true);
        note.Transform.LocalScale = Vector3.One;
        if (label != null)
        {
            label.Text = text;
            label.Alpha = 1f;
            label.Pop(0.25f, 0.25f);
            label.FadeTo(0f, 0.5f).SetDelay(0.6f).OnComplete(boardFullNote.DisableThis);
        }
        buyButton.Transform.KillTweens(complete: true);
        buyButton.Transform.PunchPosition(new Vector3(18f, 0f, 0f), 0.35f, 6, 0.6f);
    }

    /// <summary>Builds the panel under the canvas <paramref name="root"/>, hidden until the workshop opens.</summary>
    public static Ui_Merge Build(Transform root)
    {
        var panel = new SceneObject("Ui_Merge", root);
        // The buttons keep to the window's bottom edge, whatever its shape.
        var row = new SceneObject("Bottom Row", Hud.ScreenArea(panel.Transform).Transform).AddComponent(new UiElement { Anchor = Anchor.Stretch, Size = Vector2.Zero });
        var screen = row.Transform;

        var buy = UiStyle.PrimaryButton(screen, "BUY", new Vector2(470, 230), UiStyle.Orange);
        buy.Anchor = Anchor.Bottom;
        buy.Transform.LocalPosition = new Vector3(-255, 190, 0);
        var caption = buy.GetComponentInChildren<Label>()!;
        caption.FontSize = 64;
        caption.Transform.LocalPosition += new Vector3(0, 38, 0);
        var priceRow = new SceneObject("Price", buy.Transform, new Vector3(0, -28, 0));
        UiStyle.Coin(priceRow.Transform, 62).Transform.LocalPosition = new Vector3(-70, 0, 0);
        var price = UiStyle.TextLabel(priceRow.Transform, "Cost", "10", 70, Color.White);
        price.Size = new Vector2(220, 90);
        price.Alignment = TextAlignment.Left;
        price.Transform.LocalPosition = new Vector3(80, 0, 0);
        price.Outline = true;
        price.OutlineColor = UiStyle.Darken(UiStyle.Orange, 0.5f);
        price.OutlineWidth = 5f;
        price.Embolden = 2f;
        price.AutoFit = true;

        var gray = UiStyle.Image(buy.Transform, "Gray", new Vector2(470, 230), new Color(0.38f, 0.40f, 0.44f, 0.78f), 56f, Vector2.Zero);
        gray.SceneObject.SetActive(false);

        var start = UiStyle.PrimaryButton(screen, "START", new Vector2(470, 230), UiStyle.Green);
        start.Anchor = Anchor.Bottom;
        start.Transform.LocalPosition = new Vector3(255, 190, 0);
        start.SceneObject.AddComponent<Pulse>().amount = 0.035f;

        var tip = UiStyle.Pill(screen, "Buy items, drag equal ones together", new Vector2(900, 92), UiStyle.Shade, out var tipText, "Merge Tip");
        tip.Anchor = Anchor.Bottom;
        tip.Transform.LocalPosition = new Vector3(0, 385, 0);
        tipText.Size = new Vector2(720, 92);
        tipText.Transform.LocalPosition = new Vector3(-40, 0, 0);
        var close = new SceneObject("Close", tip.Transform, new Vector3(400, 0, 0)).AddComponent<Button>();
        close.Size = new Vector2(92, 92);
        var cross = UiStyle.TextLabel(close.Transform, "Cross", "x", 60, Color.White);
        cross.Size = new Vector2(92, 92);

        var full = UiStyle.TextLabel(buy.Transform, "Board Full", "Board full!", 64, Color.White);
        full.Transform.LocalPosition = new Vector3(0, 175, 0);
        full.Outline = true;
        full.OutlineColor = UiStyle.Darken(UiStyle.Red, 0.3f);
        full.OutlineWidth = 5f;
        var disabler = full.SceneObject.AddComponent<ObjectDisabler>();
        full.SceneObject.SetActive(false);

        // On the panel itself (centre-anchored canvas units), so it can be put at any screen point.
        var drop = UiStyle.TextLabel(panel.Transform, "Drop Note", "", 56, Color.White);
        drop.Size = new Vector2(640, 80);
        drop.AutoFit = true;
        drop.Outline = true;
        drop.OutlineColor = UiStyle.Darken(UiStyle.Red, 0.3f);
        drop.OutlineWidth = 5f;
        drop.SceneObject.AddComponent<RiseAndFade>().Duration = 1.1f;
        drop.SceneObject.SetActive(false);

        var ui = panel.AddComponent(new Ui_Merge
        {
            dropNote = drop,
            bottomRow = row,
            buyCostText = price,
            buyButtonGray = gray.SceneObject,
            buyButton = buy,
            startButton = start,
            mergeTip = tip.SceneObject,
            mergeTipClose = close,
            boardFullNote = disabler,
        });
        // As authored for the title screen: hidden until the workshop opens.
        panel.Transform.LocalScale = Vector3.Zero;
        return ui;
    }
}
