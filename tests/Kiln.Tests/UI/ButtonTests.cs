/*
 * Checks when a button counts a press as a click, how it shrinks while held and what happens when
 * a listener throws. The constructor places one button in the lower half of a 540 × 960 window,
 * hooks a click counter to it and steps one frame. The tests then send pointer events through the
 * host at Inside or Outside and read clicks, IsHeld or VisualScale. Dispose takes the host down
 * after each test.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class ButtonTests : IDisposable
{
    readonly UiFixture ui = new();
    readonly Button button;
    int clicks;

    public ButtonTests()
    {
        button = UiStyle.PrimaryButton(ui.Root, "START", new Vector2(400, 160), UiStyle.Green);
        button.Transform.LocalPosition = new Vector3(0, -300, 0);
        button.OnClick += () => clicks++;
        ui.Host.Step();
    }

    /// <summary>
    /// Computed afresh on each use, since the rect follows the button's scale. It starts at pixel
    /// (270, 330): canvas (0, -300) at half scale from the window's centre.
    /// </summary>
    Vector2 Inside => button.ScreenRect.Center;
    Vector2 Outside => ui.ToScreen(new Vector2(0, 300));

    [Fact]
    public void A_tap_fires_once_and_the_label_inside_does_not_get_in_the_way()
    {
        ui.Host.Tap(Inside);
        Assert.Equal(1, clicks);
        ui.Host.Step(3);
        Assert.Equal(1, clicks);

        var label = button.GetComponentInChildren<Label>()!;
        label.RaycastTarget = true; // a hit on a child bubbles up to its button
        ui.Host.Tap(label.ScreenRect.Center);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void It_fires_on_release_over_the_button_not_on_press()
    {
        ui.Host.PressAt(Inside);
        ui.Host.Step(5);
        Assert.Equal(0, clicks);
        Assert.True(button.IsHeld);
        // The button spans about 200 × 80 pixels, so a slip of (10, 5) from its centre is still on
        // it.
        ui.Host.ReleaseAt(Inside + new Vector2(10, 5));
        Assert.Equal(1, clicks);
        Assert.False(button.IsHeld);
    }

    [Theory]
    [InlineData(true, false)]  // pressed on it, released elsewhere
    [InlineData(false, true)]  // pressed elsewhere, released on it
    public void Press_and_release_must_both_be_on_the_button(bool pressInside, bool releaseInside)
    {
        ui.Host.PressAt(pressInside ? Inside : Outside);
        ui.Host.MoveTo(releaseInside ? Inside : Outside);
        ui.Host.ReleaseAt(releaseInside ? Inside : Outside);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_is_hidden_does_not_fire_but_still_blocks()
    {
        button.Interactable = false;
        ui.Host.Tap(Inside);
        Assert.Equal(0, clicks);
        // A disabled button still covers what lies behind it; scaled to zero, it no longer counts
        // as UI under the pointer.
        Assert.True(Canvas.IsPointerOverUi(Inside));

        button.Interactable = true;
        button.Transform.LocalScale = Vector3.Zero;
        ui.Host.Tap(Inside);
        Assert.Equal(0, clicks);
        Assert.False(Canvas.IsPointerOverUi(Inside));

        button.Transform.LocalScale = Vector3.One;
        ui.Host.PressAt(Inside);
        button.Interactable = false; // turned off while held: the release does nothing
        ui.Host.ReleaseAt(Inside);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Holding_shrinks_the_button_while_the_pointer_stays_on_it()
    {
        // Taken before the press as the reference for both the shrunken and the restored width.
        float width = button.CanvasRect.Width;
        ui.Host.PressAt(Inside);
        ui.Host.Step(5);
        Assert.Equal(Button.PressedScale, button.VisualScale, 4);
        Assert.Equal(width * Button.PressedScale, button.CanvasRect.Width, 2);
        var label = button.GetComponentInChildren<Label>()!;
        // The label keeps its own size, so the ratio shows the scale it inherits from the button.
        Assert.Equal(Button.PressedScale, label.CanvasRect.Width / label.Size.X, 4);

        ui.Host.MoveTo(Outside);
        ui.Host.Step(5);
        Assert.Equal(1f, button.VisualScale);
        ui.Host.MoveTo(Inside);
        ui.Host.Step(5);
        Assert.Equal(Button.PressedScale, button.VisualScale, 4);

        ui.Host.ReleaseAt(Inside);
        ui.Host.Step(5);
        Assert.Equal(1f, button.VisualScale);
        Assert.Equal(width, button.CanvasRect.Width, 2);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        // Plain assignment drops the counter from the constructor, so the one click comes from the
        // listener added after the throwing one.
        button.OnClick = () => throw new InvalidOperationException("boom");
        button.OnClick += () => clicks++;
        using var cap = Log.Capture();
        ui.Host.Tap(Inside);
        Assert.Equal(1, clicks);
        Assert.True(cap.Contains("boom"));
    }

    [Fact]
    public void A_button_on_a_paused_game_still_works()
    {
        Time.TimeScale = 0f;
        ui.Host.PressAt(Inside);
        ui.Host.Step(5);
        // Scaled time stands still here, so the shrinking must not depend on it.
        Assert.Equal(Button.PressedScale, button.VisualScale, 4);
        ui.Host.ReleaseAt(Inside);
        Assert.Equal(1, clicks);
    }

    public void Dispose() => ui.Dispose();
}
