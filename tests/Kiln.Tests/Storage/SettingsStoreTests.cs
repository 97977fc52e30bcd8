/*
 * Checks that SettingsStore keeps string values in a JSON file and survives damage to that file,
 * its backup or its folder. Constructing a store loads the file, or the backup if the file is
 * missing or unusable; Save replaces the file and turns the previous one into the backup. Most
 * tests therefore save twice, spoil something on disk, construct a second store on the same path
 * and look at its values, the folder and the captured log. Tests that put a named pipe in the way
 * run the store through Fifo.Within, so that a blocked open fails the test instead of hanging the
 * run.
 */
using Kiln.Storage;
using Xunit;

namespace Kiln.Tests.Storage;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own folder and no settings file.
    /// </summary>
    readonly TempFolder temp = new();
    readonly string file;

    public SettingsStoreTests()
    {
        Log.EchoToConsole = false;
        file = temp.Combine("data", SettingsStore.DefaultFileName);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>A value as the file itself holds it: a new store would fall back on the backup and hide a file never written.</summary>
    static string? OnDisk(string path, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        // Throws if the key is absent or its value is not a string, which fails the test as well.
        return doc.RootElement.GetProperty(key).GetString();
    }

    /// <summary>
    /// Values that a careless writer would spoil: JSON inside a string, an empty string, both kinds
    /// of line break, quotes and backslashes, a non-ASCII key, characters outside the basic plane,
    /// and characters that JSON encoders often escape.
    /// </summary>
    static readonly Dictionary<string, string> Awkward = new()
    {
        ["PlayerSave"] = "{\"curentLevel\":3,\"gold\":250,\"mergeItemActiveList\":[true,false]}",
        ["empty"] = "",
        ["lines"] = "one\ntwo\r\n\tthree \\ \"quoted\"",
        ["unicode ключ"] = "été ⚒ 🗡",
        ["html"] = "<b>&amp;</b>'",
    };

    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        var store = new SettingsStore(file);
        Assert.Empty(store.Keys);
        foreach (var (k, v) in Awkward) store.SetString(k, v);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var reloaded = new SettingsStore(file);
        // The sequences are compared in order, so Keys has to come back sorted ordinally and not
        // just hold the same names.
        Assert.Equal(Awkward.Keys.Order(StringComparer.Ordinal), reloaded.Keys);
        foreach (var (k, v) in Awkward) Assert.Equal(v, reloaded.GetString(k));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal("fallback", reloaded.GetString("gone", "fallback"));
        Assert.True(reloaded.IsPersistent);

        reloaded.DeleteAll();
        Assert.True(reloaded.Save());
        // The backup still holds the old values at this point. An empty store in the file must
        // count as valid and not send the loader to the backup.
        Assert.Empty(new SettingsStore(file).Keys);
    }

    [Fact]
    public void Save_replaces_the_file_keeps_the_previous_one_as_backup_and_always_writes()
    {
        var store = new SettingsStore(file);
        store.SetString("PlayerSave", "first");
        Assert.True(store.Save());
        Assert.False(File.Exists(store.BackupPath)); // nothing to keep yet
        store.SetString("PlayerSave", "second");
        Assert.True(store.Save());

        Assert.Equal("second", new SettingsStore(file).GetString("PlayerSave"));
        Assert.Equal("first", new SettingsStore(store.BackupPath).GetString("PlayerSave"));
        // The full listing also shows that no temp file is left in the folder.
        Assert.Equal([SettingsStore.DefaultFileName, SettingsStore.DefaultFileName + ".bak"],
            Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName).Order());

        // Nothing changed, but a save is a request to flush: the file must come back.
        File.Delete(file);
        Assert.True(store.Save());
        Assert.Equal("second", new SettingsStore(file).GetString("PlayerSave"));
    }

    /// <summary>
    /// Three groups: text that is not complete JSON, JSON whose root is not an object, and objects
    /// with a value that is not a usable string. The last entry is well-formed as an escape, but a
    /// lone high surrogate cannot be decoded into text.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "",
        "not json {",
        "{\"PlayerSave\":\"cut off",
        "[\"a\",\"b\"]",
        "\"just a string\"",
        "{\"PlayerSave\":42}",
        "{\"PlayerSave\":null}",
        "{\"PlayerSave\":{\"gold\":1}}",
        "{\"bad\":\"\\uD800\"}",
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_and_the_backup_restores_it(string damaged)
    {
        // The second save turns "older" into the backup. "newer" is only in the file that gets
        // overwritten below, so "older" is the best that recovery can give.
        var store = new SettingsStore(file);
        store.SetString("PlayerSave", "older");
        store.Save();
        store.SetString("PlayerSave", "newer");
        store.Save();
        File.WriteAllText(file, damaged);

        using var log = Log.Capture();
        var recovered = new SettingsStore(file);

        Assert.Equal("older", recovered.GetString("PlayerSave"));
        Assert.True(recovered.IsPersistent);
        // Single also returns the one path found, which the warning must then name so that a user
        // can find the damaged file.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, SettingsStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("is damaged") && m.Contains(aside));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("restored from backup") && m.Contains(recovered.BackupPath));
        // A recovery that succeeds is worth warnings, but not an error.
        Assert.Empty(log.Messages(LogLevel.Error));

        // The restored values are on disk again, so the next start does not depend on the backup.
        Assert.Equal("older", OnDisk(file, "PlayerSave"));
    }

    /// <summary>
    /// Null stands for no backup at all; the other two are a backup that does not parse and one
    /// that parses but holds a number instead of a string.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ also broken")]
    [InlineData("{\"PlayerSave\":1}")]
    public void A_damaged_file_without_a_usable_backup_gives_an_empty_store(string? backup)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ broken");
        if (backup != null) File.WriteAllText(file + ".bak", backup);

        using var log = Log.Capture();
        var store = new SettingsStore(file);

        Assert.Empty(store.Keys);
        // Losing the contents does not make the location unusable: the store stays on disk, and
        // the save below must succeed.
        Assert.True(store.IsPersistent);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, SettingsStore.DefaultFileName + ".corrupt-*"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("starting with empty settings"));

        store.SetString("PlayerSave", "fresh");
        Assert.True(store.Save());
        Assert.Equal("fresh", new SettingsStore(file).GetString("PlayerSave"));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "first damage");
        // Constructing the store is what loads the file and moves it aside, so the object itself
        // can be dropped.
        _ = new SettingsStore(file);
        File.WriteAllText(file, "second damage");
        _ = new SettingsStore(file);

        var kept = Directory.GetFiles(Path.GetDirectoryName(file)!, SettingsStore.DefaultFileName + ".corrupt-*").Select(File.ReadAllText);
        // Sorted because the order in which a folder lists its files is not guaranteed.
        Assert.Equal(["first damage", "second damage"], kept.Order());
    }

    public static TheoryData<string> Unusable => new() { "under-a-file", "file-is-a-folder" };

    [Theory, MemberData(nameof(Unusable))]
    public void An_unusable_location_logs_one_error_and_the_store_keeps_working_in_memory(string kind)
    {
        string blocker = temp.Write("blocker", "a regular file");
        // In the first case a regular file stands where a parent folder would have to be created.
        // In the second a folder already occupies the settings file's own path.
        string path = kind == "under-a-file"
            ? Path.Combine(blocker, "sub", SettingsStore.DefaultFileName)
            : Directory.CreateDirectory(temp.Combine("folder", SettingsStore.DefaultFileName)).FullName;

        using var log = Log.Capture();
        var store = new SettingsStore(path);
        store.SetString("PlayerSave", "kept");
        Assert.False(store.Save());
        store.SetString("PlayerSave", "kept again");
        // The second failed save must not log again: the test expects a single error over the load
        // and both saves.
        Assert.False(store.Save());

        Assert.False(store.IsPersistent);
        Assert.Equal("kept again", store.GetString("PlayerSave"));
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("in memory", log.Messages(LogLevel.Error).Single());
        // The store must not clear the obstacle out of its way, since it may be somebody's file.
        Assert.True(File.Exists(blocker));
    }

    [Fact]
    public void An_in_memory_store_holds_values_and_never_writes()
    {
        using var log = Log.Capture();
        var store = SettingsStore.InMemory();
        store.SetString("PlayerSave", "x");

        // False here only says that nothing was written. It is the normal answer for a store
        // without a file, so it leaves no line in the log.
        Assert.False(store.Save());
        Assert.False(store.IsPersistent);
        Assert.Equal("x", store.GetString("PlayerSave"));
        Assert.Equal("", store.FilePath);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_file_is_one_json_object_of_strings()
    {
        var store = new SettingsStore(file);
        store.SetString("PlayerSave", "{\"gold\":250}");
        store.SetString("a", "b");
        store.Save();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        // Ordinal order puts "PlayerSave" before "a", since 'P' is 0x50 and 'a' is 0x61; a
        // culture-aware sort would swap them.
        Assert.Equal(["PlayerSave", "a"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The value looks like JSON but must be stored as a string. GetString would throw if it
        // had been written as a nested object.
        Assert.Equal("{\"gold\":250}", doc.RootElement.GetProperty("PlayerSave").GetString());
    }

    [Fact]
    public void A_missing_file_with_a_backup_is_restored_from_it()
    {
        var store = new SettingsStore(file);
        store.SetString("PlayerSave", "older");
        store.Save();
        store.SetString("PlayerSave", "newer");
        store.Save();
        // With a backup present, a missing file counts as a loss to repair and not as a first
        // start.
        File.Delete(file);

        using var log = Log.Capture();
        var recovered = new SettingsStore(file);

        Assert.Equal("older", recovered.GetString("PlayerSave"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("is missing") && m.Contains("restored from backup"));
        Assert.Equal("older", OnDisk(file, "PlayerSave"));
    }

    [Fact]
    public void A_file_too_large_to_be_settings_counts_as_damaged_and_is_never_read_whole()
    {
        var store = new SettingsStore(file);
        store.SetString("PlayerSave", "kept");
        store.Save();
        // Nothing changed, but this save still turns the first file into the backup. Without it
        // there would be nothing to restore from.
        store.Save();
        // Grows the file to one byte over the limit without writing content.
        using (var big = new FileStream(file, FileMode.Open)) big.SetLength(SettingsStore.MaxFileBytes + 1L);

        using var log = Log.Capture();
        var recovered = new SettingsStore(file);

        Assert.Equal("kept", recovered.GetString("PlayerSave"));
        // The size in the message shows that the limit was the reason, and not a parse error in
        // the padded text.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("is damaged") && m.Contains("at most 16 MB"));
    }

    [Fact]
    public void End_of_frame_saves_write_once_at_the_end_of_the_frame_and_when_the_engine_quits()
    {
        var store = new SettingsStore(file);
        using (var host = new Kiln.Hosts.HeadlessHost())
        {
            store.SetString("PlayerSave", "one");
            // Only marks the save as pending. The value is taken when the frame ends, so "two",
            // set after this call, is what reaches the file.
            store.SaveAtEndOfFrame();
            store.SetString("PlayerSave", "two");
            store.SaveAtEndOfFrame();
            Assert.True(store.SavePending);
            Assert.False(File.Exists(file));

            host.Step();
            Assert.False(store.SavePending);
            Assert.Equal("two", new SettingsStore(file).GetString("PlayerSave"));
            Assert.False(File.Exists(store.BackupPath)); // one write for the whole frame

            // No Step follows, so the save is still pending when the block ends; disposing the
            // host is what has to write it.
            store.SetString("PlayerSave", "three");
            store.SaveAtEndOfFrame();
        }
        Assert.Equal("three", new SettingsStore(file).GetString("PlayerSave"));
    }

    [Fact]
    public void The_backup_answers_for_a_single_key()
    {
        var store = new SettingsStore(file);
        // Nothing has been saved yet, so there is no backup file: the answer is null and not an
        // exception. A key the backup lacks and a store in memory give null too.
        Assert.Null(store.GetBackupString("PlayerSave"));
        store.SetString("PlayerSave", "older");
        store.Save();
        store.SetString("PlayerSave", "newer");
        store.Save();
        Assert.Equal("older", store.GetBackupString("PlayerSave"));
        Assert.Null(store.GetBackupString("other"));
        Assert.Null(SettingsStore.InMemory().GetBackupString("PlayerSave"));
    }

    // A store with "older" in the backup and "newer" in the file.
    SettingsStore SavedTwice()
    {
        var store = new SettingsStore(file);
        store.SetString("PlayerSave", "older");
        store.Save();
        store.SetString("PlayerSave", "newer");
        store.Save();
        return store;
    }

    [LinuxFact]
    public void A_pipe_in_place_of_the_file_is_set_aside_unread_and_the_backup_restores_it()
    {
        var store = SavedTwice();
        // mkfifo fails on a name that is already taken, so the file has to go first.
        File.Delete(file);
        Fifo.Make(file);

        using var log = Log.Capture();
        // Opening a pipe for reading waits for a writer, and none comes here. Within turns that
        // wait into a failure and uses the path to free the stuck thread.
        var recovered = Fifo.Within(() => new SettingsStore(file), file);

        Assert.Equal("older", recovered.GetString("PlayerSave"));
        Assert.True(recovered.IsPersistent);
        // The pipe was renamed and is still a pipe, so the test checks its name only; reading it
        // would block.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, SettingsStore.DefaultFileName + ".corrupt-*"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("is damaged") && m.Contains("not a regular file") && m.Contains(aside));
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal("older", OnDisk(file, "PlayerSave"));
    }

    [LinuxFact]
    public void A_pipe_in_place_of_the_file_without_a_backup_gives_an_empty_store_that_saves()
    {
        Fifo.Make(file);

        var store = Fifo.Within(() => new SettingsStore(file), file);
        Assert.Empty(store.Keys);
        store.SetString("PlayerSave", "fresh");
        // The pipe no longer sits at the file's name, so this save and the reload after it run
        // without Within.
        Assert.True(store.Save());
        Assert.Equal("fresh", new SettingsStore(file).GetString("PlayerSave"));
    }

    [LinuxFact]
    public void A_pipe_in_place_of_the_backup_is_never_read_and_saves_replace_it()
    {
        var store = SavedTwice();
        File.Delete(store.BackupPath);
        Fifo.Make(store.BackupPath);

        // The file itself is good, so loading has no need of the backup and must not open the pipe
        // there.
        var reopened = Fifo.Within(() => new SettingsStore(file), store.BackupPath);
        Assert.Equal("newer", reopened.GetString("PlayerSave"));
        Assert.Null(Fifo.Within(() => reopened.GetBackupString("PlayerSave"), store.BackupPath));
        reopened.SetString("PlayerSave", "newest");
        Assert.True(Fifo.Within(reopened.Save, store.BackupPath));
        // Reading the backup as a store of its own shows that the pipe gave way to a regular file
        // holding the value from before the last save.
        Assert.Equal("newer", new SettingsStore(store.BackupPath).GetString("PlayerSave"));
    }

    // Something other than a file where the store writes its temp file or its backup: the file is
    // saved all the same, every time, and the store stays on disk.
    [Theory]
    [InlineData(".tmp", "folder")]
    [InlineData(".bak", "folder")]
    public void A_taken_temp_or_backup_name_never_stops_the_file_being_saved(string suffix, string kind) =>
        SavesPastTakenName(suffix, kind);

    [LinuxFact]
    public void A_pipe_at_the_temp_name_never_stops_the_file_being_saved() => SavesPastTakenName(".tmp", "pipe");

    /// <summary>
    /// Starts from a store that has a file and a backup, puts a folder or a pipe at the file's name
    /// plus suffix, and saves three times. Repeating the save shows that the obstacle neither stops
    /// a later save nor makes the log repeat itself.
    /// </summary>
    void SavesPastTakenName(string suffix, string kind)
    {
        var store = SavedTwice();
        string blocked = file + suffix;
        // Clears the existing backup for ".bak"; for ".tmp" there is normally nothing to delete,
        // and File.Delete accepts that.
        File.Delete(blocked);
        // The inner folder keeps the obstacle from being empty, so a plain non-recursive delete
        // cannot remove it.
        if (kind == "folder") Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        else Fifo.Make(blocked);

        using var log = Log.Capture();
        for (int i = 1; i <= 3; i++)
        {
            store.SetString("PlayerSave", "level " + i);
            Assert.True(Fifo.Within(store.Save, blocked));
            Assert.Equal("level " + i, new SettingsStore(file).GetString("PlayerSave"));
        }
        Assert.True(store.IsPersistent);
        Assert.Empty(log.Messages(LogLevel.Error));
        // With the backup name taken, three saves may give only one warning between them. With the
        // temp name taken, backups must go on as usual, so after "level 3" the backup holds "level
        // 2".
        if (suffix == ".bak")
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("backup") && m.Contains("saved without it"));
        else
            Assert.Equal("level 2", new SettingsStore(store.BackupPath).GetString("PlayerSave"));
        // No temp file is left behind; a pipe at the temp name is removed, a folder stays.
        string[] expected = [SettingsStore.DefaultFileName, SettingsStore.DefaultFileName + ".bak", kind == "folder" ? SettingsStore.DefaultFileName + suffix : SettingsStore.DefaultFileName];
        // Distinct drops the filler entries. A folder at ".tmp" gives three names; a folder at
        // ".bak" repeats the backup's name and a pipe repeats the file's, so both give two.
        Assert.Equal(expected.Distinct().Order(),
            Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_held_backup_is_kept_through_saves_until_it_is_let_go()
    {
        var store = SavedTwice();
        // While this is set, a save replaces the file and leaves the backup alone, so "older"
        // outlives both saves below.
        store.HoldBackup = true;
        store.SetString("PlayerSave", "mended");
        Assert.True(store.Save());
        store.SetString("PlayerSave", "mended again");
        Assert.True(store.Save());
        Assert.Equal("mended again", new SettingsStore(file).GetString("PlayerSave"));
        Assert.Equal("older", store.GetBackupString("PlayerSave"));

        store.HoldBackup = false;
        store.SetString("PlayerSave", "played");
        Assert.True(store.Save());
        // The first save after the release backs up what the file held just before it. "newer" and
        // "mended" were overwritten during the hold and are in neither file.
        Assert.Equal("mended again", store.GetBackupString("PlayerSave"));
    }
}
