using System.Collections;
using System.Numerics;
using Kiln;

namespace Shardforge;

/// <summary>
/// The sandbox playing itself through the same mouse and keys an artist uses: in each mode (keys 1
/// to 4) it clicks the model a few times, turns the view by dragging, pans with a right drag, zooms
/// with the wheel towards the pointer, steps through the frames of a file without a scene, raises
/// the strength, then resets the models and the view with R, and quits after its round or after
/// <see cref="seconds"/> of play. Each step writes an <c>autoplay:</c> line to the log. Frame
/// thread only; the script's events reach the viewer at the start of the next frame.
/// </summary>
public sealed class ViewerAutoplay : Component
{
    public ScriptedInput? script;
    public ModelViewer? viewer;
    /// <summary>Game seconds after which it quits, finished or not.</summary>
    public float seconds = 120f;

    public bool Playing { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Hits whose new mesh was shown, in each mode (index = mode).</summary>
    public int[] HitsShown { get; } = new int[4];

    float started;
    double ownTotal, ownMax;
    int ownFrames;
    const int MaxOwnSamples = 100_000;
    readonly List<double> own = new();

    /// <summary>The viewer's own milliseconds a frame over the round: median, 99th percentile and longest.</summary>
    public (double P50, double P99, double Max) OwnWork
    {
        get
        {
            if (own.Count == 0) return (0, 0, 0);
            var sorted = own.OrderBy(x => x).ToArray();
            double At(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
            return (At(0.5), At(0.99), sorted[^1]);
        }
    }

    protected override void LateUpdate()
    {
        // The viewer's own share of each frame, next to what the frame log gives for the whole frame.
        if (!Playing || Finished || viewer == null) return;
        ownTotal += viewer.OwnMilliseconds;
        ownMax = Math.Max(ownMax, viewer.OwnMilliseconds);
        ownFrames++;
        if (own.Count < MaxOwnSamples) own.Add(viewer.OwnMilliseconds);
    }

    protected override void Start()
    {
        if (script == null || viewer == null) return;
        started = Time.Elapsed;
        StartRoutine(Play());
    }

    protected override void Update()
    {
        if (!Finished && Playing && Time.Elapsed - started > seconds) End("the time is up");
    }

    Vector2 Middle => new(script!.ScreenWidth / 2f, script.ScreenHeight / 2f);

    IEnumerator Play()
    {
        var s = script!;
        var v = viewer!;
        // Reading and building run on workers: waited for in real time, however fast the frames go.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!v.IsBuilt && v.Error == null && clock.Elapsed.TotalMinutes < 5) yield return null;
        if (!v.IsBuilt)
        {
            End(v.Error != null ? "the file cannot be shown: " + v.Error : "the models were not built after five minutes");
            yield break;
        }
        Playing = true;
        started = Time.Elapsed;
        Log.Info($"autoplay: sandbox on {Path.GetFileName(v.FilePath)} for {seconds:0} s, {v.ModelCount} model(s), {v.VoxelCount:N0} voxels");

        for (int mode = 0; mode < 4; mode++)
        {
            s.TapKey(Key.Digit1 + mode).NextFrame();
            yield return null;
            yield return null;
            // Mode 4 first prepares the fragments (read from the file's fragment file, or carved on a worker).
            clock.Restart();
            while (v.PreparingFragments && clock.Elapsed.TotalMinutes < 5) yield return null;
            foreach (var offset in new[] { Vector2.Zero, new Vector2(-25f, 15f), new Vector2(20f, -20f) })
                yield return Hit(mode, Middle + offset);
            Log.Info($"autoplay: key {mode + 1} ({ModelViewer.ModeName(v.Mode)}): {HitsShown[mode]} hits shown, {v.VoxelCount:N0} voxels left, debris {v.Debris.AliveCount}");
            yield return Drag(0, Middle + new Vector2(-80f, 0f), Middle + new Vector2(40f, 20f));
        }

        yield return Drag(1, Middle, Middle + new Vector2(50f, -30f));
        s.MoveTo(Middle).ScrollBy(2f).NextFrame();
        yield return null;
        s.ScrollBy(-2f).NextFrame();
        yield return null;
        Log.Info("autoplay: turned, panned and zoomed");
        for (int i = 1; i < Math.Min(v.FrameCount, 6); i++)
        {
            s.TapKey(Key.Right).NextFrame();
            yield return Wait.Seconds(0.2f);
        }
        if (v.FrameCount > 1) Log.Info($"autoplay: stepped to frame {v.Frame + 1} of {v.FrameCount}");
        s.TapKey(Key.Up).NextFrame();
        yield return null;
        yield return Hit((int)v.Mode, Middle);
        s.TapKey(Key.R).NextFrame();
        clock.Restart();
        while (v.VoxelCount != v.InitialVoxelCount && clock.Elapsed.TotalSeconds < 60) yield return null;
        Log.Info($"autoplay: R put back {v.VoxelCount:N0} of {v.InitialVoxelCount:N0} voxels");
        End("round done");
    }

    /// <summary>A click at <paramref name="at"/>, then the frames until its new mesh is shown (or it missed).</summary>
    IEnumerator Hit(int mode, Vector2 at)
    {
        var s = script!;
        var v = viewer!;
        var before = v.LastHit;
        s.Press(at).NextFrame();
        yield return null;
        s.Release(at).NextFrame();
        yield return null;
        yield return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (v.HitsPending && clock.Elapsed.TotalSeconds < 60) yield return null;
        if (!Equals(v.LastHit, before)) HitsShown[mode]++;
        yield return Wait.Seconds(0.3f);
    }

    IEnumerator Drag(int button, Vector2 from, Vector2 to)
    {
        var s = script!;
        s.Press(from, button).NextFrame();
        yield return null;
        for (int i = 1; i <= 10; i++)
        {
            s.MoveTo(Vector2.Lerp(from, to, i / 10f)).NextFrame();
            yield return null;
        }
        s.Release(to, button).NextFrame();
        yield return null;
    }

    void End(string why)
    {
        if (Finished) return;
        Finished = true;
        StopAllRoutines();
        Log.Info($"autoplay: sandbox ended ({why}) after {Time.Elapsed - started:0.0} s: hits shown by key 1 {HitsShown[0]}, 2 {HitsShown[1]}, 3 {HitsShown[2]}, 4 {HitsShown[3]}; "
            + $"the viewer's own work a frame (keys, picking, hit bookkeeping, counts, the corner text, fragment preparation) p50 {OwnWork.P50:0.000} ms, p99 {OwnWork.P99:0.00} ms, "
            + $"max {ownMax:0.00} ms, mean {ownTotal / Math.Max(1, ownFrames):0.000} ms over {ownFrames} frames");
        SceneObject.Engine.RequestQuit();
    }
}
