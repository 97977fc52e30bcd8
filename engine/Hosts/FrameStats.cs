using System.Globalization;

namespace Kiln.Hosts;

/// <summary>
/// The figures of the frame-time overlay: frames are summed up and the shown averages change
/// twice a second, so the numbers stay readable. Main thread only; holds no native resources.
/// </summary>
public sealed class FrameStats
{
    /// <summary>How often the shown averages are renewed, in seconds.</summary>
    public const double Period = 0.5;

    double sumFrame, sumTick, sumDraw, sumPresent, elapsed, worst;
    int frames;

    public double Fps { get; private set; }
    public double FrameMs { get; private set; }
    public double WorstMs { get; private set; }
    public double TickMs { get; private set; }
    public double DrawMs { get; private set; }
    public double PresentMs { get; private set; }
    /// <summary>Whether any period has been summed up yet.</summary>
    public bool HasFigures { get; private set; }

    /// <summary>Adds one frame: its whole time in seconds and where it went, in milliseconds.</summary>
    public void Add(double frameSeconds, double tickMs, double drawMs, double presentMs)
    {
        if (!(frameSeconds > 0) || double.IsInfinity(frameSeconds)) return;
        double ms = frameSeconds * 1000.0;
        sumFrame += ms; sumTick += tickMs; sumDraw += drawMs; sumPresent += presentMs;
        worst = Math.Max(worst, ms);
        frames++;
        elapsed += frameSeconds;
        if (elapsed < Period) return;
        Fps = frames / elapsed;
        FrameMs = sumFrame / frames;
        WorstMs = worst;
        TickMs = sumTick / frames;
        DrawMs = sumDraw / frames;
        PresentMs = sumPresent / frames;
        HasFigures = true;
        sumFrame = sumTick = sumDraw = sumPresent = elapsed = worst = 0;
        frames = 0;
    }

    /// <summary>
    /// The overlay's text size in a <paramref name="width"/> × <paramref name="height"/> window:
    /// a 48th of the height (10 to 24 px), smaller where the widest line and its margins would
    /// run past the window's right edge (a narrow portrait window), but never under 8 px.
    /// <paramref name="measure"/> gives a line's width in pixels at a size.
    /// </summary>
    public static int TextSize(IReadOnlyList<string> lines, int width, int height, Func<string, int, int> measure)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(measure);
        int size = Math.Clamp(height / 48, 10, 24);
        // The panel's margins are half the size each side.
        while (size > MinTextSize && Widest(lines, size, measure) + size > width) size--;
        return size;
    }

    /// <summary>The smallest text size the overlay shrinks to.</summary>
    public const int MinTextSize = 8;

    static int Widest(IReadOnlyList<string> lines, int size, Func<string, int, int> measure)
    {
        int widest = 0;
        foreach (var line in lines) widest = Math.Max(widest, measure(line, size));
        return widest;
    }

    /// <summary>The overlay's lines: frame rate and time, where the time went, and what was drawn (<paramref name="sceneReused"/>: the unchanged scene was copied, not drawn).</summary>
    public string[] Lines(int drawn, int culled, int drawCalls, long triangles, bool multisampling, string renderer, bool sceneReused = false)
    {
        var c = CultureInfo.InvariantCulture;
        return
        [
            HasFigures
                ? string.Format(c, "{0:0} fps  {1:0.0} ms (worst {2:0.0})", Fps, FrameMs, WorstMs)
                : "measuring...",
            string.Format(c, "tick {0:0.0}  draw {1:0.0}  present {2:0.0} ms", TickMs, DrawMs, PresentMs),
            sceneReused
                ? string.Format(c, "{0} visible  {1} culled  scene reused", drawn, culled)
                : string.Format(c, "{0} drawn  {1} culled  {2} calls", drawn, culled, drawCalls),
            string.Format(c, "{0:N0} triangles  MSAA {1}", triangles, multisampling ? "on" : "off"),
            renderer.Length > 0 ? renderer : "renderer unknown",
        ];
    }
}
