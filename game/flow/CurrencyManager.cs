namespace Forgerun;

/// <summary>The only way gold changes: saves and animates the gold counter every time.</summary>
public static class CurrencyManager
{
    static int gold
    {
        get => SaveLoad.I.playerProgress.gold;
        set => SaveLoad.I.playerProgress.gold = value;
    }

    /// <summary>Spends <paramref name="amount"/> if the balance covers it; false (and nothing else) otherwise.</summary>
    public static bool SpendGold(int amount)
    {
        if (gold < amount) return false;
        gold -= amount;
        SaveLoad.I.SaveToJson();
        UiManager.I?.StartGoldAnim(-amount);
        return true;
    }

    public static void GainGold(int amount)
    {
        gold += amount;
        UiManager.I?.StartGoldAnim(amount);
        SaveLoad.I.SaveToJson();
    }
}
