/*
 * Plays the game headlessly and reads the gold counter, its change label and the run panel after
 * gold or phase changes. Each test boots its own GameHost, acts through taps or manager calls,
 * then runs simulated time, because the counter eases over frames instead of jumping. While
 * canLerpGold is set the counter is still on its way; about a second after the latest change the
 * flag drops and the text is the exact total.
 */
using Xunit;

namespace Forgerun.Tests.Ui;

public class GoldCounterTests
{
    [Fact]
    public void Spending_ten_eases_the_counter_from_250_towards_240_and_lands_exactly_after_a_second()
    {
        using var g = new GameHost();
        g.TapCentre();
        Assert.True(CurrencyManager.SpendGold(10));
        Assert.Equal("-10", UiManager.I.plusGold.Text);
        Assert.True(UiManager.I.plusGold.SceneObject.ActiveSelf);
        // A single frame of easing already shows: the text has left 250 for 249 but has not jumped
        // to 240.
        g.Step();
        Assert.Equal("249", UiManager.I.goldText.Text);
        g.RunSeconds(1.05f);
        Assert.False(UiManager.I.canLerpGold);
        Assert.Equal("240", UiManager.I.goldText.Text);
    }

    [Fact]
    public void Going_on_to_the_next_level_shows_no_change_label_for_its_zero_gold_but_a_real_change_still_shows()
    {
        using var g = new GameHost();
        g.TapCentre();
        GameManager.I.ChangeGameState(GamePhase.End);
        GameManager.I.OnClickNextLevel();
        // The zero change still writes the label's text and starts the easing; only the label
        // object stays hidden.
        Assert.Equal("0", UiManager.I.plusGold.Text);
        Assert.False(UiManager.I.plusGold.SceneObject.ActiveSelf);
        Assert.True(UiManager.I.canLerpGold);

        CurrencyManager.GainGold(20);
        Assert.Equal("+20", UiManager.I.plusGold.Text);
        Assert.True(UiManager.I.plusGold.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_gains_within_a_second_make_one_animation_that_ends_a_second_after_the_second()
    {
        using var g = new GameHost();
        CurrencyManager.GainGold(20);
        g.RunSeconds(0.5f);
        CurrencyManager.GainGold(20);
        // The label shows the latest change, not the running sum of 40.
        Assert.Equal("+20", UiManager.I.plusGold.Text);
        g.RunSeconds(0.7f); // 1.2 s after the first change: still easing
        Assert.True(UiManager.I.canLerpGold);
        Assert.True(UiManager.I.IsInvoking(nameof(UiManager.StopInvoke)));
        // Now 1.6 s after the first gain but 1.1 s after the second, so the restarted second is
        // over and 250 + 20 + 20 has been reached.
        g.RunSeconds(0.4f);
        Assert.False(UiManager.I.canLerpGold);
        Assert.False(UiManager.I.IsInvoking(nameof(UiManager.StopInvoke)));
        Assert.Equal("290", UiManager.I.goldText.Text);
    }

    [Fact]
    public void Panels_follow_the_phase_and_the_run_panel_shows_the_level_and_hides_the_health_bar_on_leaving()
    {
        using var g = new GameHost();
        g.TapCentre();
        GameManager.I.ChangeGameState(GamePhase.Game);
        Assert.Equal("Level 1", Ui_Game.I.levelText.Text);
        Assert.True(Ui_Game.I.levelText.SceneObject.ActiveSelf);

        Ui_Game.I.ActiveHealthBar();
        Ui_Game.I.SetSwordHealthBar(0.5f, 40, 20);
        Assert.Equal("20/40", Ui_Game.I.swordHealthText.Text);
        Assert.Equal(0.5f, Ui_Game.I.swordHealthBar.FillAmount);
        Assert.True(Ui_Game.I.swordHealthBarParent.ActiveSelf);

        GameManager.I.ChangeGameState(GamePhase.End);
        Assert.False(Ui_Game.I.swordHealthBarParent.ActiveSelf);
    }

    [Fact]
    public void Presses_outside_the_menu_phase_do_not_start_a_level()
    {
        using var g = new GameHost();
        GameManager.I.ChangeGameState(GamePhase.Game);
        // Read after the phase change, so only the tap could make the level differ.
        int level = g.Progress.curentLevel;
        g.TapCentre();
        Assert.Equal(GamePhase.Game, GameManager.I.currentGamePhase);
        Assert.Equal(level, g.Progress.curentLevel);
    }
}
