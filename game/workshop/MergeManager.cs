using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The workshop: the merge board with picking, dragging and dropping, the shop, the waste bin and
/// the upgrade station, and the hand-over of the pickaxe to the character at the start of a run.
/// Every change of the board is written to the progress record and saved at once.
/// </summary>
public sealed class MergeManager : Component
{
    /// <summary>The local scale of the pickaxe model on show.</summary>
    public static readonly Vector3 PickaxeScale = new(4f, 3.5f, 4f);
    /// <summary>How far a dragged item floats above the surface under the pointer.</summary>
    public const float DragLift = 0.5f;

    public static MergeManager I { get; private set; } = null!;

    // Drag state.
    public MergeItem? currentMergeItem;
    public bool isSelected;
    public bool canMerge;
    public bool isRecycle;
    public Transform? dragObject;
    public Transform? freeGrid;
    public Transform? tempGrid;

    // Scene values.
    public List<MergeItem> mergeItemList = new();
    public List<Transform> gridList = new();
    public LayerMask mask;
    public LayerMask dragMask;
    public LayerMask gridMask;
    public LayerMask upgradeMask;
    public SceneObject mergeEnvironment = null!;
    public Transform mergeItemParent = null!;
    public List<SceneObject> newItemList = new();
    public List<SceneObject> mergeUiItems = new();
    /// <summary>The character's pickaxe: the holder is attached to it at the start of a run.</summary>
    public Pickaxe? pickaxe;
    public Transform pickaxeParent = null!;
    public List<SceneObject> pickaxeList = new();
    /// <summary>Sparks at the pickaxe holder when a better pickaxe appears.</summary>
    public ParticleSystem? upgradeParticle;
    public WorkshopSounds? sounds;

    // Copies of the saved values.
    public int mergeLevel;
    public int highestMergeLevel;
    public int itemCost;

    static PlayerProgress Record => SaveLoad.I.playerProgress;

    protected override void Awake() => I = this;
    protected override void OnDestroy() { if (I == this) I = null!; }

    protected override void Start()
    {
        GameManager.I.OnGamePhaseChange += OnOnGamePhaseChange;
        LoadMergeItems();
    }

    protected override void Update() => DragAndMove();

    public void OnOnGamePhaseChange(GamePhase phase) => mergeEnvironment.SetActive(phase == GamePhase.Merge);

    // ---- the board ----

    public void DragAndMove()
    {
        // A release the host never reported (the button let go outside the window, or a new
        // press while still dragging) ends the drag first, so no item stays off the board.
        if (isSelected && (Input.PointerPressed || (!Input.PointerHeld && !Input.PointerReleased))) Drop();

        if (Input.PointerPressed && PressIsBoards()) SelectMergeItem();
        if (Input.PointerHeld && isSelected) Drag();
        if (Input.PointerReleased && isSelected) Drop();
    }

    /// <summary>Only workshop presses pick: not a title-screen press, nor the one that left the title screen.</summary>
    static bool PressIsBoards() =>
        GameManager.I.currentGamePhase == GamePhase.Merge && !(UiManager.I?.PressLeftMenu ?? false);

    void Drop()
    {
        CheckUpgrade();
        if (dragObject != null) CheckGrid();
        isSelected = false;
        dragObject = null;
    }

    public void SelectMergeItem()
    {
        isRecycle = false;
        if (!CastPointer(mask, blockedByUi: true, out var hit)) return;
        var hitObject = hit.Transform.SceneObject;
        if (hitObject.Tag != WorkshopLayers.ItemTag) return;
        var item = hitObject.GetComponent<MergeItem>();
        if (item == null) return;

        dragObject = hit.Transform;
        currentMergeItem = item;
        item.StopReturn();
        tempGrid = dragObject.Parent;
        dragObject.SetParent(mergeEnvironment.Transform, worldPositionStays: true);
        isSelected = true;
    }

    public void Drag()
    {
        if (dragObject == null) return;
        if (CastPointer(dragMask, blockedByUi: false, out var hit))
            dragObject.Position = hit.Point + new Vector3(0f, DragLift, 0f);
    }

    public void CheckGrid()
    {
        if (isRecycle) return;
        canMerge = true;
        if (!CastPointer(gridMask, blockedByUi: true, out var hit))
        {
            SendHome();
            return;
        }
        if (hit.Transform.SceneObject.Tag != WorkshopLayers.GridTag)
        {
            // Something else on the board's layer (its rim): the item never stays where it fell.
            SendHome();
            return;
        }
        freeGrid = hit.Transform;
        CheckMerge();
        if (canMerge) currentMergeItem?.PlaceIn(freeGrid);
    }

    public void CheckMerge()
    {
        if (freeGrid == null || currentMergeItem == null || freeGrid.ChildCount == 0) return;
        var other = freeGrid.GetChild(0).SceneObject.GetComponent<MergeItem>();
        if (MergesWith(other))
        {
            canMerge = true;
            other!.StopReturn();
            other.Transform.SetParent(mergeItemParent, worldPositionStays: false);
            other.mergeIndex = 0;
            Record.mergeItemLevels[other.indexOfThis] = 0;
            Record.mergeItemActiveList[other.indexOfThis] = false;
            other.SceneObject.SetActive(false);
            currentMergeItem.Merge();
            sounds?.Merge();
            CheckNewItem();
            SaveLoad.I.SaveToJson();
            return;
        }
        canMerge = false;
        SendHome();
    }

    /// <summary>Rebuilds the board from the record: active items fill the first cells in slot order.</summary>
    public void LoadMergeItems()
    {
        var record = Record;
        for (int i = 0; i < mergeItemList.Count; i++)
        {
            var item = mergeItemList[i];
            int saved = i < record.mergeItemLevels.Count ? record.mergeItemLevels[i] : 0;
            item.mergeIndex = Math.Clamp(saved, 0, item.MaxLevel);
            if (item.mergeIndex != saved && i < record.mergeItemLevels.Count)
            {
                Log.Warning($"saved item {i} had level {saved}; the highest level is {item.MaxLevel}");
                record.mergeItemLevels[i] = item.mergeIndex;
            }
        }

        foreach (var item in mergeItemList)
        {
            int slot = item.indexOfThis;
            if (slot < 0 || slot >= record.mergeItemActiveList.Count || !record.mergeItemActiveList[slot]) continue;
            var cell = FirstFreeCell();
            if (cell == null)
            {
                Log.Warning($"saved item {slot} has no free cell left on the board; it is taken off");
                record.mergeItemActiveList[slot] = false;
                record.mergeItemLevels[slot] = 0;
                item.mergeIndex = 0;
                continue;
            }
            item.SceneObject.SetActive(true);
            item.PlaceIn(cell);
        }

        itemCost = record.itemCost;
        mergeLevel = Math.Clamp(record.mergeLevel, 0, Math.Max(0, pickaxeList.Count - 1));
        highestMergeLevel = record.highestMergeLevel;

        for (int i = 0; i < pickaxeList.Count; i++)
        {
            if (i != mergeLevel) { pickaxeList[i].SetActive(false); continue; }
            pickaxeList[i].Transform.LocalScale = PickaxeScale;
            pickaxeList[i].SetActive(true);
        }
        Ui_Merge.I?.SetBuyCostText();
        SaveLoad.I.SaveToJson();
    }

    // ---- the shop ----

    /// <summary>Buys an item onto the first free cell, if the gold covers the price and a cell is free.</summary>
    public void BuyMergeItem()
    {
        var record = Record;
        if (record.gold < itemCost) return;
        if (FirstFreeCell() == null || FirstParkedItem() == null) return;
        record.buyButtonClick += 1;
        if (record.buyButtonClick > 25)
        {
            record.pickaxeLevel += 1;
            record.buyButtonClick = 0;
        }
        SetItemBuyCost();
        SetMergeItem();
    }

    public void SetItemBuyCost()
    {
        CurrencyManager.SpendGold(itemCost);
        itemCost += 5;
        Record.itemCost = itemCost;
        Ui_Merge.I?.CheckButtons();
        Ui_Merge.I?.SetBuyCostText();
        SaveLoad.I.SaveToJson();
    }

    public void SetMergeItem()
    {
        var cell = FirstFreeCell();
        var item = FirstParkedItem();
        if (cell == null || item == null) return;
        item.PlaceIn(cell);
        int level = Math.Clamp(Record.pickaxeLevel, 0, item.MaxLevel);
        item.mergeIndex = level;
        Record.mergeItemLevels[item.indexOfThis] = level;
        item.SceneObject.SetActive(true);
        item.mergeParticle?.Play();
        sounds?.Buy();
        SaveLoad.I.SaveToJson();
    }

    // ---- the upgrade station and the waste bin ----

    public void CheckUpgrade()
    {
        if (currentMergeItem == null) return;
        if (!CastPointer(upgradeMask, blockedByUi: true, out var hit)) return;
        var target = hit.Transform.SceneObject;

        if (target.Tag == WorkshopLayers.UpgradeTag)
        {
            if (currentMergeItem.mergeIndex > mergeLevel)
            {
                mergeLevel = Math.Min(currentMergeItem.mergeIndex, Math.Max(0, pickaxeList.Count - 1));
                currentMergeItem.UpgradeReset();
                dragObject = null;
                Record.mergeLevel = mergeLevel;
                SaveLoad.I.SaveToJson();
                UpgradePickaxe();
                return;
            }
            SendHome();
            return;
        }

        if (target.Tag == WorkshopLayers.RecycleTag && Record.isTutorialDone)
        {
            var bin = target.GetComponent<WasteBin>();
            int level = currentMergeItem.ShownLevel();
            bin?.RecycleEffect(level);
            RecycleItem();
            sounds?.Recycle();
            // A punch starts from the scale it finds: finish the last one first so the bin never shrinks for good.
            hit.Transform.KillTweens(complete: true);
            hit.Transform.PunchScale(new Vector3(-0.1f), 0.2f, 1, 1f);
            return;
        }

        SendHome();
    }

    public void RecycleItem()
    {
        if (currentMergeItem == null) return;
        isRecycle = true;
        int refund = (int)Math.Round(itemCost * 0.8m, MidpointRounding.ToEven);
        CurrencyManager.GainGold(refund);
        currentMergeItem.UpgradeReset();
        Ui_Merge.I?.CheckButtons();
    }

    /// <summary>Shrinks away the pickaxe shown until now and grows the one of the new <see cref="mergeLevel"/>.</summary>
    public void UpgradePickaxe()
    {
        var old = ShownPickaxe();
        if (old == null)
        {
            ShowPickaxe();
            return;
        }
        old.Transform.ScaleTo(Vector3.Zero, 0.2f).OnComplete(() =>
        {
            old.SetActive(false);
            ShowPickaxe();
        });
    }

    public void CheckNewItem()
    {
        if (currentMergeItem == null || currentMergeItem.mergeIndex <= highestMergeLevel) return;
        highestMergeLevel = currentMergeItem.mergeIndex;
        Record.highestMergeLevel = highestMergeLevel;
        SaveLoad.I.SaveToJson();
        SetNewItemPanel();
    }

    public void SetNewItemPanel()
    {
        foreach (var o in mergeUiItems) o.SetActive(false);
    }

    public void CloseNewItem()
    {
        foreach (var o in newItemList) o.SetActive(false);
    }

    // ---- the hand-over ----

    /// <summary>
    /// The start of a run: the pickaxe holder flies into the character's hand while the camera
    /// flies to the mining view; once the holder has arrived the run begins.
    /// </summary>
    public IEnumerator SetGamePhase()
    {
        var player = PlayerController.I;
        if (player != null)
        {
            player.pickaxe?.SceneObject.SetActive(true);
            player.isPickaxe = true;
        }
        if (pickaxe != null) pickaxeParent.SetParent(pickaxe.Transform, worldPositionStays: true);
        CameraSystem.I?.SetMiningStartCam();
        pickaxeParent.RotateTo(Vector3.Zero, 0.5f);
        var move = pickaxeParent.MoveLocalTo(Vector3.Zero, 1f);
        yield return move.WaitForCompletion();
        GameManager.I.ChangeGameState(GamePhase.Game);
    }

    // ---- helpers ----

    /// <summary>The cell a drop at the pointer would land in, or null (no cell there, a UI control, off the screen).</summary>
    public Transform? CellUnderPointer()
    {
        if (!CastPointer(gridMask, blockedByUi: true, out var hit)) return null;
        return hit.Transform.SceneObject.Tag == WorkshopLayers.GridTag ? hit.Transform : null;
    }

    /// <summary>Whether dropping the dragged item on <paramref name="cell"/> would be taken: a free cell or an equal item.</summary>
    public bool WouldTake(Transform cell) =>
        cell.ChildCount == 0 || MergesWith(cell.GetChild(0).SceneObject.GetComponent<MergeItem>());

    /// <summary>An equal, different item; two items of the highest level have no next level to become.</summary>
    bool MergesWith(MergeItem? other) =>
        other != null && currentMergeItem != null && other != currentMergeItem &&
        other.mergeIndex == currentMergeItem.mergeIndex && currentMergeItem.mergeIndex < currentMergeItem.MaxLevel;

    /// <summary>The first cell of <see cref="gridList"/> without an item, or null when the board is full.</summary>
    public Transform? FirstFreeCell()
    {
        foreach (var cell in gridList)
            // The home cell of a dragged item is kept for it: the item may still go back there.
            if (cell.ChildCount == 0 && !(isSelected && cell == tempGrid)) return cell;
        return null;
    }

    MergeItem? FirstParkedItem()
    {
        foreach (var item in mergeItemList)
            if (!item.SceneObject.ActiveSelf) return item;
        return null;
    }

    void SendHome()
    {
        if (currentMergeItem == null || tempGrid == null) return;
        currentMergeItem.ReturnTo(tempGrid);
    }

    SceneObject? ShownPickaxe()
    {
        foreach (var p in pickaxeList)
            if (p.ActiveSelf) return p;
        return null;
    }

    /// <summary>Shows exactly the model of the current level, growing it in, with sparks.</summary>
    void ShowPickaxe()
    {
        if (mergeLevel < 0 || mergeLevel >= pickaxeList.Count) return;
        for (int i = 0; i < pickaxeList.Count; i++)
            if (i != mergeLevel) pickaxeList[i].SetActive(false);
        var shown = pickaxeList[mergeLevel];
        shown.Transform.LocalScale = Vector3.Zero;
        shown.SetActive(true);
        shown.Transform.ScaleTo(PickaxeScale, 0.2f);
        upgradeParticle?.Play();
        sounds?.Upgrade();
    }

    /// <summary>
    /// Casts the pointer's camera ray against <paramref name="layers"/>. A pointer outside the
    /// screen hits nothing, and so does one over a UI control when <paramref name="blockedByUi"/>:
    /// a press on a button is no pick, a release over one is a drop on nothing.
    /// </summary>
    static bool CastPointer(int layers, bool blockedByUi, out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera == null) return false;
        var p = Input.PointerPosition;
        if (p.X < 0f || p.Y < 0f || p.X > Input.ScreenWidth || p.Y > Input.ScreenHeight) return false;
        if (blockedByUi && Canvas.IsPointerOverUi(p)) return false;
        return Physics.Raycast(camera.ScreenPointToRay(p), out hit, float.PositiveInfinity, layers);
    }
}
