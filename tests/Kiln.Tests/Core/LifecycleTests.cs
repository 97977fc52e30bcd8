/*
 * Pins down when the engine calls a component's callbacks: on waking, starting, stepping,
 * switching off, destruction and quitting, and after a failure. Most tests attach Recorder
 * components, advance frames with host.Step and compare the entries the callbacks wrote to one
 * static list. The constructor replaces that list for each test, and xUnit runs the tests of one
 * class one after another, so their entries do not mix. The failure tests also capture the log, to
 * compare the number of error lines with how often the failing code ran.
 */
using Kiln;
using Kiln.Hosts;
using Kiln.Tweens;
using Xunit;

namespace Kiln.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes "Id.Callback" entries to one list, so the order across several objects can be read.
    /// Set Id in the object initializer, because Awake and OnEnable can run inside AddComponent.
    /// </summary>
    sealed class Recorder : Component
    {
        public static List<string> Log = new();
        public string Id = "";
        public Action? OnUpdate;
        protected internal override void Awake() => Log.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected internal override void Start() => Log.Add($"{Id}.Start");
        /// <summary>
        /// The entry is written before OnUpdate runs, so whatever the hook causes is listed after
        /// the Update that caused it.
        /// </summary>
        protected internal override void Update() { Log.Add($"{Id}.Update"); OnUpdate?.Invoke(); }
        protected internal override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
        protected internal override void FixedUpdate() => Log.Add($"{Id}.FixedUpdate");
        protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
        protected internal override void OnApplicationQuit() => Log.Add($"{Id}.Quit");
    }

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each starts with an empty
    /// list.
    /// </summary>
    public LifecycleTests() => Recorder.Log = new();

    [Fact]
    public void Callbacks_run_in_frame_order_and_destroy_waits_for_frame_end()
    {
        // A frame as long as one physics step, 0.02 s, gives one FixedUpdate per Step, which lets
        // the full list be compared.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var o = new SceneObject("a");
        o.AddComponent(new Recorder { Id = "a" });
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Log);

        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Log);

        Recorder.Log.Clear();
        o.GetComponent<Recorder>()!.OnUpdate = () => SceneObject.Destroy(o);
        host.Step();
        // Destroy was called inside Update, yet LateUpdate still runs; OnDisable and OnDestroy
        // follow at the end of the frame.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Recorder.Log);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Build_scope_defers_wake_until_the_tree_is_complete()
    {
        using var host = new HeadlessHost();
        SceneObject root;
        using (host.Engine.BuildScope())
        {
            root = new SceneObject("root");
            root.AddComponent(new Recorder { Id = "r" });
            var child = new SceneObject("child", root.Transform);
            child.AddComponent(new Recorder { Id = "c" });
            Assert.Empty(Recorder.Log);
        }
        // Closing the scope wakes the tree parent first, one component at a time. The root's
        // OnEnable comes before the child's Awake, so it cannot count on the child being awake.
        Assert.Equal(["r.Awake", "r.OnEnable", "c.Awake", "c.OnEnable"], Recorder.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_inactive_objects_wake_when_activated()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        // The parent goes inactive before the component is added; otherwise AddComponent would
        // have woken it at once.
        parent.SetActive(false);
        child.AddComponent(new Recorder { Id = "c" });
        Assert.Empty(Recorder.Log); // asleep under an inactive parent
        host.Step();
        Assert.Empty(Recorder.Log);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Log);
        // Activation brings Awake and OnEnable straight away, but Start waits for the next frame.
        host.Step();
        Assert.Contains("c.Start", Recorder.Log);

        Recorder.Log.Clear();
        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], Recorder.Log);
        host.Step();
        // A further frame adds no entry: a disabled component gets neither updates nor a second
        // OnDisable.
        Assert.Equal(["c.OnDisable"], Recorder.Log);

        // An inactive child stays inactive when its parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["c.OnDisable"], Recorder.Log);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_and_destroying_during_iteration_is_safe()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var others = Enumerable.Range(0, 5).Select(i => new SceneObject("o" + i)).ToList();
        foreach (var (o, i) in others.Select((o, i) => (o, i))) o.AddComponent(new Recorder { Id = "o" + i });
        var ra = a.AddComponent(new Recorder { Id = "a" });
        host.Step();
        ra.OnUpdate = () =>
        {
            // The hook clears itself first, so the frame after this one does not spawn a second
            // "late".
            ra.OnUpdate = null;
            // DestroyImmediate acts during the update pass, not at the end of the frame, so the
            // pass has to cope with components vanishing while it runs.
            foreach (var o in others) SceneObject.DestroyImmediate(o);
            new SceneObject("late").AddComponent(new Recorder { Id = "late" });
        };
        Recorder.Log.Clear();
        host.Step();
        Assert.DoesNotContain("late.Update", Recorder.Log);
        Assert.DoesNotContain("late.Start", Recorder.Log);
        // Drops the entries written while o0 to o4 were being destroyed, so the last check sees
        // just what the next frame calls.
        Recorder.Log.Clear();
        host.Step();
        Assert.Equal(["a.FixedUpdate", "late.FixedUpdate"], Recorder.Log.Where(l => l.EndsWith("FixedUpdate")));
        Assert.Contains("late.Start", Recorder.Log);
        Assert.Contains("late.Update", Recorder.Log);
        Assert.DoesNotContain(Recorder.Log, l => l.StartsWith("o"));
    }

    // How a component spends the time before its first frame: it starts once, in the first frame it is enabled in.
    [Theory]
    [InlineData("switched off before its first frame, on again later", 1)]
    [InlineData("switched off and on several times before a frame", 1)]
    [InlineData("switched off and never on again", 0)]
    [InlineData("destroyed while switched off", 0)]
    public void A_component_starts_once_in_the_first_frame_it_is_enabled_in(string path, int starts)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.AddComponent(new Recorder { Id = "o" });
        // No frame has run yet: the component is awake and was enabled, but its Start is still
        // pending.
        o.SetActive(false);
        // The path "switched off and never on again" matches no case on purpose: the object stays
        // off through the steps below and must show 0 starts.
        switch (path)
        {
            case "switched off before its first frame, on again later":
                host.Step(2);
                Assert.DoesNotContain("o.Start", Recorder.Log);
                o.SetActive(true);
                break;
            case "switched off and on several times before a frame":
                // Each round enables the component again before any frame runs. Were each one to
                // queue a Start of its own, the count would go past 1.
                for (int i = 0; i < 3; i++) { o.SetActive(true); o.SetActive(false); }
                o.SetActive(true);
                break;
            case "destroyed while switched off":
                host.Step();
                SceneObject.Destroy(o);
                break;
        }
        host.Step(3);
        Assert.Equal(starts, Recorder.Log.Count(l => l == "o.Start"));
        // Three frames after the last activation give exactly three Updates, so the frame that
        // runs Start runs Update as well.
        if (starts == 1) Assert.Equal(3, Recorder.Log.Count(l => l == "o.Update"));
    }

    sealed class Spawner : Component
    {
        /// <summary>
        /// The new component wakes inside AddComponent while starts are still being run, and it
        /// must join them. One added during Update waits for the next frame instead.
        /// </summary>
        protected internal override void Start() => new SceneObject("spawned").AddComponent(new Recorder { Id = "spawned" });
    }

    [Fact]
    public void A_component_made_in_a_Start_starts_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        new SceneObject("spawner").AddComponent<Spawner>();
        host.Step();
        // The spawner records nothing itself, so the list opens with the spawned object. Later
        // entries are left out of the exact comparison.
        Assert.Equal(["spawned.Awake", "spawned.OnEnable", "spawned.Start"], Recorder.Log.Take(3));
        Assert.Contains("spawned.Update", Recorder.Log);
    }

    sealed class Thrower : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates tells how often the engine called it even though no
        /// call finishes.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_is_logged_once_with_object_and_component_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var cap = Log.Capture();
        var bad = new SceneObject("Broken").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent(new Recorder { Id = "g" });
        host.Step(3);
        // Three calls but one error line: a component that throws keeps being updated, and just
        // the repeats of its message are dropped.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, Recorder.Log.Count(l => l == "g.Update"));
        var errors = cap.Messages(LogLevel.Error).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("Thrower", line);
        Assert.Contains("'Broken'", line);
        Assert.Contains("boom", line);
    }

    sealed class FailingSystem : IEngineSystem
    {
        public int Frames;
        /// <summary>
        /// Fails in each frame after counting it, like Thrower, but as an engine system with no
        /// scene object to name in the log.
        /// </summary>
        public void Animate(float deltaTime) { Frames++; throw new InvalidOperationException("system boom"); }
    }

    [Fact]
    public void A_failing_system_is_logged_once_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var cap = Log.Capture();
        var system = host.Engine.AddSystem(new FailingSystem());
        new SceneObject("good").AddComponent(new Recorder { Id = "g" });
        host.Step(3);
        Assert.Equal(3, system.Frames);
        Assert.Equal(3, Recorder.Log.Count(l => l == "g.LateUpdate"));
        var line = Assert.Single(cap.Messages(LogLevel.Error));
        // The line names the step and the system's type, which is what a maintainer has to find
        // the failure by.
        Assert.Contains("Animate of FailingSystem", line);
        Assert.Contains("system boom", line);
    }

    [Fact]
    public void An_ownerless_failure_is_logged_once_per_engine()
    {
        // The capture is opened outside the loop so that it spans both engines. Four failures give
        // two lines, one per engine, so a new engine does not inherit what an earlier one had
        // already logged.
        using var cap = Log.Capture();
        for (int engine = 0; engine < 2; engine++)
        {
            using var host = new HeadlessHost();
            for (int i = 0; i < 2; i++) Engine.Guard(null, "ownerless probe", () => throw new InvalidOperationException("boom"));
        }
        Assert.Equal(2, cap.Messages(LogLevel.Error).Count(m => m.Contains("ownerless probe")));
    }

    /// <summary>
    /// Puts its number in the message, so equal numbers fail alike and different numbers fail
    /// differently.
    /// </summary>
    sealed class NumberedThrower : Component
    {
        public int Number, Updates;
        protected internal override void Update() { Updates++; throw new InvalidOperationException($"boom {Number}"); }
    }

    // Objects made during play fail the same way many times over, or with a message of their own:
    // neither may grow the log, or the set behind it, with play time.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failures_are_logged_once_per_type_and_site_and_at_most_up_to_the_limit(bool fromTweens)
    {
        using var host = new HeadlessHost();
        using var cap = Log.Capture();
        var throwers = new List<NumberedThrower>();
        // Makes one failing object, with the failure either in a tween's update callback or in a
        // component's Update. Object name and message both carry the number.
        void Spawn(int number)
        {
            var o = new SceneObject($"prop {number}");
            if (fromTweens) o.Transform.MoveLocalAxisTo(Axis.X, 1, 10f).OnUpdate(() => throw new InvalidOperationException($"boom {number}"));
            else throwers.Add(o.AddComponent(new NumberedThrower { Number = number }));
        }

        // Five objects with the same name and message, failing over two frames, must share one
        // line.
        for (int i = 0; i < 5; i++) Spawn(0);
        host.Step(2);
        var line = Assert.Single(cap.Messages(LogLevel.Error));
        Assert.Contains("'prop 0'", line);

        // Each number from 1 up brings a new message. With "boom 0" that makes Limit + 11
        // different ones, of which Limit are logged, followed by one closing line with
        // LimitMessage: Limit + 1 in all.
        for (int i = 1; i <= FailureLog.Limit + 10; i++) Spawn(i);
        host.Step(3);
        var errors = cap.Messages(LogLevel.Error).ToList();
        Assert.Equal(FailureLog.Limit + 1, errors.Count);
        Assert.Contains(FailureLog.LimitMessage, errors[^1]);
        Assert.All(errors.SkipLast(1), m => Assert.DoesNotContain(FailureLog.LimitMessage, m));
        // The first five components have run 5 frames and the later ones 3. Reaching the limit
        // silences the log but does not stop the components.
        if (!fromTweens) Assert.All(throwers, t => Assert.True(t.Updates >= 3));
    }

    [Fact]
    public void Physics_steps_follow_elapsed_time_and_a_long_stall_is_clamped()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        new SceneObject("a").AddComponent(new Recorder { Id = "a" });
        host.Step(2); // 0.1 s → 5 steps
        Assert.Equal(5, Recorder.Log.Count(l => l == "a.FixedUpdate"));
        Recorder.Log.Clear();
        // Tick is called directly to pass one huge frame time. At 0.02 s a step, 30 s would take
        // 1,500 steps without the clamp.
        host.Engine.Tick(30f); // a 30 s stall
        int steps = Recorder.Log.Count(l => l == "a.FixedUpdate");
        // The lower bound of 1 also rules out skipping physics altogether after a stall.
        Assert.InRange(steps, 1, host.Engine.MaxPhysicsStepsPerFrame);
    }

    [Fact]
    public void Quit_tells_every_component_then_destroys()
    {
        // No using here, because Dispose is the quit under test and is called by hand below.
        var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.AddComponent(new Recorder { Id = "p" });
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent(new Recorder { Id = "c" });
        child.SetActive(false);
        host.Step();
        Recorder.Log.Clear();
        host.Dispose();
        Assert.Contains("p.Quit", Recorder.Log);
        Assert.Contains("p.OnDestroy", Recorder.Log);
        // IndexOf gives -1 for a missing entry, which would pass this comparison, so the two
        // Contains checks above are needed.
        Assert.True(Recorder.Log.IndexOf("p.Quit") < Recorder.Log.IndexOf("p.OnDestroy"));
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
    }
}
