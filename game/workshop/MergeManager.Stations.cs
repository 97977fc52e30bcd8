/*
 * Settles a drop on the upgrade station or the waste bin, and records a new highest level after a
 * merge. Drop runs CheckUpgrade first and CheckGrid after it, unless an upgrade has cleared
 * dragObject; a recycled item is skipped there through isRecycle. Both stations take an item off
 * the board with UpgradeReset, which zeroes its level, so the level must be read before that call.
 */
using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

// The upgrade station and the waste bin, and the new-level notice after a merge.
public sealed partial class MergeManager
{
    public void CheckUpgrade()
    {
        if (currentMergeItem == null) return;
        // A miss is not a refusal: CheckGrid still gets to place the item or send it home.
        if (!CastPointer(upgradeMask, blockedByUi: true, out var hit)) return;
        var target = hit.Transform.SceneObject;

        if (target.Tag == WorkshopLayers.UpgradeTag)
        {
            if (currentMergeItem.mergeIndex > mergeLevel)
            {
                // Capped at the last pickaxe model: with 5 models, an item at mergeIndex 6 gives
                // 4.
                mergeLevel = Math.Min(currentMergeItem.mergeIndex, Math.Max(0, pickaxeList.Count - 1));
                currentMergeItem.UpgradeReset();
                dragObject = null;
                Record.mergeLevel = mergeLevel;
                SaveLoad.I.SaveToJson();
                UpgradePickaxe();
                return;
            }
            SendHome(DropRefusal.PickaxeNotBetter);
            // The station shakes its head.
            hit.Transform.KillTweens(complete: true);
            hit.Transform.PunchPosition(new Vector3(0.18f, 0f, 0f), 0.35f, 6, 0.6f);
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

        SendHome(target.Tag == WorkshopLayers.RecycleTag ? DropRefusal.BinClosed : DropRefusal.NoCell);
    }

    public void RecycleItem()
    {
        if (currentMergeItem == null) return;
        isRecycle = true;
        // Based on the current price of the next item, not on what this one cost: a price of 27
        // gives 21.6, so 22 gold.
        int refund = (int)Math.Round(itemCost * 0.8m, MidpointRounding.ToEven);
        CurrencyManager.GainGold(refund);
        currentMergeItem.UpgradeReset();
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
        // The old model must stay active while it shrinks; ShowPickaxe reads mergeLevel only when
        // the tween completes.
        old.Transform.ScaleTo(Vector3.Zero, 0.2f).OnComplete(() =>
        {
            old.SetActive(false);
            ShowPickaxe();
        });
    }

    /// <summary>
    /// Runs after Merge has raised mergeIndex. With highestMergeLevel at 2, the first item to reach
    /// 3 passes and the next one does not.
    /// </summary>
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
}
