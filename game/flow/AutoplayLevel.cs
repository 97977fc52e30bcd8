namespace Forgerun;

/// <summary>
/// One level as the autoplay played it: what it bought in the workshop before the run, the pickaxe
/// and sword model it ran with, the sword it took, what the run paid and the shop's price after it.
/// Levels are 1-based; the pickaxe and the sword model are the record's 0-based levels.
/// </summary>
public sealed record AutoplayLevel(
    int Level, int Bought, int Pickaxe, int SwordModel, string Sword, float SwordHealth, int Parts, int Earned, int PriceAfter, int GoldAfter);
