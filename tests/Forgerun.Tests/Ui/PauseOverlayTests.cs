/*
 * Checks that pausing stops game time and that taps made on the pause overlay do not reach the
 * title screen, where they would start the level.
 */
using Kiln;
using Xunit;

namespace Forgerun.Tests.Ui;

public class PauseOverlayTests
{
    [Fact]
    public void Resuming_from_the_menu_does_not_also_start_the_level_and_freezes_game_time_meanwhile()
    {
        using var g = new GameHost();
        g.Engine.IsPaused = true;
        Assert.Equal(0f, Time.TimeScale);
        g.Tap(30, 900); // on the dimmed overlay, not a button: nothing happens
        Assert.True(g.Engine.IsPaused);
        Assert.Equal(GamePhase.Menu, GameManager.I.currentGamePhase);

        g.Tap(270, 490); // RESUME
        Assert.False(g.Engine.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GamePhase.Menu, GameManager.I.currentGamePhase);

        // With the overlay gone a tap starts the level again.
        g.TapCentre();
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
    }
}
