/*
 * Checks that the sound setting survives a restart and that damaged stored text falls back to
 * defaults. The first test sets volume and mute through buttons on the paused screen, saves, then
 * opens a second game on the same folder and compares. The second feeds strings straight to
 * SoundSetting.Load through an in-memory store.
 */
using Kiln.Audio;
using Xunit;

namespace Forgerun.Tests.Ui;

public class SoundSettingTests
{
    [Fact]
    public void Volume_and_mute_set_on_the_pause_panel_are_heard_at_once_and_kept_for_the_next_run()
    {
        string folder = GameHost.NewFolder();
        try
        {
            using (var g = new GameHost(existingFolder: folder))
            {
                Assert.Equal(1f, AudioSettings.MasterVolume);
                g.Engine.IsPaused = true;
                g.Step(20);
                Click(g, "VOLUME");                 // 100 % → 25 %
                Assert.Equal(0.25f, AudioSettings.MasterVolume);
                Click(g, "MUTE");
                // Muting brings the heard volume to 0 but must not replace the chosen 0.25, which
                // the second game reads back beside the mute flag.
                Assert.Equal(0f, AudioSettings.MasterVolume);
                g.Store.Save();
            }
            using (var again = new GameHost(existingFolder: folder))
            {
                Assert.True(SoundSetting.Muted);
                Assert.Equal(0.25f, SoundSetting.Volume);
                Assert.Equal(0f, AudioSettings.MasterVolume);
                Assert.Contains("PlayerSave", again.Store.Keys);
            }
        }
        finally
        {
            GameHost.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// In "0.5;maybe" the number alone could be read, yet 1 is expected: one bad half discards the
    /// whole setting.
    /// </summary>
    [Theory]
    [InlineData("loud")]
    [InlineData("7;on")]
    [InlineData("NaN;muted")]
    [InlineData("0.5;maybe")]
    public void A_stored_setting_that_cannot_be_read_gives_full_volume(string stored)
    {
        using var host = new Kiln.Hosts.HeadlessHost();
        var store = Kiln.Storage.SettingsStore.InMemory();
        store.SetString(SoundSetting.Key, stored);
        SoundSetting.Load(store);
        Assert.Equal(1f, SoundSetting.Volume);
        Assert.False(SoundSetting.Muted);
        Assert.Equal(1f, AudioSettings.MasterVolume);
    }

    /// <summary>
    /// Taps the first visible button whose label begins with the given text, so the rest of the
    /// caption may vary; finding none fails the test.
    /// </summary>
    static void Click(GameHost g, string startOfCaption)
    {
        foreach (var o in Kiln.Engine.Current.Scenes.Active.AllObjects())
        {
            var b = o.GetComponent<Kiln.UI.Button>();
            if (b == null) continue;
            var caption = b.GetComponentInChildren<Kiln.UI.Label>();
            if (caption == null || !caption.Text.StartsWith(startOfCaption) || !b.IsVisible) continue;
            g.Tap(b.ScreenRect.Center.X, b.ScreenRect.Center.Y);
            return;
        }
        Assert.Fail($"no button '{startOfCaption}' on the screen");
    }
}
