/*
 * Checks the tweens that move, turn, scale, jump, punch and fade objects or drive a plain float.
 * Each test creates a HeadlessHost first, starts tweens on fresh scene objects and advances time
 * only through the host, so the result on a given frame is predictable. At the usual 1/60 s per
 * frame, 30 steps are half a second. A tween waits out its delay, reads its start value, follows
 * its ease and lands on its target on the last frame; one of zero seconds does all this within the
 * call that makes it.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Tweens;
using Xunit;

namespace Kiln.Tests.Tweens;

public class TransformTweenTests
{
    const float Half = 0.5f; // 30 frames of 1/60 s

    public TransformTweenTests() => Log.EchoToConsole = false;

    /// <summary>
    /// Each name needs an arm in the switch of the test below, which throws for a name it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "MoveTo", "MoveLocalTo", "MoveAxisTo", "MoveLocalAxisTo", "RotateTo", "RotateLocalTo", "RotateBeyond360",
        "ScaleTo", "ScaleUniform", "ScaleAxisTo", "JumpTo", "PunchScale", "PunchPosition", "FadeTo", "FloatTo",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_reaches_its_target_exactly_at_the_end(string kind)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalEulerAngles = new Vector3(10, 20, 30);
        // The parent is moved, turned and scaled so that the child's local and world values
        // differ. A local tween that wrote world values would miss its target.
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(-5, 0, 2);
        parent.LocalEulerAngles = new Vector3(0, 45, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent, new Vector3(1, 1, 1)).Transform;
        child.LocalEulerAngles = new Vector3(-20, 100, 5);
        var fader = root.SceneObject.AddComponent<Fader>();
        float value = 3f;

        // Read before a tween is made, because a punch has to end where it began.
        var startScale = root.LocalScale;
        var startLocal = child.LocalPosition;
        (Tween, Func<bool>) made = kind switch
        {
            "MoveTo" => (root.MoveTo(new Vector3(4, 5, 6), Half), () => root.Position == new Vector3(4, 5, 6)),
            "MoveLocalTo" => (child.MoveLocalTo(new Vector3(0, 3, -1), Half), () => child.LocalPosition == new Vector3(0, 3, -1)),
            "MoveAxisTo" => (root.MoveAxisTo(Axis.Z, -7, Half), () => root.Position == new Vector3(1, 2, -7)),
            "MoveLocalAxisTo" => (child.MoveLocalAxisTo(Axis.Y, 8, Half), () => child.LocalPosition == new Vector3(1, 8, 1)),
            "RotateTo" => (root.RotateTo(new Vector3(90, -90, 0), Half), () => root.Rotation == Quaternion.Normalize(Euler.FromEuler(90, -90, 0))),
            "RotateLocalTo" => (child.RotateLocalTo(new Vector3(0, 0, 0), Half), () => child.LocalRotation == Quaternion.Identity),
            "RotateBeyond360" => (root.RotateTo(new Vector3(0, 400, 0), Half, RotateMode.FastBeyond360),
                () => root.Rotation == Quaternion.Normalize(Euler.FromEuler(0, 400, 0))),
            "ScaleTo" => (root.ScaleTo(new Vector3(4, 3.5f, 4), Half), () => root.LocalScale == new Vector3(4, 3.5f, 4)),
            "ScaleUniform" => (root.ScaleTo(0f, Half), () => root.LocalScale == Vector3.Zero),
            "ScaleAxisTo" => (root.ScaleAxisTo(Axis.Y, 0.25f, Half), () => root.LocalScale == new Vector3(1, 0.25f, 1)),
            "JumpTo" => (root.JumpTo(new Vector3(-3.6f, 0.8f, 8), 3, 1, Half), () => root.Position == new Vector3(-3.6f, 0.8f, 8)),
            "PunchScale" => (root.PunchScale(new Vector3(-0.1f), Half, 1, 1), () => root.LocalScale == startScale),
            "PunchPosition" => (child.PunchPosition(new Vector3(0, 1, 0), Half), () => child.LocalPosition == startLocal),
            "FadeTo" => (fader.FadeTo(0.8f, Half), () => fader.Alpha == 0.8f),
            "FloatTo" => (Tween.To(() => value, v => value = v, -1.5f, Half), () => value == -1.5f),
            _ => throw new ArgumentException(kind),
        };
        // The end checks compare exactly, without tolerance, so the last frame has to set the
        // target itself; a sum of small steps would be slightly off.
        var (tween, atEnd) = made;

        // 29 frames are about 0.483 s of the 0.5 s, so the tween must still be running and short
        // of its end. For the punches this means still being displaced from the start value.
        host.Step(29);
        Assert.True(tween.IsActive);
        Assert.False(atEnd(), "at the end one frame early");
        host.Step();
        Assert.True(atEnd(), "not at the end after the duration");
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        host.Step(3);
        Assert.True(atEnd(), "moved on after the end");
    }

    [Theory]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.02f, 25)]
    [InlineData(0.1f, 5)]
    public void A_round_duration_ends_on_its_last_frame(float frameTime, int frames)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var t = new SceneObject("box").Transform;
        // Delay and duration take the same number of frames, so the end is due on frame 2 *
        // frames: with 0.1 s, still active after 9 steps and complete after 10. These frame times
        // have no exact binary form, and the rounding error must not cost an extra frame.
        var tween = t.MoveLocalAxisTo(Axis.X, 1, frames * frameTime).SetDelay(frames * frameTime);
        host.Step(2 * frames - 1);
        // A tween counts as active during its delay too.
        Assert.True(tween.IsActive);
        host.Step();
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Null leaves SetEase uncalled. At half time out-quad gives 1 - 0.5 * 0.5 = 0.75, and OutBack
    /// is already past the target at about 1.088, so progress must not be clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void The_ease_shapes_the_way_and_out_quad_is_the_default(Ease? ease, float expectedAtMidpoint)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("box").Transform;
        var tween = t.MoveLocalAxisTo(Axis.X, 10, 1f);
        if (ease is { } e) tween.SetEase(e);
        host.Step(30);
        Assert.Equal(expectedAtMidpoint * 10, t.LocalPosition.X, 3);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_is_read_when_it_ends()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("box").Transform;
        var tween = t.MoveLocalAxisTo(Axis.X, 1, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Half of the delay: the tween exists and is active, but has neither started nor touched
        // the position.
        host.Step(15);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.False(tween.HasStarted);
        t.LocalPosition = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        host.Step(15);
        Assert.True(tween.HasStarted);
        Assert.Equal(2f, t.LocalPosition.X, 3);
        host.Step(15);
        // Halfway from 2 to 1. A start read when the tween was made would have been 0 and would
        // give 0.5 here.
        Assert.Equal(1.5f, t.LocalPosition.X, 3);
        host.Step(15);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.True(tween.IsComplete);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("scale")]
    [InlineData("axis")]
    [InlineData("float")]
    [InlineData("fade")]
    public void Relative_targets_are_added_to_the_value_at_the_start(string kind)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("box").Transform;
        var fader = t.SceneObject.AddComponent<Fader>();
        float value = 0;
        Func<bool> atEnd;
        switch (kind)
        {
            case "move":
                t.MoveTo(new Vector3(0, 0, 5), 0.25f).SetRelative();
                atEnd = () => t.Position == new Vector3(1, 2, 8);
                break;
            case "scale":
                t.ScaleTo(0.1f, 0.25f).SetRelative();
                atEnd = () => t.LocalScale == new Vector3(1.1f, 2.1f, 1.1f);
                break;
            case "axis":
                t.MoveLocalAxisTo(Axis.Y, -1, 0.25f).SetRelative();
                atEnd = () => t.LocalPosition == new Vector3(1, 1, 3);
                break;
            case "float":
                Tween.To(() => value, v => value = v, 2.5f, 0.25f).SetRelative();
                atEnd = () => value == 7.5f;
                break;
            default:
                fader.FadeTo(-0.25f, 0.25f).SetRelative();
                atEnd = () => fader.Alpha == 0.25f;
                break;
        }
        // Changed after the tween was made but before it started.
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(1, 2, 1);
        value = 5;
        fader.Alpha = 0.5f;
        // Each target is the offset added to the values just set: the move ends at 3 + 5 = 8 on Z,
        // the uniform scale adds 0.1 on each axis, and the float ends at 5 + 2.5 = 7.5. Had the
        // float taken its start when it was made, it would end at 2.5.
        host.RunSeconds(0.25f);
        Assert.True(atEnd());
    }

    /// <summary>
    /// Start angles x, y and z, whether the tween is local, and the turn about Y. The rows include
    /// starts that wrap past 360, tilted starts, and x = 90, where Euler angles no longer describe
    /// a rotation in only one way.
    /// </summary>
    public static TheoryData<float, float, float, bool, float> StartAngles => new()
    {
        { 0, 0, 0, true, -90 },
        { 0, 350, 0, true, -90 },
        { 0, 180, 0, true, -90 },
        { 0, 90, 0, false, -90 },
        { 30, 45, 0, true, -90 },
        { 0, 270, 20, false, -90 },
        { -40, 200, 10, true, -90 },
        { 80, 10, 0, false, -90 },
        { 90, 0, 30, true, -90 },
        { 0, 10, 0, true, 90 },
        // Beyond half a turn the angles still lead, not the shortest way.
        { 20, 300, 0, true, 270 },
        { 0, 0, 0, false, -400 },
    };

    [Theory]
    [MemberData(nameof(StartAngles))]
    public void A_relative_turn_about_y_turns_exactly_that_way_from_any_start(float x, float y, float z, bool local, float turn)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalEulerAngles = new Vector3(15, 30, -10);
        var t = local ? new SceneObject("gate", parent).Transform : new SceneObject("gate").Transform;
        var start = Euler.FromEuler(x, y, z);
        // Set as a rotation and not as angles, so the tween has to work out its own starting
        // angles, which may differ from those in the table.
        if (local) t.LocalRotation = start; else t.Rotation = start;
        Quaternion Current() => local ? t.LocalRotation : t.Rotation;

        var offset = new Vector3(0, turn, 0);
        var tween = (local ? t.RotateLocalTo(offset, 1f) : t.RotateTo(offset, 1f)).SetRelative().SetEase(Ease.Linear);

        // Halfway is where a wrong direction shows. For a turn of 270 it must be at +135, while
        // the shortest way would be at -45; the end alone looks the same for both.
        host.Step(30);
        // Y is applied last, so adding to it turns about the parent's (or the world's) up axis.
        Rotations.Same(Euler.FromEuler(0, turn / 2, 0) * start, Current());
        host.Step(30);
        Assert.True(tween.IsComplete);
        Rotations.Same(Euler.FromEuler(0, turn, 0) * start, Current());
    }

    [Fact]
    public void An_out_back_relative_turn_overshoots_and_settles_on_the_target()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("gate").Transform;
        t.LocalEulerAngles = new Vector3(0, 350, 0);
        t.RotateLocalTo(new Vector3(0, 90, 0), 0.5f).SetRelative().SetEase(Ease.OutBack);
        float furthest = 0;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // The signed difference across the wrap: an angle of 89 counts as 99 past 350, where a
            // plain subtraction would give -261.
            furthest = Math.Max(furthest, Euler.DeltaAngle(350, t.LocalEulerAngles.Y));
        }
        // OutBack overshoots by about a tenth, so a turn of 90 peaks near 99. It then settles at
        // 350 + 90 = 440, which is 80.
        Assert.InRange(furthest, 95f, 100f);
        Rotations.Same(Euler.FromEuler(0, 80, 0), t.LocalRotation, 0.01f);
    }

    /// <summary>
    /// Fast goes the short way, 20 degrees up through 0, so it is at 0 halfway. FastBeyond360 runs
    /// the angle itself from 350 down to 10 and is at 180 halfway.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 0f)]
    [InlineData(RotateMode.FastBeyond360, 180f)]
    public void Absolute_turn_from_350_to_10(RotateMode mode, float yAtMidpoint)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("pickaxe").Transform;
        t.EulerAngles = new Vector3(0, 350, 0);
        t.RotateTo(new Vector3(0, 10, 0), 1f, mode).SetEase(Ease.Linear);
        host.Step(30);
        var mid = t.EulerAngles;
        Assert.InRange(Euler.DeltaAngle(yAtMidpoint, mid.Y), -0.1f, 0.1f);
        // X and Z are checked too, because a half turn about Y can also be written as 180 about
        // both X and Z. DeltaAngle lets a value just below 360 count as close to 0.
        Assert.InRange(Euler.DeltaAngle(0, mid.X), -0.1f, 0.1f);
        Assert.InRange(Euler.DeltaAngle(0, mid.Z), -0.1f, 0.1f);
        host.Step(30);
        Assert.Equal(10f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_shortest_way_is_taken_at_an_even_angular_pace()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("sword").Transform;
        t.RotateTo(new Vector3(0, 170, 0), 1f).SetEase(Ease.Linear);
        host.Step(15);
        // A quarter of 170 is 42.5. A normalized straight blend of the two quaternions would be at
        // about 36 here, and halfway it would agree with the even pace and hide the difference.
        Rotations.Same(Euler.FromEuler(0, 42.5f, 0), t.Rotation);
    }

    [Fact]
    public void A_zero_second_tween_takes_effect_in_the_call_and_completes_at_once()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("panel").Transform;
        int completions = 0;
        var hide = t.ScaleTo(0f, 0f);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.True(hide.IsComplete);
        Assert.False(hide.IsActive);
        // Attached after the tween has finished, so the callback has to run inside this call.
        hide.OnComplete(() => completions++);
        Assert.Equal(1, completions);

        // A negative duration (a period gone below zero) behaves the same.
        t.MoveLocalTo(new Vector3(1, 2, 3), -0.1f);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);

        // Relative mode chained on still counts from the start value.
        t.MoveLocalAxisTo(Axis.X, 1, 0).SetRelative();
        // X is 1 from the move above, so the relative step of 1 ends at 2.
        Assert.Equal(2f, t.LocalPosition.X);

        // A float tween of 0 s runs its update callback once, with the final value set.
        float fill = 0, seenByUpdate = 0; int updates = 0;
        Tween.To(() => fill, v => fill = v, 0.6f, 0).OnUpdate(() => { updates++; seenByUpdate = fill; });
        Assert.Equal(1, updates);
        Assert.Equal(0.6f, seenByUpdate);

        // Later frames must not run the callbacks of finished tweens again.
        host.Step(3);
        Assert.Equal(1, completions);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_pop_in_chains_a_bounce_onto_a_zero_second_hide()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("visual").Transform;
        // The hide finishes within its call, so OnComplete starts the bounce at once, and the
        // bounce reads the scale of 0 that the hide has just set.
        t.ScaleTo(0f, 0f).OnComplete(() => t.ScaleTo(1.5f, 0.25f).SetEase(Ease.OutBounce));
        Assert.Equal(Vector3.Zero, t.LocalScale);
        // The bounce takes 0.25 s, which is 15 frames: 8 here to find it on its way, then 7 more
        // to its exact end.
        host.Step(8);
        Assert.InRange(t.LocalScale.X, 0.1f, 1.5f);
        host.Step(7);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
    }

    [Fact]
    public void A_delayed_zero_second_tween_waits_for_its_delay()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("text").Transform;
        t.LocalPosition = new Vector3(0, 195, 0);
        int completions = 0;
        // SetDelay has to come before OnComplete. On a zero-second tween without a delay the
        // callback would run at once, and after that the delay can no longer be set.
        var tween = t.MoveLocalAxisTo(Axis.Y, 400, 0).SetDelay(0.5f).OnComplete(() => completions++);
        // Making the tween with zero seconds would take effect in the call; with the delay chained
        // on, the start value must be in place until the delay ends.
        Assert.Equal(195f, t.LocalPosition.Y);
        Assert.True(tween.IsActive);
        host.Step(29);
        Assert.Equal(195f, t.LocalPosition.Y);
        Assert.Equal(0, completions);
        host.Step();
        Assert.Equal(400f, t.LocalPosition.Y);
        Assert.Equal(1, completions);
        // Once a callback has seen it finished, its delay can no longer change.
        var done = t.ScaleTo(0f, 0f).OnComplete(() => { });
        Assert.Throws<InvalidOperationException>(() => done.SetDelay(1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_jump_hops_above_the_line_and_lands_on_the_target(int jumps)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("ore").Transform;
        var target = new Vector3(6, 1, 3);
        const float power = 2f;
        t.JumpTo(target, power, jumps, 1f).SetEase(Ease.Linear);
        int tops = 0;
        for (int frame = 1; frame <= 60; frame++)
        {
            host.Step();
            float p = frame / 60f;
            var line = target * p;
            // X and Z follow the straight line from the origin to the target, and only Y leaves
            // it.
            Assert.Equal(line.X, t.Position.X, 3);
            Assert.Equal(line.Z, t.Position.Z, 3);
            float above = t.Position.Y - line.Y;
            Assert.True(above >= -1e-4f, $"below the line at frame {frame}: {above}");
            // How far the current hop has come, from 0 at take-off to 1 at landing. With two
            // jumps, frame 15 gives 0.25 * 2 = 0.5, the top of the first hop.
            float hop = p * jumps - MathF.Floor(p * jumps);
            // Power is the height above the line and not above the ground: a single jump is at 0.5
            // + 2 = 2.5 on frame 30.
            if (MathF.Abs(hop - 0.5f) < 1e-3f) { Assert.Equal(power, above, 3); tops++; }
            // Rounding can put a landing just before or just after the whole number, so both sides
            // are accepted.
            if (hop < 1e-3f || hop > 1 - 1e-3f) Assert.Equal(0f, above, 3);
        }
        Assert.Equal(target, t.Position);
        Assert.Equal(jumps, tops); // every hop's top fell on a frame and was checked
    }

    [Theory]
    [InlineData(1f, 1.9f, 2.05f)]
    [InlineData(0f, 1.9f, 2f)]
    public void A_punch_swings_and_returns_to_the_start_scale(float elasticity, float lowest, float highest)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("station").Transform;
        t.LocalScale = new Vector3(2);
        // Twelve frames: the swings peak exactly on frames 3 and 9.
        var punch = t.PunchScale(new Vector3(-0.1f), 0.2f, vibrato: 1, elasticity: elasticity).SetEase(Ease.Linear);
        // Starting from the rest scale, max stays at 2 if the punch does not swing past it, as
        // expected for an elasticity of 0. With 1, the first swing reaches 2 - 0.1 and the swing
        // back 2 + 0.05.
        float min = 2, max = 2;
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            min = Math.Min(min, t.LocalScale.X);
            max = Math.Max(max, t.LocalScale.X);
        }
        Assert.Equal(lowest, min, 4);
        Assert.Equal(highest, max, 4);
        Assert.True(punch.IsComplete);
        // Exact again: the swings must leave no rest behind, or repeated punches would slowly
        // change the size.
        Assert.Equal(new Vector3(2), t.LocalScale);
    }

    [Fact]
    public void Fades_drive_an_alpha_of_a_component_or_of_a_plain_object()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("bg");
        var image = panel.AddComponent<Fader>();
        var material = new PlainAlpha { Alpha = 0f };
        image.FadeTo(0f, 1f);
        material.FadeTo(0.8f, 1f, owner: panel).SetEase(Ease.Linear);
        host.Step(30);
        // The image uses the default out-quad ease and has covered 0.75 of its way from 1 to 0.
        // The material is linear and has covered half of its way to 0.8.
        Assert.Equal(0.25f, image.Alpha, 3);
        Assert.Equal(0.4f, material.Alpha, 3);
        host.Step(30);
        Assert.Equal(0f, image.Alpha);
        Assert.Equal(0.8f, material.Alpha);
    }
}
