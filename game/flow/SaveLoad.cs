using Kiln;
using Kiln.Storage;

namespace Forgerun;

/// <summary>
/// Holds the progress record, loads it (or the first-run record) on creation and writes it to the
/// settings store after every change.
/// </summary>
public sealed class SaveLoad : Component
{
    public static SaveLoad I { get; private set; } = null!;

    /// <summary>The live record; as configured in the scene until a save replaces it.</summary>
    public PlayerProgress playerProgress = new();
    public string playerSaveName = "PlayerSave";

    /// <summary>The store written to; the host's store unless a scene sets another.</summary>
    public SettingsStore? store;

    SettingsStore Store => store ??= SettingsStore.Default;

    protected override void Awake()
    {
        I = this;
        LoadFromJson();
    }

    protected override void OnDestroy() { if (I == this) I = null!; }

    protected override void Update()
    {
        if (Kiln.Input.KeyPressed(Key.Space)) SaveToJson();
    }

    public void SaveToJson()
    {
        string text = PlayerProgressJson.Serialize(playerProgress);
        Store.SetString(playerSaveName, text);
        Store.Save();
    }

    public void LoadFromJson()
    {
        if (!Store.HasKey(playerSaveName))
        {
            playerProgress.gold = 250;
            playerProgress.itemCost = 10;
            for (int i = 0; i < PlayerProgress.SlotCount; i++)
            {
                playerProgress.mergeItemLevels.Add(0);
                playerProgress.mergeItemActiveList.Add(false);
            }
            playerProgress.currentFillAmount = 0;
            playerProgress.targetFillAmount = 0;
            playerProgress.isBonusSetted = false;
            SaveToJson();
            return;
        }

        string text = Store.GetString(playerSaveName);
        var loaded = PlayerProgressJson.TryDeserialize(text, out var error);
        if (loaded == null)
        {
            // Unreadable: keep the text under a side key so nothing is lost, start as a first run.
            string aside = $"{playerSaveName}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            Log.Error($"saved progress under \"{playerSaveName}\" cannot be read ({error}); kept as \"{aside}\", starting a new game");
            Store.SetString(aside, text);
            Store.DeleteKey(playerSaveName);
            LoadFromJson();
            return;
        }

        playerProgress = loaded;
        string? repaired = ProgressRepair.Repair(playerProgress);
        if (repaired != null)
        {
            Log.Warning($"saved progress under \"{playerSaveName}\" was repaired: {repaired}");
            SaveToJson();
        }
    }
}
