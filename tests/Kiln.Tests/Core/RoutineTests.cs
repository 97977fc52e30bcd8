/*
 * Checks coroutines and delayed calls against an exact frame count. Script and Inner note the
 * frame, time or phase at which they resume, while Forever adds one tick per resume, so the list
 * lengths tell when a routine ran or stopped. The tests start these on a Host component and move
 * time forward only through host.Step. A routine runs up to its first yield inside StartRoutine,
 * which is why the counts include one entry before any step.
 */
using System.Collections;
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Core;

public class RoutineTests
{
    sealed class Host : Component
    {
        public readonly List<string> Steps = new();
        public int Calls;
        public void Ping() => Calls++;
    }

    static IEnumerator Script(Host h)
    {
        h.Steps.Add($"start@{Time.FrameCount}");
        yield return null;
        h.Steps.Add($"frame@{Time.FrameCount}");
        yield return Wait.Seconds(0.5f);
        h.Steps.Add($"seconds@{Time.Elapsed:F2}");
        // Yielding an enumerator runs it to its end before this routine goes on.
        yield return Inner(h);
        h.Steps.Add("after-inner");
        yield return Wait.PhysicsStep;
        h.Steps.Add($"physics@{Time.InFixedStep}");
    }

    static IEnumerator Inner(Host h)
    {
        h.Steps.Add("inner");
        yield return null;
        h.Steps.Add("inner-done");
    }

    [Fact]
    public void A_routine_waits_frames_seconds_nested_routines_and_physics_steps()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var h = new SceneObject("h").AddComponent<Host>();
        host.Step(); // frame 1
        h.StartRoutine(Script(h));
        Assert.Equal(["start@1"], h.Steps);
        host.Step(); // frame 2
        Assert.Equal("frame@2", h.Steps[1]);
        host.Step(4);
        // The wait began on frame 2 at 0.2 s and ends at 0.7 s, on frame 7. This is frame 6.
        Assert.Equal(2, h.Steps.Count); // 0.4 s later still waiting
        host.Step(2);
        Assert.Equal("seconds@0.70", h.Steps[2]);
        Assert.Equal("inner", h.Steps[3]);
        host.Step();
        Assert.Equal(["inner-done", "after-inner"], h.Steps.Skip(4).Take(2));
        host.Step();
        Assert.Equal("physics@True", h.Steps.Last());
    }

    static IEnumerator Forever(List<int> ticks) { while (true) { ticks.Add(Time.FrameCount); yield return null; } }

    [Fact]
    public void Routines_stop_by_handle_all_at_once_and_with_their_object()
    {
        using var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        List<int> a = new(), b = new(), c = new();
        var ra = h.StartRoutine(Forever(a));
        h.StartRoutine(Forever(b));
        host.Step(2);
        h.StopRoutine(ra);
        host.Step(2);
        // One tick at the start plus two frames makes 3. The other routine ran two frames longer
        // and has 5.
        Assert.Equal(3, a.Count);
        Assert.Equal(5, b.Count);
        Assert.False(ra.IsRunning);

        h.StopAllRoutines();
        host.Step();
        Assert.Equal(5, b.Count);

        h.StartRoutine(Forever(c));
        h.SceneObject.SetActive(false); // deactivating the object stops its routines
        h.SceneObject.SetActive(true);
        host.Step(3);
        // Only the tick from StartRoutine: reactivating the object does not resume what
        // deactivating stopped.
        Assert.Single(c);
    }

    [Fact]
    public void Delayed_named_calls_run_once_and_can_be_cancelled()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var h = new SceneObject("h").AddComponent<Host>();
        h.Invoke(nameof(Host.Ping), 0.25f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        host.Step(2);
        // Two frames reach 0.2 s, short of 0.25; the third reaches 0.3 and fires the call.
        Assert.Equal(0, h.Calls);
        host.Step();
        Assert.Equal(1, h.Calls);
        Assert.False(h.IsInvoking(nameof(Host.Ping)));

        h.Invoke(nameof(Host.Ping), 0.1f);
        h.Invoke("other", () => h.Calls += 100, 0.1f);
        h.CancelInvoke(nameof(Host.Ping));
        Assert.True(h.IsInvoking("other"));
        host.Step(2);
        // Only "other" ran, adding 100 to the earlier 1; the cancelled Ping added nothing.
        Assert.Equal(101, h.Calls);

        h.Invoke(nameof(Host.Ping), 0.1f);
        h.Invoke("other", () => h.Calls += 100, 0.1f);
        h.CancelInvoke();
        host.Step(3);
        Assert.Equal(101, h.Calls);
        // An unknown method name fails at the call, not when the delay runs out.
        Assert.Throws<ArgumentException>(() => h.Invoke("NoSuchMethod", 1f));
    }
}
