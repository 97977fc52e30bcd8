namespace Kiln.Storage;

/// <summary>
/// Reads files shipped with the app, below one root folder (the app's assets/ folder). Paths are
/// relative with '/' separators; a path that is rooted, names a drive, uses '\' or ':', or resolves
/// outside the root is refused: it is treated as not found and a warning names it.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> holds only its root path.</para>
/// <para><b>Threads:</b> immutable after construction, so any thread may use it; <see cref="Request"/>
/// reads on the thread pool.</para>
/// <para><b>Release:</b> nothing to release; no file stays open between calls.</para>
/// </remarks>
public sealed class PackagedFiles
{
    readonly string rootWithSeparator;

    public PackagedFiles(string rootDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootDirectory);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
    }

    static readonly Lazy<PackagedFiles> app = new(() => new PackagedFiles(Path.Combine(AppContext.BaseDirectory, "assets")));

    /// <summary>The assets/ folder next to the running assembly, where the build copies the packaged files.</summary>
    public static PackagedFiles App => app.Value;

    /// <summary>
    /// The reader of the engine running on this thread (<see cref="Engine.Files"/>); without one,
    /// <see cref="App"/>. Setting it sets the engine's (and needs an engine on the thread).
    /// </summary>
    public static PackagedFiles Default
    {
        get => Engine.CurrentOrNull?.Files ?? App;
        set => Engine.Current.Files = value;
    }

    /// <summary>Full path of the root folder, without a trailing separator.</summary>
    public string Root { get; }

    public bool Exists(string relativePath)
    {
        string? full = Resolve(relativePath);
        return full != null && File.Exists(full);
    }

    /// <summary>The file as UTF-8 text (a byte order mark is honoured); null when missing, refused or unreadable.</summary>
    public string? ReadText(string relativePath)
    {
        string? full = Resolve(relativePath);
        return full == null ? null : Read(relativePath, () => File.ReadAllText(full));
    }

    /// <summary>
    /// The file as UTF-8 text when it holds at most <paramref name="maxBytes"/> bytes; null when
    /// missing, refused, unreadable or larger (then <paramref name="tooLarge"/> is set and nothing
    /// beyond the cap is read).
    /// </summary>
    public string? ReadText(string relativePath, long maxBytes, out bool tooLarge)
    {
        tooLarge = false;
        string? full = Resolve(relativePath);
        if (full == null) return null;
        bool larger = false;
        // A file too large reads as an empty text here; the flag tells the two apart.
        string? text = Read(relativePath, () => BoundedText.Read(full, maxBytes, out larger) ?? "");
        tooLarge = larger;
        return larger ? null : text;
    }

    /// <summary>The file's bytes; null when missing, refused or unreadable.</summary>
    public byte[]? ReadBytes(string relativePath)
    {
        string? full = Resolve(relativePath);
        return full == null ? null : Read(relativePath, () => File.ReadAllBytes(full));
    }

    /// <summary>
    /// Starts reading the file on the thread pool. The path is checked here, on the calling thread:
    /// a refused path gives a request that is already done and failed.
    /// </summary>
    public AssetRequest Request(string relativePath)
    {
        string? full = Resolve(relativePath);
        if (full == null) return AssetRequest.Failed(relativePath, $"packaged file path '{relativePath}' refused");
        return AssetRequest.Start(relativePath, () => File.ReadAllBytes(full));
    }

    /// <summary>The full path for <paramref name="relativePath"/>, or null (with a warning) when it is refused.</summary>
    internal string? Resolve(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        string? problem = Check(relativePath);
        string? full = null;
        if (problem == null)
        {
            full = Path.GetFullPath(Path.Combine(Root, relativePath));
            // The segment walk already keeps '..' inside; this catches whatever the platform's own
            // path rules would still resolve elsewhere.
            if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) problem = "it resolves outside the packaged files";
        }
        if (problem == null) return full;
        Log.Warning($"Packaged file path '{relativePath}' refused: {problem}.");
        return null;
    }

    static string? Check(string path)
    {
        if (path.Length == 0) return "it is empty";
        if (path.Contains('\0')) return "it contains a null character";
        if (path.Contains('\\')) return "use '/' as the separator";
        if (path.Contains(':')) return "drive letters and ':' are not allowed";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "it is rooted";

        int depth = 0;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                if (--depth < 0) return "it leaves the packaged files";
            }
            else depth++;
        }
        if (depth == 0) return "it names the packaged files folder itself";
        return null;
    }

    static T? Read<T>(string relativePath, Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Packaged file '{relativePath}' cannot be read: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
    }
}
