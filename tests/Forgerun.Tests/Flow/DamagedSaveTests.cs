/*
 * Starts the game on settings files that were damaged on purpose and checks what survives. StartOn
 * and SavedWithBackup write a settings file before the host exists, because the record is read
 * while the game starts. The tests then compare the live progress, the stored record and the
 * captured log. Damage to one member is mended in place, an unreadable or missing record is
 * replaced from the backup, and with neither a new game begins. Other tests cover gold limits,
 * failed writes and the moment at which changes reach the disk.
 */
using Kiln;
using Kiln.Storage;
using Xunit;

namespace Forgerun.Tests.Flow;

/// <summary>Hand-edited and damaged saves: every sound part of the player's progress survives, and saving keeps working.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// Members without the outer braces, so a test can add a damaged one before closing the record.
    /// </summary>
    const string Sound = "\"curentLevel\":3,\"gold\":178,\"itemCost\":35,\"mergeItemLevels\":[4],\"mergeItemActiveList\":[true]";

    /// <summary>
    /// Capture begins before the host is made, so repairs reported during start-up are in the log.
    /// The caller disposes both the host and the log.
    /// </summary>
    static GameHost StartOn(string record, out LogCapture log, Action<SettingsStore>? more = null)
    {
        var folder = GameHost.NewFolder();
        var store = new SettingsStore(Path.Combine(folder, SettingsStore.DefaultFileName));
        store.SetString("PlayerSave", record);
        store.Save();
        more?.Invoke(store);
        log = Log.Capture();
        return new GameHost(existingFolder: folder);
    }

    // A folder whose settings file and its backup both hold the sound record; returns the folder.
    static string SavedWithBackup(out string path)
    {
        var folder = GameHost.NewFolder();
        path = Path.Combine(folder, SettingsStore.DefaultFileName);
        var store = new SettingsStore(path);
        store.SetString("PlayerSave", "{" + Sound + "}");
        store.Save();
        // The second save turns the first file into the backup, so both now hold the same record.
        store.Save();
        return folder;
    }

    // Each row damages one member; the rest of the record must come through untouched.
    [Theory]
    [InlineData("\"currentFillAmount\":1e300", "currentFillAmount", 1f)]
    [InlineData("\"currentFillAmount\":-1e300", "currentFillAmount", 0f)]
    [InlineData("\"currentFillAmount\":1e999", "currentFillAmount", 1f)]
    [InlineData("\"targetFillAmount\":1e300", "targetFillAmount", 1f)]
    [InlineData("\"targetFillAmount\":-1e999", "targetFillAmount", 0f)]
    [InlineData("\"targetFillAmount\":\"0.5\"", "targetFillAmount", 0.5f)]
    public void A_fill_past_float_range_is_held_in_range_and_the_game_still_saves(string member, string name, float expected)
    {
        using var g = StartOn("{" + Sound + "," + member + "}", out var log);
        using (log)
        {
            float value = name == "currentFillAmount" ? g.Progress.currentFillAmount : g.Progress.targetFillAmount;
            Assert.Equal(expected, value);
            Assert.Equal(178, g.Progress.gold);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("repaired") && m.Contains(name));

            // A gain forces a save: an infinite fill left in the progress could not be written as
            // JSON, and the gold would then not reach the record.
            CurrencyManager.GainGold(2);
            Assert.Equal(180, g.Stored.GetProperty("gold").GetInt32());
            Assert.Empty(log.Messages(LogLevel.Error));
        }
    }

    /// <summary>
    /// A number in another form is still read, as with 178.0 or the text "178". What is no number
    /// at all becomes 0, and 2147483648, one past the largest int, is held at that largest value.
    /// </summary>
    [Theory]
    [InlineData("178.0", 178)]
    [InlineData("\"178\"", 178)]
    [InlineData("null", 0)]
    [InlineData("[1,2]", 0)]
    [InlineData("2147483648", int.MaxValue)]
    [InlineData("-5", 0)]
    public void Gold_of_the_wrong_type_or_range_is_mended_alone(string gold, int expected)
    {
        using var g = StartOn("{\"curentLevel\":3,\"gold\":" + gold + ",\"itemCost\":35,\"mergeItemLevels\":[4],\"mergeItemActiveList\":[true],\"swordModelLevel\":2}", out var log);
        using (log)
        {
            Assert.Equal(expected, g.Progress.gold);
            Assert.Equal(3, g.Progress.curentLevel);
            Assert.Equal(35, g.Progress.itemCost);
            Assert.Equal(2, g.Progress.swordModelLevel);
            Assert.Equal(4, g.Progress.mergeItemLevels[0]);
            Assert.True(g.Progress.mergeItemActiveList[0]);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("repaired") && m.Contains("gold"));
            // No copy under an "unreadable" key: the record was mended in place, not given up as a
            // whole.
            Assert.DoesNotContain(g.Store.Keys, k => k.Contains("unreadable"));
        }
    }

    /// <summary>
    /// Each row gives a member, its stored value and the value it must have after loading. A bad
    /// price returns to 10 and not to 0, so an item is not free; the other members go to the nearer
    /// end of their range, such as 40 to 11 for mergeLevel.
    /// </summary>
    [Theory]
    [InlineData("itemCost", "-1", 10)]
    [InlineData("itemCost", "-2147483648", 10)]
    [InlineData("buyButtonClick", "2147483647", 25)]
    [InlineData("buyButtonClick", "-3", 0)]
    [InlineData("curentLevel", "2147483647", 1_000_000_000)]
    [InlineData("curentLevel", "-1", 0)]
    [InlineData("pickaxeLevel", "-7", 0)]
    [InlineData("mergeLevel", "40", 11)]
    [InlineData("highestMergeLevel", "-1", 0)]
    [InlineData("currentBonusLevel", "-2", 0)]
    public void Numbers_out_of_range_are_held_in_range(string field, string stored, int expected)
    {
        using var g = StartOn("{\"gold\":100,\"mergeItemLevels\":[],\"mergeItemActiveList\":[],\"" + field + "\":" + stored + "}", out var log);
        using (log)
        {
            // Read by reflection, so the name in the row must match a public int field of
            // PlayerProgress exactly.
            var value = (int)typeof(PlayerProgress).GetField(field)!.GetValue(g.Progress)!;
            Assert.Equal(expected, value);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(field));
            // The repaired value is also in the stored record, without any further change by the
            // player.
            Assert.Equal(expected, g.Stored.GetProperty(field).GetInt32());
        }
    }

    [Fact]
    public void A_purchase_at_a_damaged_price_never_adds_gold()
    {
        using var g = StartOn("{\"gold\":100,\"itemCost\":-2147483648,\"mergeItemLevels\":[],\"mergeItemActiveList\":[]}", out var log);
        log.Dispose();
        // A negative price is refused outright, since subtracting it would add gold.
        Assert.False(CurrencyManager.SpendGold(-1));
        Assert.Equal(100, g.Progress.gold);
        MergeManager.I.BuyMergeItem();
        // The damaged price was mended to 10 at loading, so the purchase takes 100 down to 90.
        Assert.Equal(90, g.Progress.gold);
    }

    [Fact]
    public void Gold_gains_stop_at_the_largest_balance_instead_of_wrapping()
    {
        using var g = StartOn("{\"gold\":2147483600,\"mergeItemLevels\":[],\"mergeItemActiveList\":[]}", out var log);
        log.Dispose();
        // The sum would be 2147484600, which is 953 more than an int can hold.
        CurrencyManager.GainGold(1000);
        Assert.Equal(int.MaxValue, g.Progress.gold);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_once_and_tried_again_on_the_next_change()
    {
        using var g = new GameHost();
        using var log = Log.Capture();
        string before = g.StoredText;

        // JSON has no number for NaN, so this makes the write fail without touching the disk.
        g.Progress.currentFillAmount = float.NaN;
        Assert.False(SaveLoad.I.SaveToJson());
        Assert.False(SaveLoad.I.SaveToJson());
        // A failed save must leave the last good record in place.
        Assert.Equal(before, g.StoredText);
        // Two failures in a row give one message, so a lasting fault does not fill the log.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("progress could not be saved"));

        g.Progress.currentFillAmount = 0.25f;
        Assert.True(SaveLoad.I.SaveToJson());
        Assert.Equal(0.25f, g.Stored.GetProperty("currentFillAmount").GetSingle());
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains("progress saved again"));
    }

    [Fact]
    public void A_lost_settings_file_comes_back_from_the_backup()
    {
        var folder = SavedWithBackup(out var path);
        File.Delete(path);

        using var log = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        Assert.Equal(178, g.Progress.gold);
        Assert.Equal(3, g.Progress.curentLevel);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("restored from backup"));
    }

    [Fact]
    public void A_damaged_key_name_uses_the_backups_record_and_keeps_the_damaged_entry()
    {
        var folder = SavedWithBackup(out var path);
        // One flipped byte in the key of the newest file.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"PlayerSave\"", "\"PlayerSavd\""));

        using var log = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        Assert.Equal(178, g.Progress.gold);
        // The entry under the wrong name stays, since it may hold newer progress than the backup.
        Assert.True(g.Store.HasKey("PlayerSavd"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("backup"));
    }

    [Fact]
    public void Other_data_without_a_record_or_backup_is_named_in_the_log_and_kept()
    {
        var folder = GameHost.NewFolder();
        var store = new SettingsStore(Path.Combine(folder, SettingsStore.DefaultFileName));
        // Saved only once, so there is no backup holding a proper record to fall back on.
        store.SetString("PlayerSavd", "{" + Sound + "}");
        store.Save();

        using var log = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        // 250 is the gold of a new game, not the 178 found under the wrong key.
        Assert.Equal(250, g.Progress.gold);
        Assert.Equal("{" + Sound + "}", g.Store.GetString("PlayerSavd"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("\"PlayerSavd\"") && m.Contains("new game"));
    }

    [Fact]
    public void Changes_are_stored_at_once_and_written_to_disk_once_at_the_end_of_the_frame()
    {
        using var g = new GameHost();
        // Opens the file in a fresh store each time, so it sees what is on disk and not what the
        // running store holds in memory.
        string onDisk() => new SettingsStore(g.Store.FilePath).GetString("PlayerSave");
        // One frame first, so that saves left pending by start-up are written before the
        // comparison text is taken.
        g.Step();
        string before = onDisk();

        CurrencyManager.GainGold(1);
        CurrencyManager.GainGold(1);
        // The stored record already has both gains (250 + 2) while the file is unchanged; the next
        // step writes them together.
        Assert.Equal(252, g.Stored.GetProperty("gold").GetInt32());
        Assert.Equal(before, onDisk());
        Assert.True(g.Store.SavePending);

        g.Step();
        Assert.False(g.Store.SavePending);
        Assert.Equal(g.StoredText, onDisk());
    }

    [Fact]
    public void An_unreadable_record_falls_back_to_the_backups_and_both_texts_are_kept()
    {
        var folder = GameHost.NewFolder();
        var path = Path.Combine(folder, SettingsStore.DefaultFileName);
        var store = new SettingsStore(path);
        store.SetString("PlayerSave", "{" + Sound + "}");
        store.Save();
        // The closing brace is missing, so the text as a whole is not valid JSON and no member can
        // be mended by itself. Saving it moves the sound record into the backup.
        store.SetString("PlayerSave", "{\"gold\": \"lots\"");
        store.Save();

        using var log = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        Assert.Equal(178, g.Progress.gold);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("cannot be read") && m.Contains("backup"));
        // The broken text is kept unchanged under a key of its own, so loading the backup does not
        // destroy it.
        Assert.Contains(g.Store.Keys, k => k.StartsWith("PlayerSave.unreadable-", StringComparison.Ordinal) && g.Store.GetString(k) == "{\"gold\": \"lots\"");
    }
}
