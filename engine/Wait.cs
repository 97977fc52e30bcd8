namespace Kiln;

/// <summary>Something a stepped routine can wait for: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>What a stepped routine yields to wait: <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Waits the given game seconds (paused time does not count).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);
    /// <summary>Waits real seconds, also while the game is paused.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);
    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly object PhysicsStep = new PhysicsStepMarker();
    /// <summary>Waits until <paramref name="condition"/> is true (checked once per frame).</summary>
    public static IWaitCondition Until(Func<bool> condition) => new Predicate(() => !condition());
    /// <summary>Waits while <paramref name="condition"/> is true.</summary>
    public static IWaitCondition While(Func<bool> condition) => new Predicate(condition);

    internal sealed class PhysicsStepMarker { }

    sealed class Predicate(Func<bool> keepWaiting) : IWaitCondition
    {
        public bool KeepWaiting => keepWaiting();
    }
}

/// <summary>A wait of a number of seconds, measured from the frame the routine yields it.</summary>
public sealed class WaitSeconds
{
    internal WaitSeconds(float seconds, bool realTime) { Duration = seconds; RealTime = realTime; }
    public float Duration { get; }
    public bool RealTime { get; }
}
