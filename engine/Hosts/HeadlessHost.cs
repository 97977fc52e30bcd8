using System.Numerics;

namespace Kiln.Hosts;

/// <summary>
/// Runs the engine without a window: fixed frame time, scripted input, a virtual screen. Tests
/// play the game through it.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the host owns its engine and the engine's scripted input.</para>
/// <para><b>Threads:</b> the thread that creates the host runs it: its engine is that thread's current
/// engine (see <see cref="Engine.Current"/>). Hosts on different threads share no game state.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> quits the engine (disposing it).</para>
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int screenWidth = 540, int screenHeight = 960, float frameTime = 1f / 60f, EngineSetup? setup = null)
    {
        Input = new ScriptedInput(screenWidth, screenHeight);
        Engine = new Engine(Input, setup);
        FrameTime = frameTime;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public float FrameTime { get; set; }

    /// <summary>Runs one frame (its queued input events included).</summary>
    public void Step() => Engine.Tick(FrameTime);

    public void Step(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Runs frames covering <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>
    /// Blocks until every job and background task the engine started has finished (see
    /// <see cref="BackgroundWork"/>), so the next frame sees all of it done. The hang guard (two
    /// minutes unless given) only stops a hang: it throws a <see cref="TimeoutException"/>.
    /// </summary>
    public void WaitForBackgroundWork(TimeSpan? hangGuard = null) => Engine.Background.WaitForIdle(hangGuard ?? TimeSpan.FromMinutes(2));

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, each frame after the background work started
    /// before it has finished: at most <paramref name="frames"/> frames, counted, never timed. False when
    /// the frames ran out first.
    /// </summary>
    public bool StepUntilSettled(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            WaitForBackgroundWork();
            Step();
        }
        return condition();
    }

    /// <summary>Runs <paramref name="frames"/> frames, each after the background work started before it has finished.</summary>
    public void StepSettled(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            WaitForBackgroundWork();
            Step();
        }
    }

    /// <summary>
    /// <see cref="StepUntilSettled"/> for at most <paramref name="timeoutSeconds"/> of game time (frames ×
    /// the frame time): for a condition that waits on the engine's workers (a mesh, a rebuild after a
    /// hit), which a busy machine finishes later in frames but never later in this count.
    /// </summary>
    public bool RunUntilSettled(Func<bool> condition, float timeoutSeconds = 10f) => StepUntilSettled(condition, FramesIn(timeoutSeconds));

    int FramesIn(float seconds) => (int)MathF.Ceiling(seconds / FrameTime);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; false if <paramref name="timeoutSeconds"/> of game
    /// time passed first. Frames do not wait for background work (see <see cref="RunUntilSettled"/>).
    /// </summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        int limit = FramesIn(timeoutSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A press and release at a screen point inside one frame, then that frame runs.</summary>
    public void Tap(Vector2 screen)
    {
        Input.Press(screen).Release(screen).NextFrame();
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves over <paramref name="frames"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.Press(from).NextFrame();
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames)).NextFrame();
            Step();
        }
        Input.Release(to).NextFrame();
        Step();
    }

    /// <summary>Presses at a point and keeps holding (the press frame runs).</summary>
    public void PressAt(Vector2 screen) { Input.Press(screen).NextFrame(); Step(); }
    public void MoveTo(Vector2 screen) { Input.MoveTo(screen).NextFrame(); Step(); }
    public void ReleaseAt(Vector2 screen) { Input.Release(screen).NextFrame(); Step(); }
    public void PressKey(Key key) { Input.TapKey(key).NextFrame(); Step(); }

    public void Dispose() => Engine.Dispose();
}
