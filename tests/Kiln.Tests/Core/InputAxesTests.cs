/*
 * Checks the input axes, cursor locking, scripted input and SmoothDamp. The axis tests script a
 * frame through host.Input, close it with NextFrame and play it with host.Step, and only then read
 * the static Input. Keys stay held over further steps until they are released, while mouse
 * movement counts for one frame only. SmoothingTests needs no host: it calls SmoothDamp and
 * ScriptedInput directly.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Core;

public class InputAxesTests
{
    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction still give 1, not 2, as the
    /// W, Up and A case shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Up, Key.A }, -1f, 1f)]
    [InlineData(new[] { Key.Space }, 0f, 0f)]
    public void Raw_key_axes_read_the_held_keys(Key[] keys, float horizontal, float vertical)
    {
        using var host = new HeadlessHost();
        foreach (var k in keys) host.Input.PressKey(k);
        host.Input.NextFrame();
        host.Step();
        Assert.Equal(horizontal, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void The_smoothed_key_axis_eases_in_snaps_back_on_reversal_and_falls_to_zero()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Input.PressKey(Key.W).NextFrame();
        host.Step();
        // One 0.1 s frame moves the axis by 0.3, a rate of 3 per second. Four frames would make
        // 1.2, so the value 1 below also shows the cap.
        Assert.Equal(0.3f, Input.GetAxis("Vertical"), 4);
        host.Step(3);
        Assert.Equal(1f, Input.GetAxis("Vertical"));

        // Reversing starts from 0, not from +1.
        host.Input.ReleaseKey(Key.W).PressKey(Key.S).NextFrame();
        host.Step();
        // Easing down from +1 would give 0.7 here; snapping to 0 first gives 0 - 0.3 = -0.3.
        Assert.Equal(-0.3f, Input.GetAxis("Vertical"), 4);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));

        host.Input.ReleaseKey(Key.S).NextFrame();
        host.Step();
        // The axis stood at -0.3, so a single frame is enough to bring it back, and it must stop
        // at 0 without overshooting.
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Mouse_axes_are_this_frames_movement_scaled_and_stop_when_the_mouse_stops()
    {
        using var host = new HeadlessHost();
        // Puts the pointer at a known place first, so that the next frame's movement is exactly
        // (30, -20).
        host.Input.MoveTo(new Vector2(100, 100)).NextFrame();
        host.Step();
        host.Input.MoveBy(new Vector2(30, -20)).NextFrame();
        host.Step();
        // 30 pixels scaled by 0.1 give 3. The raw axis carries the same scale, unlike the key
        // axes, where raw means unsmoothed.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(3f, Input.GetAxisRaw("Mouse X"), 4);
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxisRaw("Mouse Y"));
    }

    [Fact]
    public void An_unknown_axis_name_throws_naming_the_axes()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
        Assert.Contains("Mouse X", e.Message);
        // Axis names are case-sensitive: "Vertical" is accepted elsewhere, "vertical" is not.
        Assert.Throws<ArgumentException>(() => Input.GetAxisRaw("vertical"));
    }

    [Fact]
    public void Locking_the_cursor_reaches_the_source_and_its_jump_is_no_movement()
    {
        using var host = new HeadlessHost();
        Assert.False(Input.CursorLocked);
        host.Input.MoveTo(new Vector2(10, 10)).NextFrame();
        host.Step();
        host.Input.MoveTo(new Vector2(200, 300)).NextFrame();
        host.Step();
        Input.CursorLocked = true;
        Assert.True(host.Input.CursorLocked);
        // The last frame moved the pointer by (190, 290). No step runs after locking, so the delta
        // must be cleared by the lock itself.
        Assert.Equal(Vector2.Zero, Input.PointerDelta);
        Input.CursorLocked = false;
        Assert.False(host.Input.CursorLocked);
    }
}

public class SmoothingTests
{
    [Fact]
    public void SmoothDamp_eases_towards_the_target_without_passing_it_and_settles()
    {
        var velocity = Vector3.Zero;
        var p = Vector3.Zero;
        var target = new Vector3(1f, 0f, -2f);
        float lastDistance = float.MaxValue;
        // 120 steps of 1/60 s make the two seconds named in the last message.
        for (int i = 0; i < 120; i++)
        {
            // SmoothDamp keeps its speed between calls in velocity, so the same variable must be
            // passed each time.
            p = Smoothing.SmoothDamp(p, target, ref velocity, 0.1f, float.PositiveInfinity, 1f / 60f);
            float d = Vector3.Distance(p, target);
            Assert.True(d <= lastDistance + 1e-6f, $"frame {i}: moved away ({d} after {lastDistance})");
            // The path starts at the origin, so target is also the direction of travel. The dot
            // product turns negative once p lies beyond it.
            Assert.True(Vector3.Dot(target - p, target) >= -1e-5f, $"frame {i}: passed the target at {p}");
            lastDistance = d;
        }
        Assert.True(lastDistance < 1e-3f, $"still {lastDistance} away after two seconds");
    }

    [Fact]
    public void SmoothDamp_keeps_to_its_speed_limit_and_stands_still_without_time()
    {
        var velocity = Vector3.Zero;
        var p = Smoothing.SmoothDamp(Vector3.Zero, new Vector3(100f, 0, 0), ref velocity, 0.05f, 2f, 0.1f);
        // A limit of 2 over 0.1 s allows 0.2 units; the check grants twice that, 0.4, against a
        // target 100 away.
        Assert.True(p.X <= 2f * 0.1f * 2f + 1e-4f, $"{p.X}");
        // Velocity is carried over from the call above, yet with a time step of 0 the position
        // must come back exactly unchanged.
        var still = Smoothing.SmoothDamp(Vector3.One, Vector3.Zero, ref velocity, 0.1f, float.PositiveInfinity, 0f);
        Assert.Equal(Vector3.One, still);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_scripted_press_of_a_button_the_mouse_has_not_fails_at_the_call(int button)
    {
        var input = new ScriptedInput();
        Assert.Throws<ArgumentOutOfRangeException>(() => input.Press(Vector2.Zero, button));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.Release(Vector2.Zero, button));
        // The rejected calls must leave nothing behind in the script queue.
        Assert.Equal(0, input.QueuedFrames);
    }
}
