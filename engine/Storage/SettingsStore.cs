using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kiln.Storage;

/// <summary>
/// The key-value settings store: string keys to string values, kept in memory and written as one
/// JSON object to <see cref="FilePath"/> whenever <see cref="Save"/> is called.
/// <para>
/// Saving is atomic: the new contents go to a newly created temp file in the same folder, are flushed
/// to the disk, and replace the file in one rename; the file being replaced is kept as
/// <see cref="BackupPath"/> (unless <see cref="HoldBackup"/> is set), and a backup that cannot be
/// kept only costs a warning. Loading recovers from a damaged or missing file by using the backup (a
/// damaged file is moved aside first); only regular files are read, so a pipe or a device where a
/// file belongs counts as damaged and never blocks. A folder that cannot be created or written into
/// turns the store into an in-memory one for the rest of the run.
/// </para>
/// <para>
/// Frequent writers call <see cref="SaveAtEndOfFrame"/> instead of <see cref="Save"/>: the engine running
/// on the calling thread writes the store once at the end of the frame and when it quits, so a burst
/// of changes costs one write and a crash loses at most the current frame.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the store holds managed memory only.</para>
/// <para><b>Threads:</b> every member takes one lock, so any thread may call it; the game uses it from
/// the frame thread.</para>
/// <para><b>Release:</b> nothing to release; no file stays open between calls.</para>
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>The file name the host uses inside the data folder.</summary>
    public const string DefaultFileName = "settings.json";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Values are often JSON themselves; relaxed escaping keeps their quotes readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly object gate = new();
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> buffer = new(4096);
    bool persistent;
    bool failureLogged;
    bool backupFailureLogged;
    bool savePending;
    bool holdBackup;

    /// <summary>
    /// The store of the engine running on this thread (<see cref="Engine.Settings"/>): the host gives
    /// it a file-backed store in the data folder, otherwise it is an in-memory one. Without an engine
    /// on the thread there is no default store and this throws.
    /// </summary>
    public static SettingsStore Default
    {
        get => Engine.Current.Settings;
        set => Engine.Current.Settings = value;
    }

    /// <summary>Opens the store kept in <paramref name="filePath"/> and loads it at once (see the class notes).</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        persistent = true;
        Load();
    }

    SettingsStore()
    {
        FilePath = "";
    }

    /// <summary>A store that never touches the disk: <see cref="Save"/> returns false and logs nothing.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>Full path of the store file; empty for an in-memory store.</summary>
    public string FilePath { get; }

    /// <summary>The previous contents of <see cref="FilePath"/>, kept by every save; empty for an in-memory store.</summary>
    public string BackupPath => FilePath.Length == 0 ? "" : FilePath + ".bak";

    string TempPath => FilePath + ".tmp";

    /// <summary>False for an in-memory store, and after the folder proved unreadable or unwritable.</summary>
    public bool IsPersistent { get { lock (gate) return persistent; } }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) values[key] = value;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    /// <summary>A snapshot of the keys in ordinal order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = values.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    /// <summary>True while a <see cref="SaveAtEndOfFrame"/> request has not been written yet.</summary>
    public bool SavePending { get { lock (gate) return savePending; } }

    /// <summary>
    /// Asks for the store to be written at the end of the current frame by the engine running on this
    /// thread; many requests in one frame make one write. Without an engine on the thread nothing would
    /// write it later, so it is written at once. Does nothing for a store that is not persistent.
    /// </summary>
    public void SaveAtEndOfFrame()
    {
        lock (gate)
        {
            if (!persistent || savePending) return;
            savePending = true;
        }
        if (Engine.CurrentOrNull is Engine engine) engine.SaveAtEndOfFrame(this);
        else SaveIfPending();
    }

    /// <summary>
    /// Writes the store if an end-of-frame save is pending (the engine calls it after each frame and
    /// when it quits); a write that fails is logged (once until one succeeds) and tried again on the
    /// store's next request.
    /// </summary>
    public void SaveIfPending()
    {
        lock (gate)
        {
            if (savePending) Save();
        }
    }

    /// <summary>
    /// Writes the whole store to disk now, even when nothing changed: callers flush on purpose.
    /// Returns false when it could not; the first failure is logged, later ones only after a save
    /// succeeded in between. A folder that cannot be created or written into is logged once and
    /// the store stays in memory from then on. A backup that cannot be kept (its name taken by a
    /// folder, say) does not stop the file being saved: that is warned about once, and the save succeeds.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            savePending = false;
            if (!persistent) return false;
            ReadOnlySpan<byte> data = Serialize();

            string folder = Path.GetDirectoryName(FilePath)!;
            FileStream temp;
            string tempPath;
            try
            {
                Directory.CreateDirectory(folder);
                temp = CreateTemp(out tempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GoInMemory($"Settings folder '{folder}' cannot be written ({OneLine(e.Message)}); settings stay in memory for this run.");
                return false;
            }

            try
            {
                using (temp)
                {
                    temp.Write(data);
                    temp.Flush(flushToDisk: true);
                }
                ReplaceFileWithTemp(tempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder took a new file, so this may pass later (disk full, file held by a scanner).
                TryDelete(tempPath);
                return ReportFailure($"Settings could not be saved to '{FilePath}': {OneLine(e.Message)}");
            }

            if (failureLogged) Log.Info($"Settings saved to '{FilePath}' again.");
            failureLogged = false;
            return true;
        }
    }

    /// <summary>
    /// While true, saves replace the file but leave the backup as it is: for a caller that mended what
    /// it loaded and wants the older copy kept until the mended values have proved themselves.
    /// </summary>
    public bool HoldBackup
    {
        get { lock (gate) return holdBackup; }
        set { lock (gate) holdBackup = value; }
    }

    /// <summary>
    /// A new temp file in the store's folder. Created, never opened: whatever already has the name
    /// (a pipe would block an open for writing) is removed if it can be, and a name that stays taken
    /// (a folder) is traded for a unique one.
    /// </summary>
    FileStream CreateTemp(out string path)
    {
        path = TempPath;
        TryDelete(path);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (attempt < 8 && (File.Exists(path) || Directory.Exists(path)))
            {
                path = $"{FilePath}.tmp-{Guid.NewGuid():N}";
            }
        }
    }

    void ReplaceFileWithTemp(string tempPath)
    {
        if (holdBackup || !File.Exists(FilePath))
        {
            File.Move(tempPath, FilePath, overwrite: true);
            return;
        }
        try
        {
            // On Linux and macOS this links the old file to the backup name and renames the temp over
            // the file, so the file name never points at a missing or half-written file.
            File.Replace(tempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            if (backupFailureLogged) Log.Info($"Settings backup '{BackupPath}' written again.");
            backupFailureLogged = false;
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Either the file system refuses File.Replace (some Windows ones do; a copy keeps the same
            // guarantees for the file itself) or the backup's name cannot take the old file. The file
            // is saved either way; only the backup is given up.
            string? problem = OneLine(e.Message);
            if (OperatingSystem.IsWindows())
            {
                try
                {
                    File.Copy(FilePath, BackupPath, overwrite: true);
                    problem = null;
                }
                catch (Exception c) when (c is IOException or UnauthorizedAccessException) { problem = OneLine(c.Message); }
            }
            File.Move(tempPath, FilePath, overwrite: true);
            if (problem != null && !backupFailureLogged)
                Log.Warning($"Settings backup '{BackupPath}' cannot be written ({problem}); '{FilePath}' was saved without it.");
            backupFailureLogged = problem != null;
        }
    }

    ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            writer.WriteStartObject();
            foreach (var key in keys) writer.WriteString(key, values[key]);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            bytes = ReadBounded(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // A first run, unless the backup is there: then the file was lost (deleted, or a crash
            // between the two renames of a save on a file system without atomic replace).
            if (File.Exists(BackupPath)) RestoreFromBackup($"Settings file '{FilePath}' is missing");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving over a file we could not read would destroy whatever it holds.
            GoInMemory($"Settings file '{FilePath}' cannot be read ({OneLine(e.Message)}); settings stay in memory for this run.");
            return;
        }

        if (TryParse(bytes, out var loaded, out string problem))
        {
            Fill(loaded);
            return;
        }

        string aside = CorruptPath();
        try
        {
            File.Move(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GoInMemory($"Settings file '{FilePath}' is damaged ({problem}) and cannot be moved aside ({OneLine(e.Message)}); settings stay in memory for this run.");
            return;
        }
        Log.Warning($"Settings file '{FilePath}' is damaged ({problem}); kept it as '{aside}'.");
        RestoreFromBackup(null);
    }

    /// <summary>Fills the store from the backup file and writes the main file again; <paramref name="reason"/> is logged first when given.</summary>
    void RestoreFromBackup(string? reason)
    {
        var backup = ReadBackup(out string? backupProblem);
        if (backup == null)
        {
            Log.Error(backupProblem == null
                ? $"No settings backup at '{BackupPath}'; starting with empty settings."
                : $"Settings backup '{BackupPath}' is damaged too ({backupProblem}); starting with empty settings.");
            return;
        }
        Fill(backup);
        Log.Warning((reason != null ? reason + "; s" : "S") + $"ettings restored from backup '{BackupPath}' ({backup.Count} keys).");
        // Put the file back now, so a run that never saves does not start empty next time.
        Save();
    }

    /// <summary>The backup file's contents, or null (with the problem, or null when there is no backup).</summary>
    Dictionary<string, string>? ReadBackup(out string? problem)
    {
        problem = null;
        byte[] bytes;
        try { bytes = ReadBounded(BackupPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (TryParse(bytes, out var loaded, out string p)) return loaded;
        problem = p;
        return null;
    }

    /// <summary>
    /// The value of <paramref name="key"/> in the backup file (the store as it was before the last
    /// save), or null when there is no readable backup or it lacks the key. For recovering one value
    /// that the main file lost.
    /// </summary>
    public string? GetBackupString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (FilePath.Length == 0) return null;
            var backup = ReadBackup(out _);
            return backup != null && backup.TryGetValue(key, out var value) ? value : null;
        }
    }

    void Fill(Dictionary<string, string> loaded)
    {
        foreach (var (key, value) in loaded) values[key] = value;
    }

    /// <summary>Largest settings file read; anything bigger is not a file this store wrote and counts as damaged.</summary>
    public const int MaxFileBytes = 16 << 20;

    // A file over the limit, or a pipe or device where the file belongs, reads as one of the markers
    // below, which the parser reports as damaged; neither is ever read (a pipe would block).
    static byte[] ReadBounded(string path)
    {
        using var stream = RegularFile.OpenRead(path);
        if (stream == null) return NotRegular;
        if (stream.Length > MaxFileBytes) return TooLarge;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // Told apart by reference, so two distinct arrays (an empty collection expression is one shared array).
    static readonly byte[] TooLarge = new byte[0];
    static readonly byte[] NotRegular = new byte[0];

    static bool TryParse(byte[] bytes, out Dictionary<string, string> result, out string problem)
    {
        result = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {Describe(root.ValueKind)}, not an object";
                return false;
            }
            foreach (var member in root.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the value of '{member.Name}' is {Describe(member.Value.ValueKind)}, not a string";
                    return false;
                }
                result[member.Name] = member.Value.GetString()!;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: text that parses but holds an unpaired surrogate escape.
            problem = ReferenceEquals(bytes, TooLarge) ? $"the file is larger than a settings file can be (at most {MaxFileBytes >> 20} MB)"
                : ReferenceEquals(bytes, NotRegular) ? "it is not a regular file but a pipe, socket or device"
                : bytes.Length == 0 ? "the file is empty" : OneLine(e.Message);
            return false;
        }
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        _ => kind.ToString().ToLowerInvariant(),
    };

    string CorruptPath()
    {
        string stamp = FilePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string path = stamp;
        for (int n = 1; File.Exists(path) || Directory.Exists(path); n++) path = $"{stamp}-{n}";
        return path;
    }

    void GoInMemory(string message)
    {
        persistent = false;
        Log.Error(message);
    }

    bool ReportFailure(string message)
    {
        if (!failureLogged) Log.Error(message);
        failureLogged = true;
        return false;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
