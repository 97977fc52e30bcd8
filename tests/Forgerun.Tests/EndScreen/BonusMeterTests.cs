/*
 * Ends levels by switching the game phase directly, then presses the end screen's buttons and
 * checks the bonus meter in the live objects and in the stored record. Board.Start gives each test
 * a host, if needed with progress changed beforehand; EndLevel brings up the end screen, and Press
 * takes the next button or claims the item, which returns the game to the workshop. Many tests
 * begin with the meter at 0.75, so that a single level end completes an item. The last tests
 * follow the title's drop frame by frame and the reveal that covers the workshop after a claim.
 */
using Forgerun.Tests.Workshop;
using Kiln;
using Kiln.UI;
using Xunit;

namespace Forgerun.Tests.EndScreen;

/// <summary>The end screen played through the headless host: the meter's steps, the item offer and the saved meter.</summary>
[TestsInParallel]
public class BonusMeterTests
{
    /// <summary>
    /// Looked up through the current UiManager with the phase's number as index, so it can be read
    /// only after Board.Start and relies on Uis being in the order of GamePhase.
    /// </summary>
    static Ui_EndGame Screen => (Ui_EndGame)UiManager.I.Uis[(int)GamePhase.End];

    /// <summary>Ends a level and lets the fill animation finish.</summary>
    static void EndLevel(GameHost g)
    {
        // No run is played: the phase change alone brings up the end screen and advances the meter
        // by one step.
        GameManager.I.ChangeGameState(GamePhase.End);
        g.RunSeconds(1f);
    }

    /// <summary>
    /// The object must carry a Button component itself; one on a child would not be found.
    /// </summary>
    static void Press(GameHost g, SceneObject buttonObject) => Board.Click(g, buttonObject.GetComponent<Button>()!);

    [Fact]
    public void Quarter_steps_fill_one_level_at_a_time_and_the_fourth_offers_the_item()
    {
        using var g = Board.Start();
        // A character whose sword level is not 9 has further bonus items to earn.
        PlayerController.I.swordLevel = 0;
        var s = Screen;
        // The expected texts rest on this step. Quarters are exact as floats, so four of them make
        // exactly 1.
        Assert.Equal(0.25f, s.increaseValue);
        foreach (var expected in new[] { "25%", "50%", "75%" })
        {
            EndLevel(g);
            Assert.Equal(expected, s.fillPercentageText.Text);
            Assert.True(s.nextButton.ActiveSelf);
            Assert.False(s.upgradeButton.ActiveSelf);
            Press(g, s.nextButton);
            Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
        }
        Assert.Equal(3, g.Progress.curentLevel);
        // The meter is stored as it fills, so a game closed between levels keeps its three
        // quarters.
        Assert.Equal(0.75f, g.Stored.GetProperty("currentFillAmount").GetSingle());

        EndLevel(g);
        Assert.Equal("100%", s.fillPercentageText.Text);
        Assert.Equal(1f, s.currentBonusItemImage.FillAmount);
        // Just one of the two buttons is offered: at 100% the player can go on only by taking the
        // item.
        Assert.False(s.nextButton.ActiveSelf);
        Assert.True(s.upgradeButton.ActiveSelf);
        // The count has already moved to 1 while the item is still on offer. The false
        // isBonusSetted beside it marks that the item has not been taken yet.
        Assert.Equal(1, g.Stored.GetProperty("currentBonusLevel").GetInt32());
        Assert.False(g.Stored.GetProperty("isBonusSetted").GetBoolean());

        // Taking the item: a better sword, the next level, and an empty meter with the next item's pictures.
        Press(g, s.upgradeButton);
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
        Assert.Equal(1, g.Progress.swordModelLevel);
        Assert.Equal(4, g.Progress.curentLevel);
        Assert.Equal(0f, s.currentFillAmount);
        Assert.Equal(0f, s.currentBonusItemImage.FillAmount);
        Assert.Same(s.bonusItemSprites[1], s.currentBonusItemImage.Texture);
        Assert.Same(s.bonusItemSpritesBlack[1], s.currentBonusItemImageBlack.Texture);
        Assert.True(g.Stored.GetProperty("isBonusSetted").GetBoolean());
        Assert.Equal(0f, g.Stored.GetProperty("targetFillAmount").GetSingle());
        Assert.False(g.Stored.GetProperty("allItemDone").GetBoolean());
    }

    [Fact]
    public void With_sword_level_9_taking_an_item_ends_the_bonus_items()
    {
        // Both fill values are set together, as the meter has a current and a target amount; at
        // 0.75 the next level end completes the item.
        using var g = Board.Start(p => { p.isBonusSetted = true; p.currentFillAmount = p.targetFillAmount = 0.75f; });
        // At this sword level the claim itself sets allItemDone, although only the first item has
        // been earned.
        PlayerController.I.swordLevel = 9;
        var s = Screen;
        EndLevel(g);
        Press(g, s.upgradeButton);
        Assert.True(s.allItemDone);
        Assert.True(g.Stored.GetProperty("allItemDone").GetBoolean());
        EndLevel(g);
        // With nothing left to earn the meter is hidden, and the next button is the way on.
        Assert.False(s.fillPanel.ActiveSelf);
        Assert.True(s.nextButton.ActiveSelf);
    }

    [Fact]
    public void With_the_scene_character_every_bonus_item_is_earned_in_order_one_every_four_levels()
    {
        // Starting at 0.75 means the first item takes one level and each later one four. Seven
        // items therefore take 1 + 6 * 4 = 25 level ends.
        using var g = Board.Start(p => { p.isBonusSetted = true; p.currentFillAmount = p.targetFillAmount = 0.75f; });
        var s = Screen;
        // Every sword model after the first is a bonus item.
        Assert.Equal(RunPieces.SwordTiers - 1, s.BonusItemCount);
        for (int item = 0; item < s.BonusItemCount; item++)
        {
            // Skipped for the first item, whose three quarters were filled in at the start.
            if (item > 0)
            {
                // Each item leaves the next to earn, with its own pictures.
                Assert.False(s.allItemDone);
                Assert.Equal(item, s.currentBonusLevel);
                Assert.Same(s.bonusItemSprites[item], s.currentBonusItemImage.Texture);
                // Three ends bring the meter to 75%; the fourth, after this loop, completes the
                // item.
                for (int i = 0; i < 3; i++)
                {
                    EndLevel(g);
                    Assert.True(s.nextButton.ActiveSelf, $"level {i + 1} of item {item + 1}");
                    Press(g, s.nextButton);
                }
            }
            EndLevel(g);
            Press(g, s.upgradeButton);
            Assert.Equal(item + 1, g.Progress.swordModelLevel);
        }
        Assert.True(g.Stored.GetProperty("allItemDone").GetBoolean());
        Assert.Equal(RunPieces.SwordTiers - 1, g.Progress.swordModelLevel);
    }

    [Theory]
    [InlineData(0.1f, 10)]
    [InlineData(0.3f, 4)]
    [InlineData(0.2f, 5)]
    public void Steps_that_never_sum_to_exactly_one_still_complete_the_item_and_never_show_more_than_100(float step, int levels)
    {
        using var g = Board.Start();
        var s = Screen;
        // Replaced before the first level end, so every step of the meter has the new size.
        s.increaseValue = step;
        for (int i = 1; i <= levels; i++)
        {
            EndLevel(g);
            // The value and the text are both checked at each level. With 0.3 the meter goes 0.3,
            // 0.6, 0.9, and the fourth step is held at 1 where the plain sum would be 1.2.
            Assert.InRange(s.currentFillAmount, 0f, 1f);
            int shown = int.Parse(s.fillPercentageText.Text.TrimEnd('%'));
            Assert.InRange(shown, 0, 100);
            // Only the last level may offer the item; the next button on all earlier ones proves
            // it was not completed too soon.
            if (i < levels)
            {
                Assert.True(s.nextButton.ActiveSelf, $"level {i}");
                Press(g, s.nextButton);
            }
        }
        Assert.Equal("100%", s.fillPercentageText.Text);
        Assert.True(s.upgradeButton.ActiveSelf);
        Assert.Equal(1, s.currentBonusLevel);
    }

    [Fact]
    public void The_last_item_completes_into_the_all_done_state_and_later_ends_skip_the_meter()
    {
        // Items count from 0 and there are SwordTiers - 1 of them, so this is the index of the
        // last one.
        int last = RunPieces.SwordTiers - 2;
        using var g = Board.Start(p => { p.currentBonusLevel = last; p.isBonusSetted = true; p.currentFillAmount = p.targetFillAmount = 0.75f; });
        PlayerController.I.swordLevel = 0;
        var s = Screen;
        Assert.Equal(last + 1, s.BonusItemCount);
        // The saved meter is on the screen's label from the start, before a level has ended.
        Assert.Equal("75%", s.fillPercentageText.Text);
        EndLevel(g);
        Assert.True(s.upgradeButton.ActiveSelf);
        // The count stays on the last item instead of moving past it, so it remains a valid index
        // into the item pictures.
        Assert.Equal(last, s.currentBonusLevel);
        // Stored when the meter completes, before the item is claimed.
        Assert.True(g.Stored.GetProperty("allItemDone").GetBoolean());

        Press(g, s.upgradeButton);
        // A claim raises the sword model by one from what the player has. It is not set from the
        // bonus level, which is far higher here.
        Assert.Equal(1, g.Progress.swordModelLevel);
        Assert.Equal(last, g.Progress.currentBonusLevel);

        EndLevel(g);
        Assert.False(s.fillPanel.ActiveSelf);
        Assert.True(s.nextButton.ActiveSelf);
        Press(g, s.nextButton);
        Assert.Equal(2, g.Progress.curentLevel);
        // Still 1: an end that skips the meter gives no item, though it counts as a level.
        Assert.Equal(1, g.Progress.swordModelLevel);
    }

    [Theory]
    [InlineData(0.5f, 0, "50%", 0)]
    [InlineData(-2f, 99, "0%", 6)] // past the last of the seven items
    [InlineData(7f, -3, "100%", 0)]
    public void A_stored_meter_is_shown_as_saved_and_a_damaged_one_within_its_ends(float fill, int bonusLevel, string shown, int index)
    {
        // isBonusSetted is true in every row, so the meter is loaded as one being filled and not
        // as an item waiting to be claimed.
        using var g = Board.Start(p => { p.currentFillAmount = p.targetFillAmount = fill; p.currentBonusLevel = bonusLevel; p.isBonusSetted = true; });
        var s = Screen;
        Assert.Equal(shown, s.fillPercentageText.Text);
        Assert.Equal(index, s.currentBonusLevel);
        // The held index also picks the picture: 99 shows the item at 6, and -3 the one at 0.
        Assert.Same(s.bonusItemSprites[index], s.currentBonusItemImage.Texture);
    }

    [Fact]
    public void An_item_left_on_offer_when_the_game_closed_is_offered_again_not_skipped()
    {
        // The state stored when an item is complete but not yet taken: a full meter, the count
        // already moved to 1, and isBonusSetted false.
        using var g = Board.Start(p => { p.currentBonusLevel = 1; p.isBonusSetted = false; p.currentFillAmount = p.targetFillAmount = 1f; });
        var s = Screen;
        EndLevel(g);
        Assert.True(s.upgradeButton.ActiveSelf);
        // Ending another level must not count the same item twice, which would make this 2 and
        // pass over one.
        Assert.Equal(1, s.currentBonusLevel);
        Assert.False(s.allItemDone);
    }

    [Fact]
    public void The_title_drops_in_on_show_and_hiding_twice_fades_the_background_once()
    {
        using var g = Board.Start();
        var s = Screen;
        var title = s.levelCompletedTextObject.Transform;
        Assert.Equal(Ui_EndGame.TitleHiddenY, title.LocalPosition.Y);
        EndLevel(g);
        Assert.Equal(Ui_EndGame.TitleShownY, title.LocalPosition.Y, 2);
        Assert.Equal(System.Numerics.Vector3.One, s.Transform.LocalScale);

        // Set to a visible value first, since a fade from 0 would change nothing that could be
        // measured.
        UiManager.I.bg.Alpha = 0.8f;
        s.HideUi();
        g.RunSeconds(0.6f);
        Assert.Equal(0f, UiManager.I.bg.Alpha, 3);
        Assert.Equal(Ui_EndGame.TitleHiddenY, title.LocalPosition.Y);
        // The background is made visible again while the screen is already hidden, so a second
        // fade would show as a drop from 0.8.
        UiManager.I.bg.Alpha = 0.8f;
        s.HideUi();
        g.RunSeconds(0.6f);
        Assert.Equal(0.8f, UiManager.I.bg.Alpha, 3);
    }

    [Fact]
    public void The_title_never_passes_over_the_gold_counter_while_it_drops_in()
    {
        using var g = Board.Start();
        var title = Screen.levelCompletedTextObject.GetComponent<Label>()!;
        // The gold text's parent is the counter's box, which reaches further than the digits.
        var counter = UiManager.I.goldText.Transform.Parent!.SceneObject.GetComponent<UiImage>()!;
        // EndLevel would run the whole second at once; here the title has to be measured on each
        // frame of its drop.
        GameManager.I.ChangeGameState(GamePhase.End);
        float highest = float.MinValue;
        for (int frame = 0; frame < 70; frame++)
        {
            var t = title.ScreenRect;
            highest = MathF.Max(highest, t.Max.Y);
            // Larger Y is higher on the screen, so the title's upper edge may touch the counter's
            // lower edge but not pass it.
            Assert.True(t.Max.Y <= counter.ScreenRect.Min.Y, $"frame {frame}: the title reaches {t.Max.Y}, the counter starts at {counter.ScreenRect.Min.Y}");
            g.Step();
        }
        Assert.Equal(Ui_EndGame.TitleShownY, title.Transform.LocalPosition.Y, 2);
        Assert.Equal(System.Numerics.Vector3.One, title.Transform.LocalScale);
    }

    [Fact]
    public void Claiming_shows_the_earned_sword_over_the_workshop_with_everything_already_saved_then_hands_the_board_back()
    {
        using var g = Board.Start(p => { p.isBonusSetted = true; p.currentFillAmount = p.targetFillAmount = 0.75f; });
        PlayerController.I.swordLevel = 0;
        var s = Screen;
        EndLevel(g);
        // Taken before the claim, because claiming puts the next item's picture in this image.
        var earned = s.currentBonusItemImage.Texture;
        Assert.NotNull(earned);
        Press(g, s.upgradeButton);

        var reveal = ClaimReveal.I!;
        Assert.True(reveal.IsShowing);
        Assert.Same(earned, reveal.picture.Texture);
        // The text counts from 1 and the stored model from 0, so model 1 is shown as level 2.
        Assert.Equal("SWORD LEVEL 2", reveal.level.Text);
        // The claim is made and saved before the reveal: closing the game now loses nothing.
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
        Assert.Equal(1, g.Stored.GetProperty("swordModelLevel").GetInt32());
        Assert.Equal(1, g.Stored.GetProperty("curentLevel").GetInt32());
        Assert.Equal(0f, g.Stored.GetProperty("currentFillAmount").GetSingle());
        // It covers the board: a press there picks nothing.
        g.Step(2);
        Assert.True(Kiln.UI.Canvas.IsPointerOverUi(Board.CellPoint(0)));

        // The reveal closes by itself after ShowSeconds; the extra 0.4 covers its closing.
        g.RunSeconds(ClaimReveal.ShowSeconds + 0.4f);
        Assert.False(reveal.IsShowing);
        Assert.False(Kiln.UI.Canvas.IsPointerOverUi(Board.CellPoint(0)));
        // A purchase that lands in the first cell proves that presses reach the workshop again.
        Board.Click(g, Ui_Merge.I.buyButton!);
        Assert.NotNull(Board.ItemIn(0));
    }

    [Fact]
    public void A_tap_closes_the_reveal_early_but_not_the_claims_own_press()
    {
        using var g = Board.Start(p => { p.isBonusSetted = true; p.currentFillAmount = p.targetFillAmount = 0.75f; });
        PlayerController.I.swordLevel = 0;
        var s = Screen;
        EndLevel(g);
        Press(g, s.upgradeButton);
        var reveal = ClaimReveal.I!;
        // A few frames after the claim's press the reveal must still be up; otherwise that same
        // press would have closed it.
        g.Step(3);
        Assert.True(reveal.IsShowing);
        // Taps are heeded only after this grace time, so the tap has to come later.
        g.RunSeconds(ClaimReveal.TapGraceSeconds);
        g.TapCentre();
        g.RunSeconds(0.4f);
        Assert.False(reveal.IsShowing);
    }
}
