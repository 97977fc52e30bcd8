namespace Forgerun;

/// <summary>The only way gold changes: saves and animates the gold counter every time.</summary>
public static class CurrencyManager
{
    static int gold
    {
        get => SaveLoad.I.playerProgress.gold;
        set => SaveLoad.I.playerProgress.gold = value;
    }

    /// <summary>
    /// Spends <paramref name="amount"/> if the balance covers it; false (and nothing else) otherwise.
    /// A negative amount is refused the same way: spending must never add gold.
    /// </summary>
    public static bool SpendGold(int amount)
    {
        if (amount < 0 || gold < amount) return false;
        gold -= amount;
        SaveLoad.I.SaveToJson();
        if (UiManager.TryGet(out var uiManager)) uiManager.StartGoldAnim(-amount);
        return true;
    }

    /// <summary>Adds <paramref name="amount"/>; the balance stays between 0 and the largest 32-bit value instead of wrapping.</summary>
    public static void GainGold(int amount)
    {
        gold = (int)Math.Clamp((long)gold + amount, 0, int.MaxValue);
        if (UiManager.TryGet(out var uiManager)) uiManager.StartGoldAnim(amount);
        SaveLoad.I.SaveToJson();
    }
}
