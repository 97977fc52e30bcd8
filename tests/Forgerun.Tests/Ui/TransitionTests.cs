using Kiln.UI;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Ui;

/// <summary>The title card and the workshop's buttons leave with a tween, and are back in place when their screen opens again.</summary>
public class TransitionTests
{
    [Fact]
    public void The_title_card_flies_off_and_the_buttons_slide_away_on_start_and_come_back_for_the_next_level()
    {
        using var g = Start(openWorkshop: false);
        var menu = (Ui_Menu)UiManager.I.Uis[0];
        var card = menu.titleCard!;
        OpenWorkshop(g);
        // Halfway: still on the screen, on its way up and fading.
        g.RunSeconds(Ui_Menu.LeaveSeconds * 0.5f);
        Assert.True(card.SceneObject.ActiveSelf);
        Assert.InRange(card.Alpha, 0.05f, 0.95f);
        g.RunSeconds(Ui_Menu.LeaveSeconds);
        Assert.False(card.SceneObject.ActiveSelf);

        var row = Ui_Merge.I.bottomRow!;
        var start = Ui_Merge.I.startButton!;
        Click(g, start);
        Assert.False(start.Interactable);
        // Most of the way: still on the screen, below where it stood and fading.
        g.RunSeconds(Ui_Merge.LeaveSeconds * 0.8f);
        Assert.True(row.IsVisible, "the row vanished at once");
        Assert.True(row.Transform.LocalPosition.Y < 0f);
        Assert.InRange(row.Alpha, 0.05f, 0.95f);
        g.RunSeconds(Ui_Merge.LeaveSeconds);
        Assert.False(row.IsVisible);

        GameManager.I.ChangeGameState(GamePhase.End);
        GameManager.I.ChangeGameState(GamePhase.Merge);
        Assert.True(row.IsVisible);
        Assert.Equal(System.Numerics.Vector3.Zero, row.Transform.LocalPosition);
        Assert.Equal(1f, row.Alpha);
        Assert.True(start.Interactable);
    }
}
