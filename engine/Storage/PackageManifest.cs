using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kiln.Storage;

/// <summary>
/// The list of packaged files a released build ships, with each file's size and SHA-256, kept as
/// <see cref="FileName"/> in the packaged files folder; one line per file, "HASH SIZE PATH", paths
/// relative with '/' and in ordinal order. The packager writes it; at start-up the application checks
/// the folder against it, so a missing, cut short or altered file is found before play instead of as
/// an invisible model or a silent sound. The manifest is itself outside input: a file that is too
/// large, holds malformed lines or paths that leave the folder is reported, never trusted.
/// </summary>
public static class PackageManifest
{
    public const string FileName = "MANIFEST.txt";
    /// <summary>A manifest larger than this is refused unread (a line is under 400 bytes).</summary>
    public const int MaxBytes = 4 << 20;
    /// <summary>The most files a manifest may list.</summary>
    public const int MaxFiles = 10_000;
    /// <summary>A listed file larger than this is refused before it is hashed.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Writes the manifest of every file below <paramref name="root"/> (the manifest itself left out).</summary>
    public static void Write(string root)
    {
        root = Path.GetFullPath(root);
        var lines = new StringBuilder();
        var paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => p != FileName)
            .Order(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(root, path));
            lines.Append(Convert.ToHexStringLower(SHA256.HashData(bytes))).Append(' ')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(path).Append('\n');
        }
        File.WriteAllText(Path.Combine(root, FileName), lines.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// What is wrong with the packaged files folder <paramref name="root"/>, as a sentence for the
    /// player, or null when it is complete. Without a manifest (a development build) the folder and
    /// the <paramref name="required"/> files must exist; with one, every listed file must be there
    /// with its size and hash.
    /// </summary>
    public static string? Problem(string root, IReadOnlyList<string> required)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(required);
        try
        {
            if (!Directory.Exists(root)) return $"the folder '{root}' is missing";
            var files = new PackagedFiles(root);
            string manifest = Path.Combine(root, FileName);
            if (!File.Exists(manifest))
            {
                foreach (string path in required)
                    if (!File.Exists(Path.Combine(files.Root, path))) return $"'{path}' is missing from '{root}'";
                return null;
            }
            if (new FileInfo(manifest).Length > MaxBytes) return $"its list of files '{FileName}' is larger than {MaxBytes} bytes";
            string[] lines = File.ReadAllText(manifest).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0) return $"its list of files '{FileName}' is empty";
            if (lines.Length > MaxFiles) return $"its list of files '{FileName}' names more than {MaxFiles} files";
            for (int i = 0; i < lines.Length; i++)
            {
                string? problem = CheckLine(files, lines[i].TrimEnd('\r'), i + 1);
                if (problem != null) return problem;
            }
            foreach (string path in required)
                if (!lines.Any(l => l.EndsWith(" " + path, StringComparison.Ordinal))) return $"'{path}' is not in its list of files '{FileName}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"'{root}' cannot be read ({e.Message})";
        }
    }

    static string? CheckLine(PackagedFiles files, string line, int number)
    {
        string[] parts = line.Split(' ', 3);
        if (parts.Length != 3 || parts[0].Length != 64 || !parts[0].All(Uri.IsHexDigit)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            return $"line {number} of its list of files '{FileName}' is malformed";
        string path = parts[2];
        string? full = files.Resolve(path);
        if (full == null) return $"line {number} of its list of files '{FileName}' names '{path}', which is not inside the folder";
        var info = new FileInfo(full);
        if (!info.Exists) return $"'{path}' is missing";
        if (info.Length != size) return $"'{path}' is {info.Length} bytes instead of {size}";
        if (size > MaxFileBytes) return $"'{path}' is larger than {MaxFileBytes} bytes";
        // Streamed: the memory a check takes does not grow with the files it reads.
        byte[] hash;
        using (var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            hash = SHA256.HashData(stream);
        if (!Convert.ToHexStringLower(hash).Equals(parts[0], StringComparison.OrdinalIgnoreCase)) return $"'{path}' is damaged (its content differs from the one shipped)";
        return null;
    }
}
