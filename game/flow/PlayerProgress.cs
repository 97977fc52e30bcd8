/*
 * Holds the player's progress in public fields that PlayerProgressReader fills by name,
 * ProgressRepair brings into range and code such as CurrencyManager changes in place.
 */
using System.Text.Json.Serialization;

namespace Forgerun;

/// <summary>
/// The one saved progress record. Members are stored in this order as compact JSON under
/// "PlayerSave"; the names (including <c>curentLevel</c>) are the stored format.
/// </summary>
public sealed class PlayerProgress
{
    public const int SlotCount = 27;

    /// <summary>
    /// Keeps counting past the last template; LevelManager wraps it, so 7 with 5 templates picks
    /// index 2.
    /// </summary>
    [JsonPropertyOrder(1)] public int curentLevel;
    [JsonPropertyOrder(2)] public int gold;
    [JsonPropertyOrder(3)] public List<int> mergeItemLevels = new();
    [JsonPropertyOrder(4)] public List<bool> mergeItemActiveList = new();
    [JsonPropertyOrder(5)] public int pickaxeLevel;
    [JsonPropertyOrder(6)] public int buyButtonClick;
    /// <summary>
    /// Starts at 0 in a new record; ProgressRepair raises that to 10.
    /// </summary>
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

    public PlayerProgress Clone()
    {
        // Copies only the references to the two lists, so without the new lists below, a change to
        // a slot in the clone would also change this record. A null list makes the copy throw.
        var c = (PlayerProgress)MemberwiseClone();
        c.mergeItemLevels = new List<int>(mergeItemLevels);
        c.mergeItemActiveList = new List<bool>(mergeItemActiveList);
        return c;
    }
}
