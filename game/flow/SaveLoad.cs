using System.Diagnostics.CodeAnalysis;
using Kiln;
using Kiln.Storage;

namespace Forgerun;

/// <summary>
/// Holds the progress record, loads it (or the first-run record) on creation and stores it in the
/// settings store after every change. The text is stored at once; the store writes the file once at
/// the end of the frame (Space writes at once), so a burst of changes costs one disk write.
/// </summary>
public sealed class SaveLoad : Component
{
    /// <summary>The running engine's SaveLoad; throws when it has none (<see cref="TryGet"/> asks first).</summary>
    public static SaveLoad I => EngineInstance<SaveLoad>.Get();
    public static bool TryGet([NotNullWhen(true)] out SaveLoad? instance) => EngineInstance<SaveLoad>.TryGet(out instance);

    /// <summary>The live record; as configured in the scene until a save replaces it.</summary>
    public PlayerProgress playerProgress = new();

    /// <summary>
    /// Raised after every change of the record has been stored: panels that show a part of the
    /// progress (the price, the grey buy button) listen here instead of being called by the managers.
    /// </summary>
    public event Action? ProgressChanged;
    public string playerSaveName = "PlayerSave";

    /// <summary>The store written to; the host's store unless a scene sets another.</summary>
    public SettingsStore? store;

    SettingsStore Store => store ??= SettingsStore.Default;

    // A save that cannot be made is logged once until one succeeds again.
    bool saveFailureLogged;

    protected override void Awake()
    {
        EngineInstance<SaveLoad>.Set(this);
        LoadFromJson();
    }

    protected override void OnDestroy() => EngineInstance<SaveLoad>.Release(this);

    protected override void Update()
    {
        if (Kiln.Input.KeyPressed(Key.Space))
        {
            SaveToJson();
            Store.Save();
        }
    }

    /// <summary>
    /// Stores the record under <see cref="playerSaveName"/> and asks the store to write itself at the
    /// end of the frame. Returns false (logged once until a save succeeds) when the record cannot be
    /// written; the stored text is then left as it was and the next change tries again.
    /// </summary>
    public bool SaveToJson()
    {
        string text;
        try
        {
            text = PlayerProgressJson.Serialize(playerProgress);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            if (!saveFailureLogged) Log.Error($"progress could not be saved ({e.Message}); the last saved progress is kept, and the next change tries again");
            saveFailureLogged = true;
            return false;
        }
        if (saveFailureLogged) Log.Info("progress saved again");
        saveFailureLogged = false;
        ReleaseHeldBackup();
        Store.SetString(playerSaveName, text);
        Store.SaveAtEndOfFrame();
        var changed = ProgressChanged;
        if (changed != null) Engine.Guard(this, "ProgressChanged", changed);
        return true;
    }

    public void LoadFromJson()
    {
        // What the scene configured: the values of members that neither the record nor its backup has.
        var defaults = playerProgress.Clone();
        bool fromBackup = false;
        string? text = Store.HasKey(playerSaveName) ? Store.GetString(playerSaveName) : RecoverMissingRecord(out fromBackup);
        while (text != null)
        {
            var notes = new List<string>();
            string? backupText = null;
            Func<string?>? backup = fromBackup ? null : () => backupText ??= Store.GetBackupString(playerSaveName);
            var loaded = PlayerProgressReader.Read(text, defaults, backup, notes, out var error);
            if (loaded != null)
            {
                playerProgress = loaded;
                string? repaired = ProgressRepair.Repair(playerProgress, notes);
                if (repaired != null)
                {
                    string aside = KeepAside("damaged", text);
                    Log.Warning($"saved progress under \"{playerSaveName}\" was repaired: {repaired}; the text as it was is kept as \"{aside}\"");
                    HoldBackupWhileUnchanged();
                    SaveToJson();
                }
                else
                {
                    ResumeHeldBackup();
                    if (fromBackup) SaveToJson();
                }
                return;
            }

            // Unreadable: keep the text under a side key so nothing is lost, and try the backup's
            // record (the one saved before) once before starting over.
            string unreadable = KeepAside("unreadable", text);
            Store.DeleteKey(playerSaveName);
            string? older = fromBackup ? null : Store.GetBackupString(playerSaveName);
            if (older == text) older = null;
            Log.Error($"saved progress under \"{playerSaveName}\" cannot be read ({error}); kept as \"{unreadable}\", " +
                (older != null ? $"using the one in the backup '{Store.BackupPath}'" : "starting a new game"));
            text = older;
            fromBackup = true;
        }

        playerProgress.gold = 250;
        playerProgress.itemCost = 10;
        for (int i = 0; i < PlayerProgress.SlotCount; i++)
        {
            playerProgress.mergeItemLevels.Add(0);
            playerProgress.mergeItemActiveList.Add(false);
        }
        playerProgress.mergeItemCells = Enumerable.Repeat(PlayerProgress.NoCell, PlayerProgress.SlotCount).ToList();
        playerProgress.currentFillAmount = 0;
        playerProgress.targetFillAmount = 0;
        playerProgress.isBonusSetted = false;
        SaveToJson();
    }

    /// <summary>Stores <paramref name="text"/> under a new side key named for <paramref name="why"/>; returns the key.</summary>
    string KeepAside(string why, string text)
    {
        string stem = $"{playerSaveName}.{why}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        string aside = stem;
        for (int n = 2; Store.HasKey(aside); n++) aside = $"{stem}-{n}";
        Store.SetString(aside, text);
        return aside;
    }

    // ---- the backup of a mended record ----
    //
    // A mended record may hold less than the backup (a member the backup did not have either, a
    // value held in range), so the backup file is left as it is until the player has made progress
    // of their own: until the record's progress differs from what the mend made of it. Where the
    // items stand on the board is not progress (the board writes it as it lays itself out). The
    // mended progress is kept under a side key, so the hold lasts over runs in which nothing was played.

    string HeldKey => playerSaveName + ".mended";
    string? heldFor;

    /// <summary>The record without the board's cells, as stored text: what counts as the player's progress.</summary>
    static string ProgressOf(PlayerProgress p)
    {
        if (p.mergeItemCells == null) return PlayerProgressJson.Serialize(p);
        var c = p.Clone();
        c.mergeItemCells = null;
        return PlayerProgressJson.Serialize(c);
    }

    void HoldBackupWhileUnchanged()
    {
        string mended = ProgressOf(playerProgress);
        string? backup = Store.GetBackupString(playerSaveName);
        if (backup == null || backup == PlayerProgressJson.Serialize(playerProgress)) return;
        heldFor = mended;
        Store.SetString(HeldKey, mended);
        Store.HoldBackup = true;
        Log.Info($"the backup '{Store.BackupPath}' is kept as it is until the progress changes");
    }

    void ResumeHeldBackup()
    {
        if (!Store.HasKey(HeldKey)) return;
        string progress = ProgressOf(playerProgress);
        if (Store.GetString(HeldKey) == progress)
        {
            heldFor = progress;
            Store.HoldBackup = true;
        }
        else
        {
            Store.DeleteKey(HeldKey);
            Store.HoldBackup = false;
        }
    }

    void ReleaseHeldBackup()
    {
        if (heldFor == null || ProgressOf(playerProgress) == heldFor) return;
        heldFor = null;
        Store.DeleteKey(HeldKey);
        Store.HoldBackup = false;
    }

    /// <summary>
    /// The store has no record. That is a first run only when the store holds nothing else: other
    /// keys mean the file was damaged (a key name changed) or replaced, so the backup's record is
    /// used when it has one, and anything else found is named in the log and kept.
    /// </summary>
    string? RecoverMissingRecord(out bool fromBackup)
    {
        string? backup = Store.GetBackupString(playerSaveName);
        fromBackup = backup != null;
        if (backup != null)
        {
            Log.Warning($"the settings have no saved progress under \"{playerSaveName}\"; using the one in the backup '{Store.BackupPath}'");
            return backup;
        }
        // Side keys (texts kept aside, the hold on the backup) are the record's own.
        var others = Store.Keys.Where(k => !k.StartsWith(playerSaveName + ".", StringComparison.Ordinal)).ToArray();
        if (others.Length > 0)
            Log.Warning($"the settings have no saved progress under \"{playerSaveName}\" but hold {string.Join(", ", others.Select(k => "\"" + k + "\""))}, kept as they are; starting a new game");
        return null;
    }
}
