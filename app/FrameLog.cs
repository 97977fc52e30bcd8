using System.Globalization;
using System.Text;

namespace Forgerun.App;

/// <summary>
/// One line per frame to a file (frame number, phase, frame time in ms, managed memory in KB, managed
/// bytes the frame thread allocated since the last frame in KB) and the frame-time figures for the whole run and for the
/// frames after the first level loaded, with the allocation rate (frame thread and all threads) and the collections of each generation
/// over those frames, with the time the collections paused the program. The line is formatted without allocating, so the allocation column shows the game's.
/// Frame times go into a fixed histogram (0.01 ms steps up to 1 s), so a run of any length costs
/// the same memory and the log itself does not disturb memory measurements. Main thread only;
/// the file is closed by <see cref="Dispose"/>.
/// </summary>
public sealed class FrameLog : IDisposable
{
    const double Step = 0.01;
    const int Buckets = 100_000;
    readonly StreamWriter writer;
    readonly StringBuilder line = new(64);
    readonly Times all = new(), loaded = new(), tick = new(), draw = new(), present = new();
    long loadedAllocated, loadedAllocatedMax, loadedAllThreads;
    readonly int[] collectionsAtLoad = new int[3];
    readonly int[] collectionsAtEnd = new int[3];
    TimeSpan pausedAtLoad, pausedAtEnd;

    FrameLog(StreamWriter writer) { this.writer = writer; }

    /// <summary>Opens (replaces) <paramref name="path"/>; null and a message when it cannot be written.</summary>
    public static FrameLog? Open(string path, out string? error)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var w = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 1 << 16);
            w.WriteLine("# frame phase frame_ms managed_kb allocated_kb [tick_ms draw_ms present_ms, in the window]");
            error = null;
            return new FrameLog(w);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the frame log '{path}' cannot be written: {e.Message}";
            return null;
        }
    }

    /// <summary>Frames recorded after the first level loaded (see <see cref="Record"/>).</summary>
    public long LoadedFrames => loaded.Count;

    /// <summary>
    /// One frame. In the window <paramref name="split"/> tells where its time went (engine tick,
    /// draw calls, present); those figures are summed up for the frames after the first level loaded.
    /// </summary>
    public void Record(int frame, string phase, double milliseconds, long managedBytes, bool afterFirstLevel, (double Tick, double Draw, double Present)? split = null, long allocatedBytes = 0, long allThreadsAllocatedBytes = 0)
    {
        var inv = CultureInfo.InvariantCulture;
        line.Clear();
        line.Append(frame).Append(' ').Append(phase).Append(' ')
            .Append(inv, $"{milliseconds:0.000}").Append(' ')
            .Append(managedBytes / 1024).Append(' ').Append(allocatedBytes / 1024);
        if (split is var (t, d, p))
        {
            line.Append(inv, $" {t:0.000} {d:0.000} {p:0.000}");
            if (afterFirstLevel) { tick.Add(t); draw.Add(d); present.Add(p); }
        }
        writer.WriteLine(line);
        all.Add(milliseconds);
        if (afterFirstLevel)
        {
            if (loaded.Count == 0)
            {
                for (int g = 0; g < 3; g++) collectionsAtLoad[g] = GC.CollectionCount(g);
                pausedAtLoad = GC.GetTotalPauseDuration();
            }
            loaded.Add(milliseconds);
            loadedAllocated += allocatedBytes;
            loadedAllThreads += allThreadsAllocatedBytes;
            loadedAllocatedMax = Math.Max(loadedAllocatedMax, allocatedBytes);
            for (int g = 0; g < 3; g++) collectionsAtEnd[g] = GC.CollectionCount(g);
            pausedAtEnd = GC.GetTotalPauseDuration();
        }
    }

    /// <summary>The figures, as printed on exit.</summary>
    public string Summary()
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"frame times: {all.Count} frames, p50 {all.Percentile(0.5):0.00} ms, p99 {all.Percentile(0.99):0.00} ms, max {all.Max:0.00} ms");
        if (loaded.Count > 0)
            s.Append(CultureInfo.InvariantCulture, $"; after the first level loaded: {loaded.Count} frames, p50 {loaded.Percentile(0.5):0.00} ms, p99 {loaded.Percentile(0.99):0.00} ms, max {loaded.Max:0.00} ms, {loaded.Over(50.0)} over 50 ms");
        if (loaded.Count > 0)
            s.Append(CultureInfo.InvariantCulture, $"; allocated per frame {loadedAllocated / (double)loaded.Count / 1024:0.0} KB on average on the frame thread (at most {loadedAllocatedMax / 1024.0:0.0} KB), {loadedAllThreads / (double)loaded.Count / 1024:0.0} KB on all threads; collections gen 0 {collectionsAtEnd[0] - collectionsAtLoad[0]}, gen 1 {collectionsAtEnd[1] - collectionsAtLoad[1]}, gen 2 {collectionsAtEnd[2] - collectionsAtLoad[2]}, {(pausedAtEnd - pausedAtLoad).TotalMilliseconds:0.0} ms paused in them");
        if (tick.Count > 0)
            s.Append(CultureInfo.InvariantCulture, $"; of which tick p50 {tick.Percentile(0.5):0.00} / p99 {tick.Percentile(0.99):0.00} ms, draw calls p50 {draw.Percentile(0.5):0.00} / p99 {draw.Percentile(0.99):0.00} ms, present p50 {present.Percentile(0.5):0.00} / p99 {present.Percentile(0.99):0.00} ms");
        return s.ToString();
    }

    public void Dispose() => writer.Dispose();

    sealed class Times
    {
        readonly int[] counts = new int[Buckets + 1];
        public long Count;
        public double Max;

        public void Add(double ms)
        {
            if (!double.IsFinite(ms) || ms < 0) ms = 0;
            counts[(int)Math.Min(Buckets, ms / Step)]++;
            Count++;
            if (ms > Max) Max = ms;
        }

        /// <summary>The nearest-rank percentile, to the histogram's step (the top bucket reports the maximum).</summary>
        public double Percentile(double p)
        {
            if (Count == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(p * Count));
            long seen = 0;
            for (int i = 0; i <= Buckets; i++)
            {
                seen += counts[i];
                if (seen >= rank) return i == Buckets ? Max : Math.Min(Max, (i + 1) * Step);
            }
            return Max;
        }

        public long Over(double ms)
        {
            long n = 0;
            for (int i = (int)Math.Min(Buckets, ms / Step) + 1; i <= Buckets; i++) n += counts[i];
            return n;
        }
    }
}
