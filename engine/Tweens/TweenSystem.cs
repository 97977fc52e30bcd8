namespace Kiln.Tweens;

/// <summary>
/// Advances an engine's tweens in its tween phase. Added to the engine on first use of a tween.
/// Main thread only. Stepping does not allocate: the list of live tweens is compacted in place,
/// and tweens made during a step wait at its end until the next frame.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    readonly List<Tween> tweens = new(64);
    readonly FailureLog failures = new();

    /// <summary>The tween system of <paramref name="engine"/>, added on first use.</summary>
    public static TweenSystem For(Engine engine) => engine.GetOrAddSystem(static () => new TweenSystem());

    /// <summary>Tweens that are waiting or running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    void IEngineSystem.Animate(float deltaTime)
    {
        // Tweens added by callbacks land past n and start next frame.
        int n = tweens.Count;
        if (deltaTime > 0f)
        {
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.IsFinished) t.Step(deltaTime);
            }
        }
        else
        {
            for (int i = 0; i < n; i++) tweens[i].CheckTarget();
        }
        Compact();
    }

    void IEngineSystem.Shutdown()
    {
        foreach (var t in tweens) t.Kill();
        tweens.Clear();
    }

    internal int KillAll(SceneObject target, bool complete)
    {
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.Target != target || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsFinished) tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    internal void ReportFailure(Tween tween, string where, Exception e)
    {
        // A component owner gets the engine's own rule and wording.
        if (tween.OwnerComponent is { } owner) { Engine.ReportFailure(owner, where, e); return; }
        if (!failures.IsFirst(tween.GetType(), where, e)) return;
        string on = tween.Target != null ? $" on '{tween.Target.Name}'" : "";
        Log.Error($"{where}{on} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
