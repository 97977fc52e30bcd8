using System.Text.Json.Serialization;

namespace Forgerun;

/// <summary>
/// The one saved progress record. Members are stored in this order as compact JSON under
/// "PlayerSave"; the names (including <c>curentLevel</c>) are the stored format.
/// </summary>
/// <remarks>
/// <c>mergeItemCells</c> came after the first sixteen members: a record written before it has no
/// cells, and its items then fill the board from the first cell, as they always did.
/// </remarks>
public sealed class PlayerProgress
{
    public const int SlotCount = 27;

    [JsonPropertyOrder(1)] public int curentLevel;
    [JsonPropertyOrder(2)] public int gold;
    [JsonPropertyOrder(3)] public List<int> mergeItemLevels = new();
    [JsonPropertyOrder(4)] public List<bool> mergeItemActiveList = new();
    [JsonPropertyOrder(5)] public int pickaxeLevel;
    [JsonPropertyOrder(6)] public int buyButtonClick;
    [JsonPropertyOrder(7)] public int itemCost;
    [JsonPropertyOrder(8)] public int mergeLevel;
    [JsonPropertyOrder(9)] public int highestMergeLevel;
    [JsonPropertyOrder(10)] public int swordModelLevel;
    [JsonPropertyOrder(11)] public bool isTutorialDone;
    [JsonPropertyOrder(12)] public float currentFillAmount;
    [JsonPropertyOrder(13)] public float targetFillAmount;
    [JsonPropertyOrder(14)] public int currentBonusLevel;
    [JsonPropertyOrder(15)] public bool isBonusSetted;
    [JsonPropertyOrder(16)] public bool allItemDone;
    /// <summary>Per slot: the board cell (its index in the fill order) the item stands in, or <see cref="NoCell"/>.</summary>
    [JsonPropertyOrder(17), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<int>? mergeItemCells;

    /// <summary>The cell of a slot whose item is not on the board (or whose cell is not known).</summary>
    public const int NoCell = -1;

    public PlayerProgress Clone()
    {
        var c = (PlayerProgress)MemberwiseClone();
        c.mergeItemLevels = new List<int>(mergeItemLevels);
        c.mergeItemActiveList = new List<bool>(mergeItemActiveList);
        c.mergeItemCells = mergeItemCells == null ? null : new List<int>(mergeItemCells);
        return c;
    }
}
