using Kiln.Storage;
using Xunit;

namespace Forgerun.Tests.Flow;

/// <summary>
/// The settings file a player already has must read back and be written again byte for byte:
/// Fixtures/settings-saved.json was written by the game before its JSON moved to generated code
/// (one level played, the volume stepped once and muted).
/// </summary>
public class StoredFormatTests
{
    static string Fixture => Path.Combine(AppContext.BaseDirectory, "Flow", "Fixtures", "settings-saved.json");

    [Fact]
    public void A_saved_settings_file_is_loaded_and_written_again_unchanged()
    {
        byte[] original = File.ReadAllBytes(Fixture);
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
                // Saving the record as loaded and the whole store gives the same bytes.
                SaveLoad.I.SaveToJson();
                Assert.True(g.Store.Save());
            }
            Assert.Equal(original, File.ReadAllBytes(file));
        }
        finally { GameHost.DeleteFolder(folder); }
    }

    [Fact]
    public void The_record_serializes_to_the_stored_text()
    {
        string stored = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Fixture)).RootElement.GetProperty("PlayerSave").GetString()!;
        var progress = PlayerProgressJson.TryDeserialize(stored, out string? error);
        Assert.Null(error);
        Assert.Equal(stored, PlayerProgressJson.Serialize(progress!));
    }
}
