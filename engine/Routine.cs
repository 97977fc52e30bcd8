/*
 * Steps IEnumerator bodies across frames: Start runs a body up to its first wait, and the two
 * resume methods continue those whose wait is over. A Routine keeps a stack of enumerators, so a
 * yielded IEnumerator runs like a nested call, together with the value last yielded. Ending a
 * routine means clearing IsRunning; its entry stays listed until the sweep after a resume pass
 * drops it and lowers the owner's LiveRoutines.
 */
using System.Collections;

namespace Kiln;

/// <summary>Handle of a running stepped routine; <see cref="Stop"/> ends it before its next step.</summary>
public sealed class Routine : IWaitCondition
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;          // what the top frame yielded
    internal float WakeTime;           // for seconds waits
    internal Routine? WaitingFor;      // nested routine started with StartRoutine and yielded

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    /// <summary>
    /// Lets one routine yield another and wait until that one has ended.
    /// </summary>
    bool IWaitCondition.KeepWaiting => IsRunning;

    /// <summary>
    /// Clears the flag only: a body that stops itself still runs on to its next yield.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Runs stepped routines on the main thread at their place in the frame.</summary>
internal sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Routine> running = new();
    readonly List<Routine> added = new();
    bool walking;

    public RoutineRunner(Engine engine) { this.engine = engine; }

    public int Count => running.Count + added.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on '{owner.Name}': its object is inactive");
        var r = new Routine(owner, body);
        // The first step runs at once, like the usual engines do.
        Step(r, fromPhysics: false);
        // A body that finished in its first step is never listed or counted. During a pass new
        // routines go to the side list, because the index loop in Resume would otherwise reach
        // them and step them twice in one pass.
        if (r.IsRunning)
        {
            (walking ? added : running).Add(r);
            owner.LiveRoutines++;
        }
        return r;
    }

    /// <summary>
    /// Flags the routines instead of removing them, since a routine's own step may call this while
    /// the list is being walked.
    /// </summary>
    public void StopAll(Component owner)
    {
        // Most components run no routine: skip the scan (destroying many objects stays linear).
        if (owner.LiveRoutines == 0) return;
        foreach (var r in running) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in added) if (r.Owner == owner) r.IsRunning = false;
    }

    public void ResumeFrame() => Resume(fromPhysics: false);
    public void ResumePhysicsStep() => Resume(fromPhysics: true);

    void Resume(bool fromPhysics)
    {
        walking = true;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var r = running[i];
                if (!r.IsRunning || r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
                // Physics waits resume only in the physics pass and other waits only in the frame
                // pass.
                bool physicsWait = r.Waiting is Wait.PhysicsStepMarker;
                if (physicsWait != fromPhysics) continue;
                if (IsStillWaiting(r)) continue;
                Step(r, fromPhysics);
            }
        }
        finally
        {
            walking = false;
            running.RemoveAll(RemoveEnded);
            // Merged routines are swept again because one may have been stopped after it was
            // added.
            if (added.Count > 0) { running.AddRange(added); added.Clear(); running.RemoveAll(RemoveEnded); }
        }
    }

    /// <summary>
    /// Lowers the owner's count as a side effect, so it must see each ended routine once, as it is
    /// removed.
    /// </summary>
    static readonly Predicate<Routine> RemoveEnded = static r =>
    {
        if (r.IsRunning) return false;
        r.Owner.LiveRoutines--;
        return true;
    };

    bool IsStillWaiting(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return false;
            case WaitSeconds ws: return (ws.RealTime ? Time.RealElapsed : Time.Elapsed) < r.WakeTime;
            case Wait.PhysicsStepMarker: return false;
            case IWaitCondition cond:
                // A condition that throws ends its routine; returning true makes Resume skip the
                // step.
                try { return cond.KeepWaiting; }
                catch (Exception e) { Engine.ReportFailure(r.Owner, "routine wait", e); r.IsRunning = false; return true; }
            default: return false;
        }
    }

    void Step(Routine r, bool fromPhysics)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Engine.ReportFailure(r.Owner, "routine", e);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue; // the enclosing routine goes on in the same frame
            }
            var y = top.Current;
            // The nested body starts at once, without waiting for a frame.
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            if (y is WaitSeconds ws)
            {
                // With 10 s elapsed and a 0.5 s wait, the routine resumes in the first frame pass
                // at 10.5 s or later.
                r.WakeTime = (ws.RealTime ? Time.RealElapsed : Time.Elapsed) + ws.Duration;
                if (ws.Duration <= 0f) r.Waiting = null;
            }
            return;
        }
    }
}
