namespace Forgerun;

/// <summary>What a purchase in the workshop did.</summary>
public enum Purchase
{
    /// <summary>The price was paid and a new item stands on the first free cell.</summary>
    Bought,
    /// <summary>The gold does not cover the price; nothing changed.</summary>
    NotEnoughGold,
    /// <summary>Every cell holds an item; nothing changed.</summary>
    BoardFull,
}
