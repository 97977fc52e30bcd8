using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

// The shop: a purchase puts a new item on the first free cell for a price that grows.
public sealed partial class MergeManager
{
    /// <summary>
    /// Buys an item onto the first free cell, if the gold covers the price and a cell is free, and
    /// says what happened; a refused purchase spends nothing and changes nothing.
    /// </summary>
    public Purchase BuyMergeItem()
    {
        var record = Record;
        if (record.gold < itemCost) return Purchase.NotEnoughGold;
        if (FirstFreeCell() == null || FirstParkedItem() == null) return Purchase.BoardFull;
        record.buyButtonClick += 1;
        if (record.buyButtonClick > 25)
        {
            record.pickaxeLevel += 1;
            record.buyButtonClick = 0;
        }
        SetItemBuyCost();
        SetMergeItem();
        return Purchase.Bought;
    }

    public void SetItemBuyCost()
    {
        CurrencyManager.SpendGold(itemCost);
        itemCost += 5;
        Record.itemCost = itemCost;
        // The panel follows the record: saving tells it the price and the balance changed.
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
}
