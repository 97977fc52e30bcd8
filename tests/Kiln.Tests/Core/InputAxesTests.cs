using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Core;

public class InputAxesTests
{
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
        Assert.Equal(0.3f, Input.GetAxis("Vertical"), 4);
        host.Step(3);
        Assert.Equal(1f, Input.GetAxis("Vertical"));

        // Reversing starts from 0, not from +1.
        host.Input.ReleaseKey(Key.W).PressKey(Key.S).NextFrame();
        host.Step();
        Assert.Equal(-0.3f, Input.GetAxis("Vertical"), 4);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));

        host.Input.ReleaseKey(Key.S).NextFrame();
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Mouse_axes_are_this_frames_movement_scaled_and_stop_when_the_mouse_stops()
    {
        using var host = new HeadlessHost();
        host.Input.MoveTo(new Vector2(100, 100)).NextFrame();
        host.Step();
        host.Input.MoveBy(new Vector2(30, -20)).NextFrame();
        host.Step();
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
        Assert.Equal(Vector2.Zero, Input.PointerDelta);
        Input.CursorLocked = false;
        Assert.False(host.Input.CursorLocked);
    }
}
