/*
 * Checks what a canvas reports under a screen point and which canvas receives a tap when two
 * overlap. Each test builds its own UiFixture, adds elements around the canvas centre, converts
 * canvas positions to screen points with ToScreen, and then either asks RaycastAll directly or
 * sends a tap through the host. Canvas.Current and Canvas.IsPointerOverUi are static, so the tests
 * also tie them to the canvases that are alive and active at that moment.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class UiRaycastTests
{
    [Fact]
    public void Hits_come_top_most_first_in_hierarchy_order()
    {
        using var ui = new UiFixture();
        var size = new Vector2(300, 300);
        var back = ui.Add<UiImage>("back", Vector2.Zero, size);
        var child = ui.Add<UiImage>("child", Vector2.Zero, size, back.Transform);
        var front = ui.Add<UiImage>("front", Vector2.Zero, size);
        var frontChild = ui.Add<UiImage>("front child", Vector2.Zero, new Vector2(50, 50), front.Transform);
        foreach (var e in new UiElement[] { back, child, front, frontChild }) e.RaycastTarget = true;

        var centre = ui.ToScreen(Vector2.Zero);
        // The order is the reverse of a depth-first walk: a later sibling covers an earlier one
        // together with its children, and a child covers its parent.
        Assert.Equal(new UiElement[] { frontChild, front, child, back }, ui.Canvas.RaycastAll(centre));
        // The 300-unit squares reach 150 from the centre and the small child only 25, so (100,
        // 100) drops just the child.
        Assert.Equal(new UiElement[] { front, child, back }, ui.Canvas.RaycastAll(ui.ToScreen(new Vector2(100, 100))));
        // At x = 200 the point is past the 150 edge of the large squares.
        Assert.Empty(ui.Canvas.RaycastAll(ui.ToScreen(new Vector2(200, 0))));
        Assert.Same(frontChild, Canvas.Current!.RaycastAll(centre)[0]);
    }

    [Fact]
    public void Inactive_disabled_collapsed_transparent_and_non_target_elements_are_not_hit()
    {
        using var ui = new UiFixture();
        var size = new Vector2(300, 300);
        var inactive = ui.Add<UiImage>("inactive", Vector2.Zero, size);
        var disabled = ui.Add<UiImage>("disabled", Vector2.Zero, size);
        var hiddenPanel = new SceneObject("hidden panel", ui.Root);
        // This element is itself active, enabled and opaque; only the zero scale of its parent can
        // keep it from being hit.
        var underHidden = ui.Add<UiImage>("under hidden", Vector2.Zero, size, hiddenPanel.Transform);
        var faded = ui.Add<UiImage>("faded", Vector2.Zero, size);
        var decoration = ui.Add<UiImage>("decoration", Vector2.Zero, size);
        // The decoration is left out here so that it keeps the default value of RaycastTarget,
        // which is asserted at the end.
        foreach (var e in new UiElement[] { inactive, disabled, underHidden, faded }) e.RaycastTarget = true;

        inactive.SceneObject.SetActive(false);
        disabled.Enabled = false;
        hiddenPanel.Transform.LocalScale = Vector3.Zero; // how panels hide
        faded.Alpha = 0f;

        var centre = ui.ToScreen(Vector2.Zero);
        Assert.Empty(ui.Canvas.RaycastAll(centre));
        Assert.False(Canvas.IsPointerOverUi(centre));

        // Only the scale is restored, so exactly one element comes back while the others stay
        // excluded for their own reasons.
        hiddenPanel.Transform.LocalScale = Vector3.One;
        Assert.Equal(new UiElement[] { underHidden }, ui.Canvas.RaycastAll(centre));
        Assert.True(Canvas.IsPointerOverUi(centre));
        Assert.False(decoration.RaycastTarget); // images are see-through to taps unless asked
    }

    [Fact]
    public void The_higher_sort_order_canvas_takes_taps_first()
    {
        using var ui = new UiFixture();
        var cover = ui.Add<UiImage>("cover", Vector2.Zero, new Vector2(400, 400));
        cover.RaycastTarget = true;
        var lower = new SceneObject("Lower canvas").AddComponent<Canvas>();
        var button = new SceneObject("button", lower.Transform).AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;
        ui.Host.Step();

        // Below the fixture's canvas, the button is covered by an image that is a raycast target,
        // and the tap must not fall through to it.
        lower.SortOrder = -1;
        Assert.Same(ui.Canvas, Canvas.Current);
        ui.Host.Tap(ui.ToScreen(Vector2.Zero));
        Assert.Equal(0, clicks);

        lower.SortOrder = 1;
        Assert.Same(lower, Canvas.Current);
        ui.Host.Tap(ui.ToScreen(Vector2.Zero));
        Assert.Equal(1, clicks);

        // Its order is low again, so the lower canvas can only become current because the other
        // one is inactive; the count goes from 1 to 2.
        lower.SortOrder = -1;
        ui.Canvas.SceneObject.SetActive(false);
        Assert.Same(lower, Canvas.Current);
        ui.Host.Tap(ui.ToScreen(Vector2.Zero));
        Assert.Equal(2, clicks);
    }
}
