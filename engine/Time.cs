namespace Kiln;

/// <summary>Frame and physics time of the running engine. Main thread only.</summary>
public static class Time
{
    internal static TimeState S => Engine.Current.TimeState;

    /// <summary>Seconds the current frame advances the game (0 while paused).</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    /// <summary>Seconds of the frame regardless of pause.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Game seconds since start (stops while paused).</summary>
    public static float Elapsed => S.Elapsed;
    public static float RealElapsed => S.RealElapsed;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    /// <summary>The longest frame the game advances by; a longer stall is clamped so it does not run hundreds of physics steps.</summary>
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }
    public static int FrameCount => S.FrameCount;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    /// <summary>1 normally, 0 while the game is paused.</summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }
    public static bool InFixedStep => S.InFixedStep;
}

internal sealed class TimeState
{
    public float DeltaTime, UnscaledDeltaTime, Elapsed, RealElapsed;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public float TimeScale = 1f;
    public float FixedAccumulator;
    public int FrameCount;
    public int TargetFrameRate = 60;
    public bool InFixedStep;
}
