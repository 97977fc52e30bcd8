/*
 * Checks what changes on screen and under the pointer when the phase changes. The first test opens
 * the workshop with a tap placed right over an item and then uses the board normally; the second
 * switches phases directly and looks at the run's own displays. Both start from the workshop
 * tests' Board helper.
 */
using Forgerun.Tests.Workshop;
using Xunit;

namespace Forgerun.Tests.EndScreen;

/// <summary>What each phase shows and which taps reach the board.</summary>
public class PhaseHudTests
{
    [Fact]
    public void The_tap_that_leaves_the_title_screen_does_not_lift_the_item_under_it()
    {
        using var g = Board.Start(Board.Items(0, 1), openWorkshop: false);
        var onItem = Board.ItemPoint(0);
        Assert.NotNull(Board.ItemIn(0));
        g.Host.PressAt(onItem);
        Assert.False(Board.M.isSelected);
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
        // A whole drag starting on the item follows the opening tap, and it too must move nothing.
        g.Host.Drag(onItem, Board.CellPoint(5), 6);
        Assert.False(Board.M.isSelected);
        Assert.Equal(0, Board.ItemIn(0)!.mergeIndex);
        Assert.Null(Board.ItemIn(5));

        // The next press is the board's again.
        Board.DragCell(g, 0, 5);
        Assert.NotNull(Board.ItemIn(5));
        Board.AssertSound();
    }

    [Fact]
    public void The_level_label_belongs_to_the_run_only()
    {
        using var g = Board.Start();
        var label = Ui_Game.I.levelText.SceneObject;
        Assert.False(label.ActiveSelf);
        GameManager.I.ChangeGameState(GamePhase.Game);
        Assert.True(label.ActiveSelf);
        Assert.Equal("Level 1", Ui_Game.I.levelText.Text);
        foreach (var phase in new[] { GamePhase.End, GamePhase.Merge })
        {
            // The run is entered again each time, so each phase is reached from a state where the
            // label was on.
            GameManager.I.ChangeGameState(GamePhase.Game);
            GameManager.I.ChangeGameState(phase);
            Assert.False(label.ActiveSelf);
            Assert.False(Ui_Game.I.swordHealthBarParent.ActiveSelf);
        }
    }
}
