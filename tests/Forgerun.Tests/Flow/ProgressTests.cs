/*
 * Checks how the progress record is first written, reloaded, changed by gold and recovered from
 * bad text. Each test boots the game in a headless GameHost and compares two views of one record:
 * g.Progress, the live object held by SaveLoad.I, and g.Stored, the JSON under PlayerSave in the
 * settings store. A change to the live object reaches the text only through a save, so a test can
 * alter one side and inspect the other. Tests that need an earlier save fill a folder before
 * building the host, because the record is loaded while the host boots.
 */
using System.Text.Json;
using Kiln;
using Xunit;

namespace Forgerun.Tests.Flow;

[TestsInParallel]
public class ProgressTests
{
    /// <summary>
    /// Compared as a sequence, so adding, renaming or reordering a member of the record fails the
    /// first test until this list follows.
    /// </summary>
    static readonly string[] MemberOrder =
    [
        "curentLevel", "gold", "mergeItemLevels", "mergeItemActiveList", "pickaxeLevel", "buyButtonClick",
        "itemCost", "mergeLevel", "highestMergeLevel", "swordModelLevel", "isTutorialDone",
        "currentFillAmount", "targetFillAmount", "currentBonusLevel", "isBonusSetted", "allItemDone", "mergeItemCells",
    ];

    [Fact]
    public void First_start_stores_the_first_run_record_as_compact_json_in_member_order()
    {
        using var g = new GameHost();
        string text = g.StoredText;
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain(' ', text);
        var root = g.Stored;
        Assert.Equal(MemberOrder, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(250, root.GetProperty("gold").GetInt32());
        Assert.Equal(10, root.GetProperty("itemCost").GetInt32());
        // Each list has 27 entries, and an untouched one reads level 0, inactive, cell -1.
        Assert.Equal(Enumerable.Repeat(0, 27), root.GetProperty("mergeItemLevels").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(Enumerable.Repeat(false, 27), root.GetProperty("mergeItemActiveList").EnumerateArray().Select(e => e.GetBoolean()));
        Assert.Equal(Enumerable.Repeat(-1, 27), root.GetProperty("mergeItemCells").EnumerateArray().Select(e => e.GetInt32()));
        // GetRawText compares the characters written, so 0.0 would fail here although it is the
        // same number.
        Assert.Equal("0", root.GetProperty("currentFillAmount").GetRawText());
        Assert.True(root.GetProperty("isTutorialDone").GetBoolean()); // recycling works in this game
    }

    [Fact]
    public void A_stored_record_is_used_unchanged()
    {
        string folder = GameHost.NewFolder();
        // Passing the folder in means the host does not own it, so disposing the first game leaves
        // the save for the second.
        using (var first = new GameHost(existingFolder: folder))
        {
            first.Progress.gold = 7;
            first.Progress.itemCost = 35;
            first.Progress.mergeItemLevels[3] = 5;
            first.Progress.mergeItemActiveList[3] = true;
            SaveLoad.I.SaveToJson();
        }
        using var again = new GameHost(existingFolder: folder);
        Assert.Equal(7, again.Progress.gold);
        Assert.Equal(35, again.Progress.itemCost);
        Assert.Equal(5, again.Progress.mergeItemLevels[3]);
        Assert.True(again.Progress.mergeItemActiveList[3]);
        GameHost.DeleteFolder(folder);
    }

    /// <summary>
    /// The limit is inclusive: 250 of 250 leaves 0, while 251 is refused. Spending 0 succeeds and
    /// shows "0", with no minus sign.
    /// </summary>
    [Theory]
    [InlineData(250, 250, true, 0, "-250")]
    [InlineData(250, 251, false, 250, null)]
    [InlineData(250, 0, true, 250, "0")]
    public void Spending_succeeds_only_within_the_balance(int balance, int amount, bool ok, int left, string? shown)
    {
        using var g = new GameHost();
        g.Progress.gold = balance;
        SaveLoad.I.SaveToJson();
        // Text and label are taken before the call, because a refused spend must leave both
        // exactly as they were.
        string before = g.StoredText;
        string label = UiManager.I.plusGold.Text;

        Assert.Equal(ok, CurrencyManager.SpendGold(amount));
        Assert.Equal(left, g.Progress.gold);
        if (ok)
        {
            Assert.Equal(left, g.Stored.GetProperty("gold").GetInt32());
            Assert.Equal(shown, UiManager.I.plusGold.Text);
        }
        else
        {
            Assert.Equal(before, g.StoredText);
            Assert.Equal(label, UiManager.I.plusGold.Text);
            Assert.False(UiManager.I.canLerpGold);
        }
    }

    [Fact]
    public void Gaining_zero_still_saves_and_animates()
    {
        using var g = new GameHost();
        // This is not JSON, so reading g.Stored below would throw unless GainGold(0) had written
        // the record again.
        g.Store.SetString("PlayerSave", "stale");
        CurrencyManager.GainGold(0);
        Assert.Equal(250, g.Stored.GetProperty("gold").GetInt32());
        Assert.Equal("0", UiManager.I.plusGold.Text);
        Assert.True(UiManager.I.canLerpGold);
    }

    [Fact]
    public void Space_saves_the_current_record()
    {
        using var g = new GameHost();
        g.Progress.gold = 999;
        // The store still holds the first-run 250, which shows that the key press below does the
        // saving.
        Assert.Equal(250, g.Stored.GetProperty("gold").GetInt32());
        g.Host.PressKey(Key.Space);
        Assert.Equal(999, g.Stored.GetProperty("gold").GetInt32());
    }

    [Fact]
    public void Unreadable_text_is_kept_aside_and_a_new_game_starts()
    {
        var folder = GameHost.NewFolder();
        // The file name has to match SettingsStore.DefaultFileName, which GameHost opens in this
        // folder.
        var store = new Kiln.Storage.SettingsStore(Path.Combine(folder, "settings.json"));
        // The text is broken twice: gold is a string and the closing brace is missing.
        store.SetString("PlayerSave", "{\"gold\": \"lots\"");
        store.Save();

        // The capture starts before the host is built, since the message is logged during boot.
        using var cap = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        Assert.Equal(250, g.Progress.gold);
        Assert.Equal(27, g.Progress.mergeItemLevels.Count);
        // Single also demands that exactly one copy was set aside; the key's ending varies, so
        // only its prefix is matched.
        var aside = g.Store.Keys.Single(k => k.StartsWith("PlayerSave.unreadable-", StringComparison.Ordinal));
        Assert.Equal("{\"gold\": \"lots\"", g.Store.GetString(aside));
        Assert.Contains(cap.Messages(LogLevel.Error), m => m.Contains("cannot be read"));
    }

    [Fact]
    public void A_record_with_short_lists_and_negative_levels_is_repaired_and_keeps_the_rest()
    {
        var folder = GameHost.NewFolder();
        var store = new Kiln.Storage.SettingsStore(Path.Combine(folder, "settings.json"));
        store.SetString("PlayerSave", "{\"curentLevel\":4,\"gold\":77,\"mergeItemLevels\":[2,-3,1],\"mergeItemActiveList\":[true,true]}");
        store.Save();

        using var cap = Log.Capture();
        using var g = new GameHost(existingFolder: folder);
        Assert.Equal(4, g.Progress.curentLevel);
        Assert.Equal(77, g.Progress.gold);
        Assert.Equal(27, g.Progress.mergeItemLevels.Count);
        Assert.Equal(27, g.Progress.mergeItemActiveList.Count);
        // The stored [2,-3,1] becomes 2, 0, 1 and is then padded with 0 up to 27 entries: the
        // negative level is raised to 0 and its neighbours keep their places.
        Assert.Equal([2, 0, 1, 0], g.Progress.mergeItemLevels.Take(4));
        Assert.Equal([true, true, false], g.Progress.mergeItemActiveList.Take(3));
        Assert.Contains(cap.Messages(LogLevel.Warning), m => m.Contains("repaired"));
        // The test never saves, so the full length here shows that loading wrote the repaired
        // record back.
        Assert.Equal(27, g.Stored.GetProperty("mergeItemLevels").GetArrayLength());
    }
}
