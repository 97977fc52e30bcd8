using System.Numerics;
using Kiln.Hosts;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

/// <summary>The pointer is routed to the UI once per frame, right after input, before any component runs.</summary>
public class PointerRoutingTests
{
    sealed class Reader : Component
    {
        public Func<int> Clicks = () => 0;
        public int SeenClicks = -1;
        public bool SeenOverUi;

        protected internal override void Update()
        {
            // Read before asking the UI anything: the answer must not depend on who asks first.
            SeenClicks = Clicks();
            SeenOverUi = Canvas.IsPointerOverUi();
        }
    }

    [Fact]
    public void A_component_that_updates_before_every_canvas_sees_the_click_of_its_own_frame()
    {
        Log.EchoToConsole = false;
        using var host = new HeadlessHost(540, 960);
        // Made before the canvas, so it updates first.
        var reader = new SceneObject("Reader").AddComponent<Reader>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var button = UiStyle.PrimaryButton(canvas.Transform, "GO", new Vector2(400, 160), UiStyle.Green);
        int clicks = 0;
        button.OnClick += () => clicks++;
        reader.Clicks = () => clicks;
        host.Step();

        host.Tap(button.ScreenRect.Center);

        Assert.Equal(1, reader.SeenClicks);
        Assert.True(reader.SeenOverUi);
    }
}
