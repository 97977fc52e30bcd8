/*
 * Writes chosen records into a settings file, starts a game on that folder and checks what
 * progress it takes up, what it logs and what it keeps. The player's record is a JSON text stored
 * as a string under the key PlayerSave, and each Save of the store turns the previous file into
 * the backup. StartOn saves once and so has no backup; SavedWithBackup and Saved save twice and
 * have one. Tests that look at the files after a run dispose the host first and then read the
 * disk. Others use the live host to check saving itself: when it writes, how it fails and how it
 * recovers.
 */
using System.Text.Json;
using Kiln;
using Kiln.Storage;
using Xunit;

namespace Forgerun.Tests.Flow;

/// <summary>Hand-edited and damaged saves: every sound part of the player's progress survives, and saving keeps working.</summary>
[TestsInParallel]
public class DamagedSaveTests
{
    /// <summary>
    /// The members without their braces, so that a test can append a damaged one. The board lists
    /// are shorter than a full board on purpose or not, and a game starts on them either way with
    /// the values given here.
    /// </summary>
    const string Sound = "\"curentLevel\":3,\"gold\":178,\"itemCost\":35,\"mergeItemLevels\":[4],\"mergeItemActiveList\":[true]";

    /// <summary>
    /// The caller owns both results and has to dispose the log as well as the host.
    /// </summary>
    static GameHost StartOn(string record, out LogCapture log, Action<SettingsStore>? more = null)
    {
        var folder = GameHost.NewFolder();
        var store = new SettingsStore(Path.Combine(folder, SettingsStore.DefaultFileName));
        store.SetString("PlayerSave", record);
        store.Save();
        more?.Invoke(store);
        // Capture begins before the host is made, because the record is read, and its repairs
        // logged, while the game starts.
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
        // The second save moves the first file to the backup, which leaves the same record in
        // both.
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
            // Any name other than currentFillAmount reads the target, so a row for a third member
            // would need a branch of its own.
            float value = name == "currentFillAmount" ? g.Progress.currentFillAmount : g.Progress.targetFillAmount;
            Assert.Equal(expected, value);
            Assert.Equal(178, g.Progress.gold);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("repaired") && m.Contains(name));

            // Saving has to work after the repair: 178 + 2 must arrive in the stored record, with
            // no error logged.
            CurrencyManager.GainGold(2);
            Assert.Equal(180, g.Stored.GetProperty("gold").GetInt32());
            Assert.Empty(log.Messages(LogLevel.Error));
        }
    }

    /// <summary>
    /// A number in another form is converted, as 178.0 and the text 178 show. What is no number
    /// becomes 0, since there is no backup here to take it from. A number out of range goes to the
    /// nearer end: 2147483648 is one more than an int holds and becomes int.MaxValue.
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
            // Only a record that cannot be read as a whole is set aside under such a key; one bad
            // member must not lead to that.
            Assert.DoesNotContain(g.Store.Keys, k => k.Contains("unreadable"));
        }
    }

    /// <summary>
    /// The expected values are the ends of each member's range. The lower end is 10 for itemCost
    /// and 0 for the others here, while buyButtonClick stops at 25 and mergeLevel at 11.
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
            // The row's name serves both as the JSON member and as the public field, so it must
            // match the field's spelling exactly, curentLevel included.
            var value = (int)typeof(PlayerProgress).GetField(field)!.GetValue(g.Progress)!;
            Assert.Equal(expected, value);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(field));
            // The mended number is in the stored record too, so the next start finds nothing to
            // repair in this member.
            Assert.Equal(expected, g.Stored.GetProperty(field).GetInt32());
        }
    }

    [Fact]
    public void A_purchase_at_a_damaged_price_never_adds_gold()
    {
        // The price is the lowest int. Paying it unmended would subtract a negative number and so
        // add gold.
        using var g = StartOn("{\"gold\":100,\"itemCost\":-2147483648,\"mergeItemLevels\":[],\"mergeItemActiveList\":[]}", out var log);
        log.Dispose();
        // A negative amount is refused by SpendGold itself, whatever the state of the stored
        // price.
        Assert.False(CurrencyManager.SpendGold(-1));
        Assert.Equal(100, g.Progress.gold);
        // The price was held at its minimum of 10 on loading, so the purchase takes 100 to 90.
        MergeManager.I.BuyMergeItem();
        Assert.Equal(90, g.Progress.gold);
    }

    [Fact]
    public void Gold_gains_stop_at_the_largest_balance_instead_of_wrapping()
    {
        // 47 below int.MaxValue, so a gain of 1000 would wrap to a negative balance if it were
        // simply added.
        using var g = StartOn("{\"gold\":2147483600,\"mergeItemLevels\":[],\"mergeItemActiveList\":[]}", out var log);
        log.Dispose();
        CurrencyManager.GainGold(1000);
        Assert.Equal(int.MaxValue, g.Progress.gold);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_once_and_tried_again_on_the_next_change()
    {
        using var g = new GameHost();
        using var log = Log.Capture();
        string before = g.StoredText;

        // NaN has no form as a JSON number, so writing the record fails.
        g.Progress.currentFillAmount = float.NaN;
        Assert.False(SaveLoad.I.SaveToJson());
        // The second failure in a row returns false again but adds no log line, which keeps a
        // lasting fault from filling the log.
        Assert.False(SaveLoad.I.SaveToJson());
        // A failed save leaves the last good record as it was.
        Assert.Equal(before, g.StoredText);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("progress could not be saved"));

        // With a number that can be written again, the next call succeeds without a restart and
        // logs the recovery.
        g.Progress.currentFillAmount = 0.25f;
        Assert.True(SaveLoad.I.SaveToJson());
        Assert.Equal(0.25f, g.Stored.GetProperty("currentFillAmount").GetSingle());
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains("progress saved again"));
    }

    [Fact]
    public void A_lost_settings_file_comes_back_from_the_backup()
    {
        var folder = SavedWithBackup(out var path);
        // Only the newest file goes; the backup beside it stays.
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
        // The entry under the damaged name is left in the store, so its text is not lost even
        // though the backup's record is used.
        Assert.True(g.Store.HasKey("PlayerSavd"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("backup"));
    }

    [Fact]
    public void Other_data_without_a_record_or_backup_is_named_in_the_log_and_kept()
    {
        // Saved only once, so there is no backup and the misnamed entry is the one trace of the
        // old progress.
        var folder = GameHost.NewFolder();
        var store = new SettingsStore(Path.Combine(folder, SettingsStore.DefaultFileName));
        store.SetString("PlayerSavd", "{" + Sound + "}");
        store.Save();

        using var log = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        // 250 is the gold of a new game, not the 178 in the misnamed record.
        Assert.Equal(250, g.Progress.gold);
        Assert.Equal("{" + Sound + "}", g.Store.GetString("PlayerSavd"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("\"PlayerSavd\"") && m.Contains("new game"));
    }

    [Fact]
    public void Changes_are_stored_at_once_and_written_to_disk_once_at_the_end_of_the_frame()
    {
        using var g = new GameHost();
        // Opens a new store on the same file, so it sees what is on disk and not what the running
        // game holds in memory.
        string onDisk() => new SettingsStore(g.Store.FilePath).GetString("PlayerSave");
        // Lets the writes of the start reach the disk first, so that a later difference comes from
        // the gold alone.
        g.Step();
        string before = onDisk();

        CurrencyManager.GainGold(1);
        CurrencyManager.GainGold(1);
        Assert.Equal(252, g.Stored.GetProperty("gold").GetInt32());
        Assert.Equal(before, onDisk());
        // Both gains are in the stored record, but the file waits: the write is only marked as due
        // until the frame ends.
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
        // The sound record is saved first so that the next save makes it the backup.
        store.SetString("PlayerSave", "{" + Sound + "}");
        store.Save();
        // The closing brace is missing, so the text is not JSON at all and no single member can be
        // mended.
        store.SetString("PlayerSave", "{\"gold\": \"lots\"");
        store.Save();

        using var log = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        Assert.Equal(178, g.Progress.gold);
        // Logged as an error, where a record with repaired members gives a warning.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("cannot be read") && m.Contains("backup"));
        Assert.Contains(g.Store.Keys, k => k.StartsWith("PlayerSave.unreadable-", StringComparison.Ordinal) && g.Store.GetString(k) == "{\"gold\": \"lots\"");
    }

    // ---- the backup as the source of what the newest record lost ----

    /// <summary>A whole record with progress in it, as the game writes it.</summary>
    static string Played(Action<PlayerProgress>? change = null)
    {
        // Each value differs from what a new game or a repair would give, so a test can tell where
        // a number came from: gold is 280 here, against 250 for a new game and 0 for a lost value.
        var p = new PlayerProgress
        {
            curentLevel = 2, gold = 280, itemCost = 35, pickaxeLevel = 1, mergeLevel = 3, highestMergeLevel = 4,
            swordModelLevel = 1, isTutorialDone = true, currentFillAmount = 0.5f, targetFillAmount = 0.5f,
            mergeItemLevels = Enumerable.Repeat(0, PlayerProgress.SlotCount).ToList(),
            mergeItemActiveList = Enumerable.Repeat(false, PlayerProgress.SlotCount).ToList(),
        };
        p.mergeItemLevels[0] = 3;
        p.mergeItemActiveList[0] = true;
        // Applied last, so a test can override any of the values above before the record is
        // written.
        change?.Invoke(p);
        return PlayerProgressJson.Serialize(p);
    }

    // A folder whose backup holds <paramref name="backup"/> and whose settings file holds <paramref name="main"/>.
    static string Saved(string backup, string main, out string path)
    {
        // The order of the two saves decides which text ends up where: the first file written
        // becomes the backup when the second is saved.
        var folder = GameHost.NewFolder();
        path = Path.Combine(folder, SettingsStore.DefaultFileName);
        var store = new SettingsStore(path);
        store.SetString("PlayerSave", backup);
        store.Save();
        store.SetString("PlayerSave", main);
        store.Save();
        return folder;
    }

    /// <summary>The record in a settings file on disk, read as the file's text (no store touches it).</summary>
    static JsonElement OnDisk(string file)
    {
        // Two parses are needed, because the settings file holds the record as a string and not as
        // a nested object.
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // This inner document is left undisposed because the returned element still reads from it.
        return JsonDocument.Parse(doc.RootElement.GetProperty("PlayerSave").GetString()!).RootElement;
    }

    /// <summary>
    /// Raises the first letter of each member name, so "gold": becomes "Gold":. Names are matched
    /// by exact case, so a record changed this way has none of its members left.
    /// </summary>
    static string Capitalised(string record) =>
        System.Text.RegularExpressions.Regex.Replace(record, "\"([a-z])(\\w*)\":", m => "\"" + m.Groups[1].Value.ToUpperInvariant() + m.Groups[2].Value + "\":");

    /// <summary>
    /// Each row pairs a damaged record with pieces the one warning must contain. A renamed member
    /// counts twice, as a missing one and as an unknown one; a dropped member is only missing.
    /// </summary>
    public static TheoryData<string, string[]> Renamed => new()
    {
        { Played().Replace("\"gold\"", "\"gole\""), ["gold is missing; took 280 from the backup", "unknown member \"gole\""] },
        { Capitalised(Played()), ["curentLevel is missing; took 2 from the backup", "gold is missing; took 280 from the backup", "unknown member \"Gold\"", "allItemDone is missing"] },
        { Played().Replace("\"curentLevel\":2,", ""), ["curentLevel is missing; took 2 from the backup"] },
    };

    [Theory, MemberData(nameof(Renamed))]
    public void A_renamed_or_dropped_member_is_taken_from_the_backup_and_named(string damaged, string[] named)
    {
        // The undamaged record is the backup, so every value asked for below can only have come
        // from there.
        var folder = Saved(Played(), damaged, out var path);
        using var log = Log.Capture();
        // The host is in a block of its own so that it is closed before the files are read.
        using (var g = new GameHost(existingFolder: folder))
        {
            Assert.Equal(2, g.Progress.curentLevel);
            Assert.Equal(280, g.Progress.gold);
            Assert.Equal(35, g.Progress.itemCost);
            Assert.Equal(3, g.Progress.mergeItemLevels[0]);
            // All repairs of a record are gathered in one warning, not logged one by one.
            string warning = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("repaired"));
            foreach (var n in named) Assert.Contains(n, warning);
            // The text as it was before the repair is kept whole under a key of its own.
            Assert.Contains(g.Store.Keys, k => k.StartsWith("PlayerSave.damaged-", StringComparison.Ordinal) && g.Store.GetString(k) == damaged);
            g.Step(30);
        }
        // Both files must be sound by now, so the damaged record has not pushed the good one out
        // of the backup.
        foreach (var file in new[] { path, path + ".bak" })
        {
            Assert.Equal(280, OnDisk(file).GetProperty("gold").GetInt32());
            Assert.Equal(2, OnDisk(file).GetProperty("curentLevel").GetInt32());
        }
        GameHost.DeleteFolder(folder);
    }

    /// <summary>
    /// Unlike the same kinds of value in a record without a backup, which become 0, these take the
    /// backup's number.
    /// </summary>
    [Theory]
    [InlineData("gold", "\"NaN\"", 280)]
    [InlineData("gold", "null", 280)]
    [InlineData("gold", "\"lots\"", 280)]
    [InlineData("gold", "{}", 280)]
    [InlineData("curentLevel", "[2]", 2)]
    [InlineData("itemCost", "true", 35)]
    public void A_value_that_cannot_be_read_is_taken_from_the_backup(string member, string value, int expected)
    {
        // The pattern matches a run of digits after the name, so it works only for members that
        // hold a whole number of 0 or more.
        string damaged = System.Text.RegularExpressions.Regex.Replace(Played(), $"\"{member}\":\\d+", $"\"{member}\":{value}");
        // Guards the test itself: if the pattern matched nothing, the sound record would load and
        // the later checks of the value would prove nothing.
        Assert.NotEqual(Played(), damaged);
        var folder = Saved(Played(), damaged, out _);
        using var log = Log.Capture();
        using (var g = new GameHost(existingFolder: folder))
        {
            Assert.Equal(expected, (int)typeof(PlayerProgress).GetField(member)!.GetValue(g.Progress)!);
            Assert.Equal(280, g.Progress.gold);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains($"{member} {value} cannot be read; took {expected} from the backup"));
            Assert.Equal(expected, g.Stored.GetProperty(member).GetInt32());
        }
        GameHost.DeleteFolder(folder);
    }

    [Fact]
    public void An_unreadable_board_slot_is_taken_from_the_same_slot_of_the_backup()
    {
        // Only slot 0 is spoiled, its level 3 replaced by a text; the slot's active flag stays
        // readable.
        string damaged = Played().Replace("\"mergeItemLevels\":[3,", "\"mergeItemLevels\":[\"x\",");
        var folder = Saved(Played(), damaged, out _);
        using (var g = new GameHost(existingFolder: folder))
        {
            Assert.Equal(3, g.Progress.mergeItemLevels[0]);
            Assert.True(g.Progress.mergeItemActiveList[0]);
        }
        GameHost.DeleteFolder(folder);
    }

    [Fact]
    public void A_mended_record_leaves_a_backup_with_more_progress_alone_until_the_player_makes_progress()
    {
        // Held in range, not lost: the mended record has gold 0 where the backup has 280.
        var folder = Saved(Played(), Played(p => p.gold = -5), out var path);
        // -5 can be read, so it is held at 0 and the backup's 280 is not used in its place.
        using (var g = new GameHost(existingFolder: folder))
        {
            Assert.Equal(0, g.Progress.gold);
            g.Step(30);
        }
        // The game has saved since, yet the backup was not replaced: it is still the only place
        // that holds the 280.
        Assert.Equal(280, OnDisk(path + ".bak").GetProperty("gold").GetInt32());

        // A run in which nothing is played does not let it go either.
        using (var g = new GameHost(existingFolder: folder)) g.Step(30);
        Assert.Equal(280, OnDisk(path + ".bak").GetProperty("gold").GetInt32());
        Assert.Equal(0, OnDisk(path).GetProperty("gold").GetInt32());

        // Gaining gold counts as progress, which removes the mended mark and lets saves renew the
        // backup again.
        using (var g = new GameHost(existingFolder: folder))
        {
            CurrencyManager.GainGold(5);
            g.Step();
            Assert.DoesNotContain(g.Store.Keys, k => k == "PlayerSave.mended");
        }
        Assert.Equal(5, OnDisk(path).GetProperty("gold").GetInt32());
        // The backup now holds the file from before the gain, with its gold of 0, as after an
        // ordinary save.
        Assert.Equal(0, OnDisk(path + ".bak").GetProperty("gold").GetInt32());
        GameHost.DeleteFolder(folder);
    }

    [Fact]
    public void A_record_of_many_unknown_members_is_named_by_its_first_few_in_one_warning()
    {
        string many = string.Concat(Enumerable.Range(0, 100_000).Select(i => $",\"x{i}\":{i}"));
        // Inserted just before the closing brace, so the record stays valid JSON and every known
        // member is intact.
        string damaged = Played().Insert(Played().Length - 1, many);
        var folder = Saved(Played(), damaged, out _);
        using var log = Log.Capture();
        using (var g = new GameHost(existingFolder: folder))
        {
            Assert.Equal(280, g.Progress.gold);
            string warning = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("repaired"));
            Assert.Contains("unknown member \"x0\" left out", warning);
            // Only the first MaxNamedUnknown names are written out; the rest appear as a count,
            // which keeps the warning short however many there are.
            Assert.Contains($"{100_000 - PlayerProgressReader.MaxNamedUnknown} more unknown members left out", warning);
            Assert.True(warning.Length < 2000, $"a warning of {warning.Length} characters");
        }
        GameHost.DeleteFolder(folder);
    }
}
