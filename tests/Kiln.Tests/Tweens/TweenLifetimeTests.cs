/*
 * Pins down when a tween ends and what it leaves behind: destroyed targets, kills, completion, a
 * stopped clock and throwing callbacks. Each test builds its own HeadlessHost, starts tweens on
 * scene objects and drives frames by hand; the expected numbers rest on 60 frames a second, so a
 * 0.25 s tween takes 15. Callbacks write captured counters, which the assertions compare after
 * further frames. Routines join in by yielding WaitForCompletion.
 */
using System.Collections;
using System.Numerics;
using Kiln.Hosts;
using Kiln.Tweens;
using Xunit;

namespace Kiln.Tests.Tweens;

public class TweenLifetimeTests
{
    public TweenLifetimeTests() => Log.EchoToConsole = false;

    [Theory]
    [InlineData("destroy")]
    [InlineData("destroy parent now")]
    [InlineData("float owner")]
    [InlineData("fade component")]
    [InlineData("fade owner")]
    public void A_tween_dies_with_its_target_without_completing(string how)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var parent = new SceneObject("parent");
        var obj = new SceneObject("item", parent.Transform);
        var fader = obj.AddComponent<Fader>();
        var plain = new PlainAlpha();
        float value = 0;
        int updates = 0, completions = 0;
        // Each case sets read to the value its tween drives, so the checks after the switch need
        // not know which target died.
        Func<float> read;
        Tween tween;
        switch (how)
        {
            case "float owner": tween = Tween.To(() => value, v => value = v, 10, 1, owner: obj); read = () => value; break;
            case "fade component": tween = fader.FadeTo(0, 1); read = () => fader.Alpha; break;
            case "fade owner": tween = plain.FadeTo(0, 1, owner: obj); read = () => plain.Alpha; break;
            default: tween = obj.Transform.MoveLocalTo(new Vector3(10, 0, 0), 1); read = () => obj.Transform.LocalPosition.X; break;
        }
        tween.OnUpdate(() => updates++).OnComplete(() => completions++);
        var routineObj = new SceneObject("waiter").AddComponent<RoutineHost>();
        bool resumed = false;
        routineObj.StartRoutine(WaitFor(tween, () => resumed = true));

        // Twenty of the tween's 60 frames run, so the target dies about a third of the way
        // through.
        host.Step(20);
        switch (how)
        {
            // Destroying the parent must take the child's tween along within the call: this case
            // gets no extra frame, while the Destroy cases step once before the check.
            case "destroy parent now": SceneObject.DestroyImmediate(parent); break;
            case "fade component": Component.Destroy(fader); host.Step(); break;
            default: SceneObject.Destroy(obj); host.Step(); break;
        }
        Assert.False(tween.IsActive);
        int updatesAtDeath = updates;
        float valueAtDeath = read();

        // Sixty frames exceed the 40 that were left, so a tween still alive would have moved the
        // value and completed by now.
        host.Step(60);
        Assert.Equal(updatesAtDeath, updates);
        Assert.Equal(0, completions);
        Assert.Equal(valueAtDeath, read());
        Assert.False(tween.IsComplete);
        Assert.True(resumed, "a routine waiting for a dead tween stays stuck");
        Assert.Empty(log.Lines);
        Assert.Equal(0, TweenSystem.For(host.Engine).ActiveCount);
    }

    static IEnumerator WaitFor(Tween tween, Action then)
    {
        yield return tween.WaitForCompletion();
        then();
    }

    [Fact]
    public void A_tween_made_on_a_destroyed_object_is_dead_at_once()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("gone");
        SceneObject.DestroyImmediate(obj);
        int completions = 0;
        // A zero duration makes no difference on a destroyed object: the scale stays at one and
        // the completion, though attached, doesn't run.
        var tween = obj.Transform.ScaleTo(0f, 0f).OnComplete(() => completions++);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(0, completions);
    }

    /// <summary>
    /// Plays the part of game code that chains tweens in a routine. CompletedFrame is written by
    /// the tween's callback and Events by the routine, so a hit entry shows both the frame of
    /// completion and that of resumption.
    /// </summary>
    sealed class Swinger : Component
    {
        public readonly List<string> Events = new();
        public int CompletedFrame = -1;

        public IEnumerator Swing(Transform hand, int swings)
        {
            for (int i = 0; i < swings; i++)
            {
                var down = hand.RotateLocalTo(new Vector3(90, 0, 0), 0.25f).OnComplete(() => CompletedFrame = Time.FrameCount);
                yield return down.WaitForCompletion();
                Events.Add($"hit at {Time.FrameCount} after {CompletedFrame}, x {hand.LocalEulerAngles.X:0.###}");
                yield return hand.RotateLocalTo(Vector3.Zero, 0.25f).WaitForCompletion();
                Events.Add("up");
            }
        }
    }

    [Fact]
    public void Routines_resume_after_the_tween_they_wait_for_completes()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("player");
        var hand = new SceneObject("hand", player.Transform).Transform;
        var swinger = player.AddComponent<Swinger>();
        // The first turn runs in frames 1 to 15 and the routine resumes in 16. The turn back
        // starts there and is advanced in that same frame, so it ends in 30; the second swing then
        // runs from 31 to 45 and reports its hit in 46.
        var routine = swinger.StartRoutine(swinger.Swing(hand, 2));

        Assert.True(host.RunUntil(() => !routine.IsRunning, 2f));
        // Completion in a frame's tween phase; the routine goes on in the next frame's routine phase.
        Assert.Equal(new[] { "hit at 16 after 15, x 90", "up", "hit at 46 after 45, x 90", "up" }, swinger.Events);
        Assert.Equal(Quaternion.Identity, hand.LocalRotation);
    }

    [Fact]
    public void Callbacks_may_kill_their_own_tween_and_start_new_ones()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;

        int aUpdates = 0, aCompletions = 0;
        Tween? ta = null;
        ta = a.MoveLocalAxisTo(Axis.X, 10, 1).OnUpdate(() => { if (++aUpdates == 3) ta!.Kill(); }).OnComplete(() => aCompletions++);

        int bUpdates = 0, bCompletions = 0;
        Tween? tb = null;
        // Kill with complete applies the end value and calls the update callback again from inside
        // itself. That nested call kills once more, which must do nothing: two updates and one
        // completion, no endless recursion.
        tb = b.MoveLocalAxisTo(Axis.X, 10, 1).OnUpdate(() => { bUpdates++; tb!.Kill(complete: true); }).OnComplete(() => bCompletions++);

        int cCompletions = 0;
        Tween? tc = null;
        // The completion kills its own tween and the rest on its object, then starts another,
        // which must survive these kills. Each takes 6 frames, so both finish within the 30 steps.
        tc = c.ScaleTo(2f, 0.1f).OnComplete(() =>
        {
            cCompletions++;
            tc!.Kill();
            Tween.KillAll(c.SceneObject);
            c.ScaleTo(3f, 0.1f).OnComplete(() => cCompletions++);
        });

        host.Step(30);
        Assert.Equal(3, aUpdates);
        Assert.Equal(0, aCompletions);
        Assert.True(a.LocalPosition.X is > 0 and < 10);
        Assert.False(ta.IsActive);

        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(1, bCompletions);
        Assert.Equal(2, bUpdates); // the frame's update, then the final one of the completion
        Assert.True(tb.IsComplete);

        Assert.Equal(2, cCompletions);
        Assert.Equal(new Vector3(3), c.LocalScale);
    }

    [Fact]
    public void Kill_all_stops_every_tween_of_one_target()
    {
        using var host = new HeadlessHost();
        var gate = new SceneObject("gate").Transform;
        var other = new SceneObject("other").Transform;
        float value = 0;
        int completions = 0;
        gate.MoveTo(new Vector3(0, 0, 5), 4).OnComplete(() => completions++);
        // Still in its delay when the kill comes after 10 frames, yet it counts among the three
        // stopped, and the scale stays at one.
        gate.ScaleTo(2f, 1).SetDelay(1);
        Tween.To(() => value, v => value = v, 1, 1, owner: gate.SceneObject);
        var others = other.MoveTo(new Vector3(1, 0, 0), 1);
        host.Step(10);
        float z = gate.Position.Z;

        Assert.Equal(3, Tween.KillAll(gate.SceneObject));
        Assert.Equal(0, Tween.KillAll(gate.SceneObject));
        host.Step(60);
        Assert.Equal(z, gate.Position.Z);
        Assert.Equal(Vector3.One, gate.LocalScale);
        Assert.Equal(0, completions);
        Assert.True(others.IsComplete);

        gate.MoveTo(new Vector3(0, 0, 9), 4).OnComplete(() => completions++);
        gate.ScaleTo(2f, 1).SetDelay(1);
        // No frame has run since these two started, and one is still delayed; completing them
        // nonetheless applies both end values at once. Only the move carries a callback, hence one
        // completion.
        Assert.Equal(2, gate.KillTweens(complete: true));
        Assert.Equal(new Vector3(0, 0, 9), gate.Position);
        Assert.Equal(new Vector3(2), gate.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_paused_game_freezes_tweens()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("box").Transform;
        t.MoveLocalAxisTo(Axis.X, 1, 0.5f).SetEase(Ease.Linear);
        // 15 of 30 frames at linear ease put x at 0.5. The 100 frames at time scale 0 must add
        // nothing, so 15 more reach exactly 1.
        host.Step(15);
        Time.TimeScale = 0;
        host.Step(100);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        Time.TimeScale = 1;
        host.Step(15);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void Failing_callbacks_are_logged_once_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var t = new SceneObject("bar").Transform;
        var fader = t.SceneObject.AddComponent<Fader>();
        var healthy = new SceneObject("healthy").Transform;
        // This callback throws in each frame of the tween, yet the tween must go on to its end and
        // leave a single log entry.
        var throwing = t.MoveLocalAxisTo(Axis.X, 1, 0.5f).OnUpdate(() => throw new InvalidOperationException("bad update"));
        Tween.To(() => 0, _ => throw new ArgumentException("bad setter"), 1, 0.5f, owner: t.SceneObject);
        fader.FadeTo(0, 0.5f).OnComplete(() => throw new InvalidOperationException("bad completion"));
        healthy.MoveLocalAxisTo(Axis.X, 1, 0.5f);
        host.Step(40);

        Assert.True(throwing.IsComplete);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.Equal(1f, healthy.LocalPosition.X);
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, m => m.StartsWith("tween update on 'bar' threw InvalidOperationException: bad update"));
        Assert.Contains(errors, m => m.StartsWith("tween setter on 'bar' threw ArgumentException: bad setter"));
        Assert.Contains(errors, m => m.StartsWith("tween completion of Fader on 'bar' threw InvalidOperationException: bad completion"));
    }

    [Fact]
    public void Settings_that_need_an_unstarted_tween_refuse_a_running_one()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("box").Transform;
        var tween = t.MoveTo(Vector3.One, 1);
        // One frame starts the tween; from then on its delay and relative setting are fixed.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1));
        Assert.Throws<InvalidOperationException>(() => tween.SetRelative());
        // These arguments are refused in the call itself: a negative delay, zero jumps and a NaN
        // duration.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.MoveTo(Vector3.One, 1).SetDelay(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.JumpTo(Vector3.One, 1, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.MoveTo(Vector3.One, float.NaN));
        tween.SetEase(Ease.Linear); // the ease may change at any time
    }
}
