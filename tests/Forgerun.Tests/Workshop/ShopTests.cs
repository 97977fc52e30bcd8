/*
 * Plays the workshop's shop, waste bin and pickaxe stations through clicks and drags, then
 * compares the live record, the saved record and what the board shows. Each test starts its own
 * game with Start, whose optional setup edits the player's record first; without one the game
 * opens with 250 gold and a price of 10. Refused actions are checked by comparing the stored text
 * or gold before and after, and by the item being back in its cell. Game time moves only when a
 * test steps the host, so checks made before and after a step pin the order of effects.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

[TestsInParallel]
public class ShopTests
{
    /// <summary>
    /// Looked up again at each use, so it follows the running game; read it only after Start.
    /// </summary>
    static Kiln.UI.Button BuyButton => Ui_Merge.I.buyButton!;
    static bool Grey => Ui_Merge.I.buyButtonGray.ActiveSelf;

    [Fact]
    public void Each_purchase_fills_the_next_cell_and_raises_the_price_by_five()
    {
        using var g = Start();
        Assert.Equal("10", Ui_Merge.I.buyCostText.Text);
        // The four prices add up to 70, so the gold goes from 250 to 180 and the next price ends
        // at 30.
        int[] prices = [10, 15, 20, 25];
        int gold = 250;
        for (int n = 0; n < prices.Length; n++)
        {
            Click(g, BuyButton);
            gold -= prices[n];
            Assert.Equal(gold, g.Progress.gold);
            Assert.Equal(prices[n] + 5, M.itemCost);
            Assert.Equal((prices[n] + 5).ToString(), Ui_Merge.I.buyCostText.Text);
            var bought = ItemIn(n)!;
            // The index counts from 0 while the badge counts from 1, so a level 0 item reads "1".
            Assert.Equal(0, bought.mergeIndex);
            Assert.Equal("1", bought.itemLevelText!.Text);
            Assert.True(bought.mergeParticle!.IsAlive);
        }
        var stored = g.Stored;
        Assert.Equal(30, stored.GetProperty("itemCost").GetInt32());
        Assert.Equal(4, stored.GetProperty("buyButtonClick").GetInt32());
        Assert.Equal(gold, stored.GetProperty("gold").GetInt32());
        Assert.Equal([true, true, true, true, false], stored.GetProperty("mergeItemActiveList").EnumerateArray().Take(5).Select(e => e.GetBoolean()));
        // The record's gold is exact right after each click; the label is compared only after this
        // wait.
        g.RunSeconds(1.2f);
        Assert.Equal(gold.ToString(), UiManager.I.goldText.Text);
        AssertSound();
    }

    [Fact]
    public void The_26th_purchase_gives_the_next_level_and_restarts_the_count()
    {
        // With 25 clicks already counted, the one below is the 26th; 1000 gold keeps the price
        // from refusing it.
        using var g = Start(p => { p.buyButtonClick = 25; p.gold = 1000; });
        Click(g, BuyButton);
        Assert.Equal(1, ItemIn(0)!.mergeIndex);
        Assert.Equal("2", ItemIn(0)!.itemLevelText!.Text);
        Assert.Equal(0, g.Progress.buyButtonClick);
        Assert.Equal(1, g.Progress.pickaxeLevel);
        AssertSound();
    }

    [Fact]
    public void A_full_board_buys_nothing_and_says_so()
    {
        // Fifteen items leave no free cell, and 250 gold covers the price of 10, so only the board
        // can refuse.
        using var g = Start(Items(Enumerable.Repeat(0, 15).ToArray()));
        string stored = g.StoredText;
        Click(g, BuyButton);
        Assert.Equal(stored, g.StoredText);
        Assert.Equal(10, M.itemCost);
        Assert.True(Ui_Merge.I.boardFullNote!.SceneObject.ActiveSelf);
        g.RunSeconds(1.5f);
        Assert.False(Ui_Merge.I.boardFullNote.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(10, 10, false, true)]  // exactly the price: bought, and the 0 left does not cover the next price
    [InlineData(9, 10, true, true)]    // not enough: nothing happens
    [InlineData(40, 10, false, false)] // plenty: still covers the next price
    public void The_grey_overlay_shows_exactly_while_the_gold_does_not_cover_the_price(int gold, int cost, bool greyBefore, bool greyAfter)
    {
        using var g = Start(p => { p.gold = gold; p.itemCost = cost; });
        Assert.Equal(greyBefore, Grey);
        Click(g, BuyButton);
        Assert.Equal(greyAfter, Grey);
        // The rule behind the rows: 10 gold at price 10 leaves 0 against 15, grey; 40 leaves 30
        // against 15, clear.
        Assert.Equal(g.Progress.gold < M.itemCost, Grey);
        Assert.Equal(gold >= cost ? 1 : 0, M.mergeItemList.Count(i => i.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_refund_that_covers_the_price_again_takes_the_grey_overlay_away()
    {
        // Four fifths of 15 is 12, so 5 gold becomes 17 and covers the price again.
        using var g = Start(p => { Items(0)(p); p.gold = 5; p.itemCost = 15; });
        Assert.True(Grey);
        Drag(g, ItemPoint(0), StationPoint("Waste Bin"));
        Assert.Equal(5 + 12, g.Progress.gold);
        Assert.False(Grey);
    }

    [Fact]
    public void Gold_earned_away_from_the_workshop_clears_the_grey_overlay_on_return()
    {
        using var g = Start(p => { p.gold = 5; p.itemCost = 10; });
        Assert.True(Grey);
        // The gold arrives while the phase is Game, so the overlay has to be right after the
        // change back to Merge: 25 gold against a price of 10.
        GameManager.I.ChangeGameState(GamePhase.Game);
        CurrencyManager.GainGold(20);
        GameManager.I.ChangeGameState(GamePhase.Merge);
        Assert.False(Grey);
    }

    /// <summary>
    /// The first three rows fit 6 + 3 × level; level 9 pays no coins. The gold refund is the same
    /// in all rows, as it depends on the price and not on the level.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(3, 15)]
    [InlineData(8, 30)]
    [InlineData(9, 0)]
    public void Recycling_refunds_four_fifths_of_the_price_and_pays_out_coins_by_level(int level, int coins)
    {
        // The second item stays in cell 1 to show that recycling leaves its neighbour alone. Four
        // fifths of 25 is 20, which takes 250 gold to 270.
        using var g = Start(p => { Items(level, 1)(p); p.itemCost = 25; });
        var item = ItemIn(0)!;
        var bin = Find("Waste Bin").GetComponent<WasteBin>()!;
        Drag(g, ItemPoint(0), StationPoint("Waste Bin"));

        Assert.Equal(270, g.Progress.gold);
        Assert.Equal(270, g.Stored.GetProperty("gold").GetInt32());
        Assert.True(M.isRecycle);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Null(ItemIn(0));
        Assert.Equal(1, ItemIn(1)!.mergeIndex);

        // The lid shuts first; the coins come out once it is closed.
        Assert.Equal(0, bin.moneyParticle!.ParticleCount);
        g.Step(7);
        Assert.Equal(coins, bin.moneyParticle.ParticleCount);
        Assert.True(bin.recycleParticle!.IsAlive);
        g.RunSeconds(0.4f);
        // The bin has to be back at rest, lid open and scale one.
        Assert.Equal(WasteBin.LidOpen.X, bin.lid!.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(Vector3.One, bin.Transform.LocalScale);
        AssertSound();
    }

    [Fact]
    public void The_bin_takes_nothing_until_the_tutorial_is_done()
    {
        using var g = Start(p => { Items(2)(p); p.isTutorialDone = false; });
        var item = ItemIn(0)!;
        Drag(g, ItemPoint(0), StationPoint("Waste Bin"));
        Assert.Equal(250, g.Progress.gold);
        Assert.Same(Cell(0), item.Transform.Parent);
        AssertSound();
    }

    [Theory]
    [InlineData("Upgrade Station")]
    [InlineData("Pickaxe Holder")]
    public void A_higher_item_on_the_station_becomes_the_new_pickaxe(string station)
    {
        using var g = Start(Items(2, 0));
        var item = ItemIn(0)!;
        var pickaxes = M.pickaxeList;
        Assert.True(pickaxes[0].ActiveSelf);
        Assert.Equal(MergeManager.PickaxeScale, pickaxes[0].Transform.LocalScale);

        Drag(g, ItemPoint(0), StationPoint(station));
        Assert.False(item.SceneObject.ActiveSelf);
        // Level and save change at the drop itself, while the model swap takes until the wait
        // below is over.
        Assert.Equal(2, M.mergeLevel);
        Assert.Equal(2, g.Stored.GetProperty("mergeLevel").GetInt32());
        Assert.True(pickaxes[0].ActiveSelf, "the old model shrinks away first");

        g.RunSeconds(0.5f);
        Assert.False(pickaxes[0].ActiveSelf);
        Assert.True(pickaxes[2].ActiveSelf);
        Assert.Equal(MergeManager.PickaxeScale, pickaxes[2].Transform.LocalScale);
        Assert.Equal(1, pickaxes.Count(p => p.ActiveSelf));
        Assert.True(M.upgradeParticle!.IsAlive);
        AssertSound();
    }

    [Fact]
    public void An_item_not_above_the_pickaxe_level_returns_home_from_the_station()
    {
        // Item and pickaxe are both level 1: an equal level is refused too, and nothing is written
        // to the save.
        using var g = Start(p => { Items(1)(p); p.mergeLevel = 1; });
        var item = ItemIn(0)!;
        string stored = g.StoredText;
        Drag(g, ItemPoint(0), StationPoint("Upgrade Station"));
        Assert.Same(Cell(0), item.Transform.Parent);
        Assert.Equal(1, M.mergeLevel);
        Assert.True(M.pickaxeList[1].ActiveSelf);
        Assert.Equal(stored, g.StoredText);
    }
}
