using System.Numerics;
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Window;

/// <summary>
/// Real X events through xdotool. Each event batch is sent while the frame is blocked in an
/// update, so the whole press and release reach the window inside one frame's event poll: the
/// case that plain per-frame polling loses.
/// </summary>
[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class WindowInputTests
{
    [WindowFact(NeedsXdotool = true)]
    public void A_click_and_a_key_tap_inside_one_frame_are_seen_and_escape_pauses()
    {
        var script = new Script();
        var pauses = new List<bool>();
        var host = new WindowHost(new WindowOptions { Frames = 60, Antialiasing = false });
        host.PauseChanged += pauses.Add;
        int exit = host.Run(_ =>
        {
            Time.TargetFrameRate = 30;
            new SceneObject("Script").AddComponent(script);
        });

        Assert.Equal(0, exit);
        Assert.True(script.Latching, "the GLFW hooks were not installed");
        Assert.True(script.Showing, "the window is not mapped, so the X server sends its clicks and keys elsewhere");
        Assert.True(script.ClickSeen, "the quick click was lost");
        Assert.True(script.ClickReleasedSameFrame);
        Assert.False(script.HeldAfterClick);
        // The pointer is where xdotool put it: 100 px from the left, 100 px below the top.
        Assert.InRange(script.ClickPosition.X, 98, 102);
        Assert.InRange(script.ClickPosition.Y, script.ScreenHeight - 102, script.ScreenHeight - 98);
        Assert.True(script.SpaceSeen, "the quick key tap was lost");
        Assert.Equal(new[] { true, false }, pauses);
        Assert.Equal(0f, script.TimeScaleWhilePaused);
    }

    sealed class Script : Component
    {
        int frame;
        int clickFrame = -1, keyFrame = -1, escapeFrame = -1;
        public bool Latching, Showing, ClickSeen, ClickReleasedSameFrame, HeldAfterClick = true, SpaceSeen;
        public Vector2 ClickPosition;
        public int ScreenHeight;
        public float TimeScaleWhilePaused = -1;

        protected internal override void Update()
        {
            frame++;
            var input = (RaylibInput)SceneObject.Engine.Input;
            Latching = input.LatchesQuickPresses;
            ScreenHeight = Input.ScreenHeight;
            switch (frame)
            {
                case 5:
                    // Placed on this window itself, not at screen coordinates that may hold another.
                    var window = Xdotool.OwnWindow();
                    Showing = window != null;
                    if (Showing) Xdotool.Run($"mousemove --window {window} 100 100");
                    break;
                case 10: Xdotool.Run("mousedown 1 mouseup 1"); clickFrame = frame; break;
                case 20: Xdotool.Run("key space"); keyFrame = frame; break;
                case 30: Xdotool.Run("key Escape"); escapeFrame = frame; break;
                case 40: Xdotool.Run("key Escape"); break;
            }
            // The X server may deliver a frame or two late under load; what counts is that the
            // press and its release arrive together and are both seen in that one frame.
            if (!ClickSeen && clickFrame > 0 && frame > clickFrame && frame <= clickFrame + 8 && Input.PointerPressed)
            {
                ClickSeen = true;
                ClickReleasedSameFrame = Input.PointerReleased;
                HeldAfterClick = Input.PointerHeld;
                ClickPosition = Input.PointerPosition;
            }
            if (keyFrame > 0 && frame > keyFrame && frame <= keyFrame + 8 && Input.KeyPressed(Key.Space)) SpaceSeen = true;
            if (escapeFrame > 0 && frame > escapeFrame && frame < escapeFrame + 10 && Time.TimeScale == 0f) TimeScaleWhilePaused = 0f;
        }
    }
}
