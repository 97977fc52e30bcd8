using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

// The merge board: picking, dragging, dropping, merging, and the rebuild from the record.
public sealed partial class MergeManager
{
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
        GameManager.I.currentGamePhase == GamePhase.Merge && !(EngineInstance<UiManager>.Value?.PressLeftMenu ?? false);

    void Drop()
    {
        refusedThisDrop = false;
        CheckUpgrade();
        if (dragObject != null) CheckGrid();
        isSelected = false;
        dragObject = null;
    }

    public void SelectMergeItem()
    {
        isRecycle = false;
        var item = ItemUnderPointer();
        if (item == null) return;

        dragObject = item.Transform;
        currentMergeItem = item;
        item.StopReturn();
        tempGrid = dragObject.Parent;
        dragObject.SetParent(mergeEnvironment.Transform, worldPositionStays: true);
        isSelected = true;
    }

    /// <summary>
    /// The board item drawn under the pointer, or null. The pick follows the picture, not the
    /// items' boxes: first a level badge (drawn over everything), then the nearest item whose shown
    /// model the pointer's ray meets, then the item standing in the cell under the pointer. A
    /// pointer off the screen or over a UI control picks nothing.
    /// </summary>
    public MergeItem? ItemUnderPointer()
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var p = Input.PointerPosition;
        if (p.X < 0f || p.Y < 0f || p.X > Input.ScreenWidth || p.Y > Input.ScreenHeight) return null;
        if (Canvas.IsPointerOverUi(p)) return null;

        MergeItem? best = null;
        foreach (var item in BoardItems())
            if (item.BadgeContains(p)) best = item; // later badges draw on top
        if (best != null) return best;

        var ray = camera.ScreenPointToRay(p);
        float nearest = float.PositiveInfinity;
        foreach (var item in BoardItems())
            if (item.RayHitsModel(ray, out float distance) && distance < nearest)
            {
                nearest = distance;
                best = item;
            }
        if (best != null) return best;

        var cell = CellUnderPointer();
        return cell != null && cell.ChildCount > 0 ? cell.GetChild(0).SceneObject.GetComponent<MergeItem>() : null;
    }

    /// <summary>The items standing in a cell of the board, in cell order.</summary>
    IEnumerable<MergeItem> BoardItems()
    {
        foreach (var cell in gridList)
        {
            if (cell.ChildCount == 0) continue;
            var item = cell.GetChild(0).SceneObject.GetComponent<MergeItem>();
            if (item != null && item.IsActiveAndEnabled) yield return item;
        }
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
            SendHome(DropRefusal.NoCell);
            return;
        }
        if (hit.Transform.SceneObject.Tag != WorkshopLayers.GridTag)
        {
            // Something else on the board's layer (its rim): the item never stays where it fell.
            SendHome(DropRefusal.NoCell);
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
            KeepCell(other, null);
            other.SceneObject.SetActive(false);
            currentMergeItem.Merge();
            sounds?.Merge();
            CheckNewItem();
            SaveLoad.I.SaveToJson();
            return;
        }
        canMerge = false;
        SendHome(DropRefusal.NotEqual);
    }

    /// <summary>
    /// Writes the cell <paramref name="item"/> stands in (null: none) into the record, so the board
    /// comes back as the player left it. The caller saves.
    /// </summary>
    internal void KeepCell(MergeItem item, Transform? cell)
    {
        var record = Record;
        int slot = item.indexOfThis;
        if (slot < 0 || slot >= PlayerProgress.SlotCount) return;
        var cells = record.mergeItemCells ??= Enumerable.Repeat(PlayerProgress.NoCell, PlayerProgress.SlotCount).ToList();
        while (cells.Count <= slot) cells.Add(PlayerProgress.NoCell);
        cells[slot] = cell == null ? PlayerProgress.NoCell : gridList.IndexOf(cell);
    }

    /// <summary>The usable saved cell of a slot: on the board and not claimed by an earlier slot; else null.</summary>
    Transform? SavedCell(int slot, HashSet<int> claimed)
    {
        var cells = Record.mergeItemCells;
        if (cells == null || slot >= cells.Count) return null;
        int c = cells[slot];
        if (c == PlayerProgress.NoCell) return null;
        if (c < 0 || c >= gridList.Count || !claimed.Add(c))
        {
            Log.Warning($"saved item {slot} stood in cell {c}, which {(c >= 0 && c < gridList.Count ? "another item holds" : "the board does not have")}; it goes to the first free cell");
            return null;
        }
        return gridList[c];
    }

    /// <summary>
    /// Rebuilds the board from the record: every active item goes back to its saved cell; items
    /// without one (a record from before cells were kept, or a cell that cannot be used) then fill
    /// the first free cells in slot order.
    /// </summary>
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

        var claimed = new HashSet<int>();
        var unplaced = new List<MergeItem>();
        foreach (var item in mergeItemList)
        {
            int slot = item.indexOfThis;
            if (slot < 0 || slot >= record.mergeItemActiveList.Count || !record.mergeItemActiveList[slot])
            {
                KeepCell(item, null);
                continue;
            }
            var saved = SavedCell(slot, claimed);
            if (saved == null) { unplaced.Add(item); continue; }
            item.SceneObject.SetActive(true);
            item.PlaceIn(saved);
        }
        foreach (var item in unplaced)
        {
            int slot = item.indexOfThis;
            var cell = FirstFreeCell();
            if (cell == null)
            {
                Log.Warning($"saved item {slot} has no free cell left on the board; it is taken off");
                record.mergeItemActiveList[slot] = false;
                record.mergeItemLevels[slot] = 0;
                item.mergeIndex = 0;
                KeepCell(item, null);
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
        SaveLoad.I.SaveToJson();
    }
}
