/*
 * Checks where UI elements land and when they show: rects from position, pivot, anchor and parent
 * scale, then alpha, fill and the pop animation. The tests build small trees through UiFixture and
 * compare CanvasRect, in canvas units from the window's centre, or ScreenRect, in pixels. A UiRect
 * is written as left, bottom, width and height. Layout is read right after a property is set; only
 * the pop needs frames.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class UiLayoutTests
{
    [Fact]
    public void Position_scale_and_pivot_place_the_rect_in_canvas_units()
    {
        using var ui = new UiFixture();
        var plain = ui.Add<UiElement>("plain", new Vector2(100, 50), new Vector2(200, 80));
        // The default pivot is the middle, so left is 100 - 200 / 2 = 0 and bottom is 50 - 80 / 2
        // = 10.
        Assert.Equal(new UiRect(0, 10, 200, 80), plain.CanvasRect);

        var group = new SceneObject("group", ui.Root, new Vector3(10, 0, 0));
        group.Transform.LocalScale = new Vector3(2, 2, 1);
        var scaled = ui.Add<UiElement>("scaled", new Vector2(5, 0), new Vector2(10, 10), group.Transform);
        // The centre is 10 + 2 × 5 = 20 and the size doubles to 20, so the rect starts at x 10.
        Assert.Equal(new UiRect(10, -10, 20, 20), scaled.CanvasRect);
        // A plain parent adds nothing but its transform: the canvas position is the world position.
        Assert.Equal(scaled.Transform.Position.X, scaled.CanvasRect.Center.X, 4);

        var corner = ui.Add<UiElement>("corner", Vector2.Zero, new Vector2(200, 100));
        corner.Pivot = new Vector2(0, 1);
        // Pivot (0, 1) puts the position at the top left corner, so the rect hangs down from y 0
        // to -100.
        Assert.Equal(new UiRect(0, -100, 200, 100), corner.CanvasRect);
        // Children are measured from the middle of the parent's rect, whatever its pivot.
        var child = ui.Add<UiElement>("child", Vector2.Zero, new Vector2(20, 20), corner.Transform);
        Assert.Equal(new Vector2(100, -50), child.CanvasRect.Center);

        // 540 × 960 is half the reference size: pixels are half the canvas units, origin bottom left.
        Assert.Equal(new UiRect(270, 485, 100, 40), plain.ScreenRect);
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1920, 1080 }, { 800, 2000 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchors_keep_elements_at_the_box_edges_for_any_window_shape(int w, int h)
    {
        using var ui = new UiFixture(w, h);
        var box = new CanvasLayout(w, h).Box;
        float s = new CanvasLayout(w, h).Scale;

        var topLeft = ui.Add<UiElement>("tl", new Vector2(20, -20), new Vector2(100, 50));
        topLeft.Anchor = Anchor.TopLeft;
        topLeft.Pivot = new Vector2(0, 1);
        // At 540 × 960 the scale is 0.5, so 20 units inwards are 10 pixels: the corner lies at
        // (10, 950).
        AssertNear(new Vector2(box.Left + 20 * s, box.Top - 20 * s), new Vector2(topLeft.ScreenRect.Left, topLeft.ScreenRect.Top));

        var bottomRight = ui.Add<UiElement>("br", Vector2.Zero, new Vector2(100, 50));
        bottomRight.Anchor = Anchor.BottomRight;
        bottomRight.Pivot = new Vector2(1, 0);
        AssertNear(new Vector2(box.Right, box.Bottom), new Vector2(bottomRight.ScreenRect.Right, bottomRight.ScreenRect.Bottom));

        var top = ui.Add<UiElement>("top", new Vector2(0, -100), new Vector2(300, 80));
        top.Anchor = Anchor.Top;
        AssertNear(new Vector2(w / 2f, box.Top - 100 * s), top.ScreenRect.Center);

        // FullScreen must ignore this position and size and cover the window, including the bars
        // outside the box.
        var backdrop = ui.Add<UiElement>("dim", new Vector2(300, 300), new Vector2(10, 10));
        backdrop.Anchor = Anchor.FullScreen;
        var r = backdrop.ScreenRect;
        AssertNear(Vector2.Zero, r.Min);
        AssertNear(new Vector2(w, h), r.Max);
    }

    [Fact]
    public void Anchors_inside_an_element_use_its_rect_and_stretch_insets_it()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<UiElement>("panel", new Vector2(100, 0), new Vector2(400, 200));
        panel.Pivot = new Vector2(0, 0);

        var badge = ui.Add<UiElement>("badge", new Vector2(-10, -10), new Vector2(40, 40), panel.Transform);
        badge.Anchor = Anchor.TopRight;
        // The panel spans 100 to 500 by 0 to 200; from its top right corner (500, 200), the offset
        // (-10, -10) gives (490, 190).
        Assert.Equal(new Vector2(490, 190), badge.CanvasRect.Center);

        // With Stretch the size is added to the parent's: 400 - 20 by 200 - 20, centred, which
        // leaves 10 units on each side.
        var inset = ui.Add<UiElement>("inset", Vector2.Zero, new Vector2(-20, -20), panel.Transform);
        inset.Anchor = Anchor.Stretch;
        Assert.Equal(new UiRect(110, 10, 380, 180), inset.CanvasRect);

        // Scaling the panel (a pop, a show tween) scales what is anchored inside it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The panel shrinks towards its pivot at (100, 0), and the inset of 10 becomes 5.
        Assert.Equal(new UiRect(105, 5, 190, 90), inset.CanvasRect);
    }

    [Fact]
    public void Alpha_multiplies_down_the_chain_and_zero_scale_or_alpha_hides()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<UiImage>("panel", Vector2.Zero, new Vector2(400, 400));
        // A plain object without alpha of its own sits between the two images; the panel's alpha
        // and scale must still reach the icon through it.
        var group = new SceneObject("group", panel.Transform);
        var icon = ui.Add<UiImage>("icon", Vector2.Zero, new Vector2(50, 50), group.Transform);
        panel.Alpha = 0.5f;
        icon.Alpha = 0.5f;
        Assert.Equal(0.25f, icon.EffectiveAlpha, 5);
        icon.Alpha = 3f; // a tween overshooting is clamped
        Assert.Equal(0.5f, icon.EffectiveAlpha, 5);
        Assert.True(icon.IsVisible);

        panel.Transform.LocalScale = Vector3.Zero;
        Assert.False(icon.IsVisible);
        panel.Transform.LocalScale = Vector3.One;
        group.SetActive(false);
        Assert.False(icon.IsVisible);
        group.SetActive(true);
        panel.Alpha = 0f;
        Assert.False(icon.IsVisible);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_to_0_to_1(float set, float expected)
    {
        using var ui = new UiFixture();
        var bar = ui.Add<UiImage>("bar", Vector2.Zero, new Vector2(300, 40));
        // NaN needs its own care: Math.Clamp would hand it back unchanged, but the expected fill
        // is 0.
        bar.FillAmount = set;
        Assert.Equal(expected, bar.FillAmount);
    }

    [Fact]
    public void A_pop_bumps_the_scale_and_settles_back()
    {
        using var ui = new UiFixture();
        var number = ui.Add<Label>("gold", Vector2.Zero, new Vector2(200, 80));
        number.Pop(0.2f, 0.3f);
        // Six frames are 0.1 s of the 0.3 s pop; the scale is then above 1.05, which makes 200
        // units wider than 210.
        ui.Host.Step(6);
        Assert.True(number.VisualScale > 1.05f);
        Assert.True(number.CanvasRect.Width > 210f);
        ui.Host.RunSeconds(0.3f);
        Assert.Equal(1f, number.VisualScale);
        Assert.Equal(200f, number.CanvasRect.Width, 4);
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
