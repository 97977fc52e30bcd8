namespace Forgerun;

/// <summary>
/// Mends a loaded record that the game could not otherwise use, field by field, keeping everything
/// that is sound: missing lists become first-run lists, lists of the wrong length are cut or padded
/// to 27 slots (new slots empty), and every number is held inside the range the game can use (no
/// negative gold, prices, levels or counters; levels no higher than the last item; meter fills
/// between 0 and 1).
/// </summary>
internal static class ProgressRepair
{
    /// <summary>The last item level of the merge board (twelve items); also bounds the upgrade levels.</summary>
    public const int HighestItemLevel = 11;

    /// <summary>Upper bound of counters that only ever grow by one (levels, bonus items, sword models), far from overflow.</summary>
    public const int HighestCounter = 1_000_000_000;

    /// <summary>The first price of an item; the price only rises from there.</summary>
    public const int FirstItemCost = 10;

    /// <summary>Purchases counted before the level of bought items rises (the counter resets after 26).</summary>
    public const int HighestBuyClick = 25;

    /// <summary>What was changed, or null when the record was already sound.</summary>
    public static string? Repair(PlayerProgress p) => Repair(p, new List<string>());

    /// <summary>As <see cref="Repair(PlayerProgress)"/>, after <paramref name="notes"/> already named what the reader mended.</summary>
    public static string? Repair(PlayerProgress p, List<string> notes)
    {
        const int n = PlayerProgress.SlotCount;

        if (p.mergeItemLevels == null) { p.mergeItemLevels = new(); notes.Add("mergeItemLevels was missing"); }
        if (p.mergeItemActiveList == null) { p.mergeItemActiveList = new(); notes.Add("mergeItemActiveList was missing"); }

        if (p.mergeItemLevels.Count != n)
        {
            notes.Add($"mergeItemLevels had {p.mergeItemLevels.Count} entries");
            Resize(p.mergeItemLevels, n, 0);
        }
        if (p.mergeItemActiveList.Count != n)
        {
            notes.Add($"mergeItemActiveList had {p.mergeItemActiveList.Count} entries");
            Resize(p.mergeItemActiveList, n, false);
        }
        for (int i = 0; i < n; i++)
            p.mergeItemLevels[i] = Hold(p.mergeItemLevels[i], 0, HighestItemLevel, $"slot {i} level", notes);

        // A record saved before cells were kept has none: its items fill the board from the first cell.
        if (p.mergeItemCells == null) p.mergeItemCells = Enumerable.Repeat(PlayerProgress.NoCell, n).ToList();
        else if (p.mergeItemCells.Count != n)
        {
            notes.Add($"mergeItemCells had {p.mergeItemCells.Count} entries");
            Resize(p.mergeItemCells, n, PlayerProgress.NoCell);
        }
        // Whether a cell is on the board and free is the board's to tell; here only the range a board of 27 items can use.
        for (int i = 0; i < n; i++)
            p.mergeItemCells[i] = Hold(p.mergeItemCells[i], PlayerProgress.NoCell, n - 1, $"slot {i} cell", notes);

        p.curentLevel = Hold(p.curentLevel, 0, HighestCounter, "curentLevel", notes);
        p.gold = Hold(p.gold, 0, int.MaxValue, "gold", notes);
        // Rises every 26 purchases without an end; bought items take at most the last level.
        p.pickaxeLevel = Hold(p.pickaxeLevel, 0, HighestCounter, "pickaxeLevel", notes);
        p.buyButtonClick = Hold(p.buyButtonClick, 0, HighestBuyClick, "buyButtonClick", notes);
        p.itemCost = Hold(p.itemCost, FirstItemCost, HighestCounter, "itemCost", notes);
        p.mergeLevel = Hold(p.mergeLevel, 0, HighestItemLevel, "mergeLevel", notes);
        p.highestMergeLevel = Hold(p.highestMergeLevel, 0, HighestItemLevel, "highestMergeLevel", notes);
        p.swordModelLevel = Hold(p.swordModelLevel, 0, HighestCounter, "swordModelLevel", notes);
        p.currentBonusLevel = Hold(p.currentBonusLevel, 0, HighestCounter, "currentBonusLevel", notes);
        p.currentFillAmount = Hold(p.currentFillAmount, "currentFillAmount", notes);
        p.targetFillAmount = Hold(p.targetFillAmount, "targetFillAmount", notes);
        return notes.Count == 0 ? null : string.Join("; ", notes);
    }

    static int Hold(int value, int min, int max, string name, List<string> notes)
    {
        if (value >= min && value <= max) return value;
        int held = Math.Clamp(value, min, max);
        notes.Add($"{name} {value} became {held}");
        return held;
    }

    static float Hold(float value, string name, List<string> notes)
    {
        if (value >= 0f && value <= 1f) return value;
        float held = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        notes.Add($"{name} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} became {held.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return held;
    }

    static void Resize<T>(List<T> list, int n, T fill)
    {
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
        while (list.Count < n) list.Add(fill);
    }
}
