namespace Forgerun;

/// <summary>
/// Mends a loaded record that the game could not otherwise use, field by field, keeping
/// everything that is sound: missing lists become first-run lists, lists of the wrong length are
/// cut or padded to 27 slots (new slots empty), negative item levels become 0.
/// </summary>
internal static class ProgressRepair
{
    /// <summary>What was changed, or null when the record was already sound.</summary>
    public static string? Repair(PlayerProgress p)
    {
        var notes = new List<string>();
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
        {
            if (p.mergeItemLevels[i] < 0)
            {
                notes.Add($"slot {i} had level {p.mergeItemLevels[i]}");
                p.mergeItemLevels[i] = 0;
            }
        }
        return notes.Count == 0 ? null : string.Join("; ", notes);
    }

    static void Resize<T>(List<T> list, int n, T fill)
    {
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
        while (list.Count < n) list.Add(fill);
    }
}
