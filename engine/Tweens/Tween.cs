namespace Kiln.Tweens;

/// <summary>
/// One running animation of a value towards a target over a number of game seconds. Made by the
/// extension methods of <see cref="TweenExtensions"/> or by <see cref="To"/>; configured by chaining
/// (<c>transform.MoveTo(p, 1).SetDelay(0.5f).SetEase(Ease.OutBounce).OnComplete(Done)</c>).
/// <para>
/// Timing: a tween advances in the engine's tween phase (after updates, routines and delayed calls)
/// by the scaled frame time, so a paused game freezes it. A tween made before that phase advances
/// by the whole frame in the same frame; one made later (in a late update, or in another tween's
/// callback) first advances in the next frame. The start value is read when the tween starts, that
/// is at its first advance after the delay, not when it is made.
/// </para>
/// <para>
/// A tween of 0 seconds (or less) without a delay starts and finishes inside the call that makes it:
/// the final value is set before the call returns, and the tween is already complete.
/// Callbacks given to it afterwards run at once, inside the <see cref="OnUpdate"/> or
/// <see cref="OnComplete"/> call that gives them (so give the update one first). A delay or relative mode
/// chained onto it before any callback still applies: the delay puts the start value back and
/// sets the final value when the delay has passed; relative mode sets the final value again.
/// </para>
/// <para>
/// Lifetime: a tween dies with its target — the transform's object, the owner given to
/// <see cref="To"/> or to a fade, or a fade's component — when that is destroyed: it stops without
/// completing and calls nothing. Inactive objects keep their tweens running. Killing a tween from its
/// own callbacks and starting new tweens from them is safe. Handles are not reused: a finished
/// tween's handle stays finished, so keeping one and killing it later is always harmless.
/// Exceptions in callbacks, getters and setters are logged once per target and kind of failure,
/// and the frame goes on. Main thread only.
/// </para>
/// </summary>
public abstract class Tween : IWaitCondition
{
    /// <summary>The ease of a tween that was not given one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // Float sums of frame times fall a hair short of round durations (60 × 1/60 s).
    const double Epsilon = 1e-6;

    enum State : byte { Waiting, Running, Finishing, Completed, Killed }

    readonly TweenSystem system;
    readonly SceneObject? target;
    readonly Component? ownerComponent;
    State state;
    double elapsed;
    float delay;
    Action? onUpdate, onComplete;
    bool started, finishedInCall, callbackRan;

    private protected Tween(TweenSystem system, float seconds, SceneObject? target, Component? ownerComponent)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "the duration is not a number");
        this.system = system;
        this.target = target;
        this.ownerComponent = ownerComponent;
        Duration = seconds;
    }

    /// <summary>Seconds from start to end (0 or less: the tween finishes as soon as it starts).</summary>
    public float Duration { get; }
    public float Delay => delay;
    public Ease Ease { get; private set; } = DefaultEase;
    /// <summary>Whether the target is an offset added to the start value.</summary>
    public bool IsRelative { get; private set; }
    /// <summary>The object the tween lives and dies with (null for a free float tween).</summary>
    public SceneObject? Target => target;
    /// <summary>Waiting for its delay or running, and its target is alive.</summary>
    public bool IsActive => (state is State.Waiting or State.Running or State.Finishing) && !TargetGone;
    /// <summary>Reached its end (naturally or through <c>Kill(complete: true)</c>).</summary>
    public bool IsComplete => state == State.Completed;
    /// <summary>Its delay has passed and it has read its start value.</summary>
    public bool HasStarted => started;

    internal bool IsFinished => state is State.Completed or State.Killed;
    bool TargetGone => (target?.IsDestroyed ?? false) || (ownerComponent?.IsDestroyed ?? false);
    internal Component? OwnerComponent => ownerComponent;

    // ---- what each kind of tween does ----

    /// <summary>Reads the start value and works out the end value; false if that failed (the tween is then dropped).</summary>
    private protected abstract bool Begin();
    /// <summary>Works the end value out again from the start value (relative mode changed).</summary>
    private protected abstract void ComputeEnd();
    /// <summary>Writes the value at eased fraction <paramref name="e"/> (may leave 0..1 for overshooting eases).</summary>
    private protected abstract void Apply(float e);
    /// <summary>Writes the exact end value.</summary>
    private protected abstract void Finish();
    /// <summary>Writes the start value back.</summary>
    private protected abstract void WriteStart();

    // ---- making ----

    /// <summary>Tweens a float through a getter and a setter; with an owner it dies when the owner is destroyed.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float target, float seconds, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var system = TweenSystem.For(owner?.Engine ?? Engine.Current);
        return new FloatTween(system, getter, setter, target, seconds, owner).Launch();
    }

    /// <summary>Kills every live tween whose target is <paramref name="target"/> (optionally completing them); returns how many.</summary>
    public static int KillAll(SceneObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenSystem.For(target.Engine).KillAll(target, complete);
    }

    internal Tween Launch()
    {
        if (TargetGone) { state = State.Killed; return this; }
        if (Duration > 0f) { system.Add(this); return this; }
        // A 0 s tween takes effect before the caller's next line.
        if (!StartNow()) return this;
        finishedInCall = true;
        Complete();
        return this;
    }

    // ---- configuring ----

    /// <summary>Waits this many game seconds before starting. Set it before the tween starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay is 0 or more seconds");
        switch (state)
        {
            case State.Waiting: delay = seconds; return this;
            case State.Killed: return this;
            case State.Completed when finishedInCall && !callbackRan:
                if (seconds == 0f) return this;
                // It finished in its making call; turn it back into a waiting tween.
                WriteStart();
                started = false;
                finishedInCall = false;
                elapsed = 0;
                delay = seconds;
                state = State.Waiting;
                system.Add(this);
                return this;
            default: throw new InvalidOperationException("a tween's delay must be set before it starts");
        }
    }

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        Ease = ease;
        return this;
    }

    /// <summary>Makes the target an offset from the start value. Set it before the tween starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        switch (state)
        {
            case State.Waiting: IsRelative = relative; return this;
            case State.Killed: return this;
            case State.Completed when finishedInCall && !callbackRan:
                if (IsRelative == relative) return this;
                IsRelative = relative;
                ComputeEnd();
                Finish();
                return this;
            default: throw new InvalidOperationException("a tween's relative mode must be set before it starts");
        }
    }

    /// <summary>Runs <paramref name="action"/> after every change of the value (the last one included). Replaces an earlier one.</summary>
    public Tween OnUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onUpdate = action;
        if (state == State.Completed && finishedInCall) { callbackRan = true; RunUpdate(); }
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the tween completes, or at once if it has already completed. Replaces an earlier one.</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onComplete = action;
        if (state == State.Completed) { callbackRan = true; RunComplete(); }
        return this;
    }

    // ---- controlling ----

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end and completes (its callbacks run), unless its target is gone.</summary>
    public void Kill(bool complete = false)
    {
        switch (state)
        {
            case State.Completed or State.Killed: return;
            case State.Finishing: if (!complete) Drop(); return;
        }
        if (!complete || TargetGone) { Drop(); return; }
        if (state == State.Waiting && !StartNow()) return;
        Complete();
    }

    /// <summary>For a stepped routine: <c>yield return tween.WaitForCompletion();</c> resumes once the tween has completed or died.</summary>
    public IWaitCondition WaitForCompletion() => this;

    bool IWaitCondition.KeepWaiting => IsActive;

    // ---- running ----

    internal void Step(float deltaTime)
    {
        if (TargetGone) { Drop(); return; }
        elapsed += deltaTime;
        if (state == State.Waiting)
        {
            if (elapsed < delay - Epsilon) return;
            elapsed = Math.Max(0, elapsed - delay);
            if (!StartNow()) return;
        }
        if (elapsed >= Duration - Epsilon) { Complete(); return; }
        Apply(Easing.Evaluate(Ease, (float)(elapsed / Duration)));
        if (state != State.Running) return;
        RunUpdate();
    }

    /// <summary>Drops the tween if its target is gone (paused frames, when nothing advances).</summary>
    internal void CheckTarget()
    {
        if (!IsFinished && TargetGone) Drop();
    }

    bool StartNow()
    {
        state = State.Running;
        started = true;
        if (Begin()) return true;
        Drop();
        return false;
    }

    void Complete()
    {
        state = State.Finishing;
        Finish();
        RunUpdate();
        if (state != State.Finishing) return; // killed by its own update callback
        if (TargetGone) { Drop(); return; }
        state = State.Completed;
        RunComplete();
    }

    void Drop() => state = State.Killed;

    void RunUpdate()
    {
        var action = onUpdate;
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Fail("tween update", e); }
    }

    void RunComplete()
    {
        var action = onComplete;
        if (action == null) return;
        // Once only, also if OnComplete is given again later.
        onComplete = null;
        try { action(); }
        catch (Exception e) { Fail("tween completion", e); }
    }

    /// <summary>Logs a failure of game code run by this tween (once per target and kind).</summary>
    private protected void Fail(string where, Exception e) => system.ReportFailure(this, where, e);
}
