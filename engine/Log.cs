namespace Kiln;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The diagnostic log: lines go to standard error and, once <see cref="OpenFile"/> is called, to a
/// log file. Tests capture lines with <see cref="Capture"/>. The log is process-wide (one listener,
/// one file); a capture is not: it sees the lines of the code that opened it and of the tasks and
/// jobs that code starts, so tests running side by side never see each other's lines.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the log owns the open log file.</para>
/// <para><b>Threads:</b> any thread may write; lines are serialised under one lock.</para>
/// <para><b>Release:</b> <see cref="CloseFile"/> (or the next <see cref="OpenFile"/>) closes the file;
/// a write that fails drops the file and the log goes on to standard error alone.</para>
/// </remarks>
public static class Log
{
    // Also guards every capture list: lines arrive from any thread while a test reads them.
    internal static readonly object Gate = new();
    static StreamWriter? file;
    // The captures open in the calling code, innermost first: an async-local value, so it follows
    // the code into the tasks it starts; job workers take their job's (see CapturesOnWorker).
    static readonly AsyncLocal<CaptureLink?> captures = new();
    [ThreadStatic] static CaptureLink? workerCaptures;
    [ThreadStatic] static bool onWorker;

    internal sealed class CaptureLink(List<LogLine> lines, CaptureLink? outer)
    {
        public readonly List<LogLine> Lines = lines;
        public readonly CaptureLink? Outer = outer;
        public bool Closed;
    }

    /// <summary>The captures a job scheduled now should write to.</summary>
    internal static CaptureLink? CurrentCaptures => onWorker ? workerCaptures : captures.Value;

    internal static void EnterOnWorker(CaptureLink? link) { workerCaptures = link; onWorker = true; }
    internal static void LeaveOnWorker() { workerCaptures = null; onWorker = false; }

    /// <summary>When false, lines are not echoed to standard error (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Lowest level that is written anywhere.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = new LogLine(level, message);
        lock (Gate)
        {
            for (var c = CurrentCaptures; c != null; c = c.Outer)
                if (!c.Closed) c.Lines.Add(line);
            string text = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
            if (EchoToConsole) Console.Error.WriteLine(text);
            if (file != null)
            {
                try { file.WriteLine(text); }
                catch (IOException) { file = null; }
            }
        }
    }

    /// <summary>Appends every following line to <paramref name="path"/> (the folder is created).</summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = null;
                // A pipe at the log's name would block the program until something read it.
                var stream = Storage.RegularFile.OpenAppend(path);
                if (stream == null)
                {
                    Console.Error.WriteLine($"[WARN] log file {path} cannot be opened: it is not a regular file but a pipe, socket or device");
                    return false;
                }
                file = new StreamWriter(stream) { AutoFlush = true };
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"[WARN] log file {path} cannot be opened: {e.Message}");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    /// <summary>
    /// Collects every line the calling code writes until the returned scope is disposed, with the
    /// lines of the tasks and jobs it starts meanwhile.
    /// </summary>
    public static LogCapture Capture()
    {
        var list = new List<LogLine>();
        var link = new CaptureLink(list, captures.Value);
        captures.Value = link;
        return new LogCapture(list, () =>
        {
            lock (Gate) link.Closed = true;
            if (captures.Value == link) captures.Value = link.Outer;
        });
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}

public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Lines captured by <see cref="Log.Capture"/>; read them while the capture is open or after.</summary>
/// <remarks>
/// <para><b>Threads:</b> lines from any thread are added under the log's lock; any thread may read
/// <see cref="Lines"/>.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> stops the capture; the lines stay readable.</para>
/// </remarks>
public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines;
    readonly Action stop;

    internal LogCapture(List<LogLine> lines, Action stop) { this.lines = lines; this.stop = stop; }

    public IReadOnlyList<LogLine> Lines { get { lock (Log.Gate) return lines.ToArray(); } }
    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => stop();
}
