using Kiln.Storage;
using Xunit;

namespace Forgerun.Tests.Flow;

/// <summary>
/// The settings file a player already has must read back and be written again as it was:
/// Fixtures/settings-saved.json was written by the game before its JSON moved to generated code
/// (one level played, the volume stepped once and muted).
/// </summary>
public class StoredFormatTests
{
    static string Fixture => Path.Combine(AppContext.BaseDirectory, "Flow", "Fixtures", "settings-saved.json");

    [Fact]
    public void The_store_writes_a_saved_file_again_byte_for_byte()
    {
        byte[] original = File.ReadAllBytes(Fixture);
        string folder = GameHost.NewFolder();
        try
        {
            string file = Path.Combine(folder, SettingsStore.DefaultFileName);
            File.WriteAllBytes(file, original);
            var store = new SettingsStore(file);
            // Gone before the save: the bytes compared below are the ones the store wrote.
            File.Delete(file);
            Assert.True(store.Save());
            Assert.Equal(original, File.ReadAllBytes(file));
        }
        finally { GameHost.DeleteFolder(folder); }
    }

    [Fact]
    public void The_game_reads_a_saved_file_and_writes_its_members_as_they_were()
    {
        byte[] original = File.ReadAllBytes(Fixture);
        string record = StoredRecord(original);
        string folder = GameHost.NewFolder();
        try
        {
            string file = Path.Combine(folder, SettingsStore.DefaultFileName);
            File.WriteAllBytes(file, original);
            using (var g = new GameHost(existingFolder: folder))
            {
                Assert.Equal(1, g.Progress.curentLevel);
                Assert.Equal(355, g.Progress.gold);
                Assert.Equal(6, g.Progress.buyButtonClick);
                Assert.Equal(0.25f, g.Progress.currentFillAmount);
                Assert.Equal("0.25;muted", g.Store.GetString(SoundSetting.Key));
                File.Delete(file); // what is read back below is what the game wrote
                SaveLoad.I.SaveToJson();
                Assert.True(g.Store.Save());
            }
            // The members the file held come back letter for letter and in order; members added
            // to the record since may only follow them.
            string again = StoredRecord(File.ReadAllBytes(file));
            Assert.StartsWith(record.TrimEnd('}'), again);
            Assert.Contains("\"SoundSetting\": \"0.25;muted\"", File.ReadAllText(file));
        }
        finally { GameHost.DeleteFolder(folder); }
    }

    static string StoredRecord(byte[] file) =>
        System.Text.Json.JsonDocument.Parse(file).RootElement.GetProperty("PlayerSave").GetString()!;

    [Fact]
    public void The_record_serializes_to_the_stored_text()
    {
        string stored = StoredRecord(File.ReadAllBytes(Fixture));
        var progress = PlayerProgressJson.TryDeserialize(stored, out string? error);
        Assert.Null(error);
        Assert.Equal(stored, PlayerProgressJson.Serialize(progress!));
    }
}
