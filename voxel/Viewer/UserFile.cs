using System.Runtime.InteropServices;

namespace Shardforge;

/// <summary>
/// Reads a file a user names, which may be anything: only a regular file is opened (a device such
/// as /dev/zero never ends, a FIFO blocks the open until someone writes), and only up to a size
/// limit checked before reading.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> stateless; any thread may call it.</para>
/// </remarks>
static class UserFile
{
    /// <summary>
    /// The whole content of <paramref name="path"/>, or false with a message for the user: missing,
    /// not a regular file, larger than <paramref name="maxBytes"/> or unreadable.
    /// </summary>
    public static bool TryRead(string path, long maxBytes, out byte[]? bytes, out string? error)
    {
        bytes = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "Cannot open " + path + ": " + e.Message.ReplaceLineEndings(" ");
            return false;
        }

        if (!TryKind(full, out var kind, out long size))
        {
            error = "File not found: " + path;
            return false;
        }
        if (kind != Kind.Regular)
        {
            error = path + " is " + (kind == Kind.Directory ? "a folder" : "not a regular file (a device, pipe or socket)") + "; only files can be opened.";
            return false;
        }
        if (size > maxBytes)
        {
            error = path + " is " + Megabytes(size) + "; files up to " + Megabytes(maxBytes) + " can be opened.";
            return false;
        }

        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // Read what the size said and not a byte more, even if the file grows meanwhile.
            var buffer = new byte[size];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            bytes = read == buffer.Length ? buffer : buffer.AsSpan(0, read).ToArray();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException
                ? "File not found: " + path
                : "Cannot open " + path + ": " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> names an existing regular file (not a folder, device, pipe or socket).</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            return TryKind(Path.GetFullPath(path), out var kind, out _) && kind == Kind.Regular;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    static string Megabytes(long bytes) => bytes < 1024 * 1024
        ? bytes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " bytes"
        : (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    enum Kind { Regular, Directory, Other }

    static bool TryKind(string full, out Kind kind, out long size)
    {
        kind = Kind.Other;
        size = 0;
        if (OperatingSystem.IsLinux()) return TryLinux(full, out kind, out size);
        if (Directory.Exists(full))
        {
            kind = Kind.Directory;
            return true;
        }
        var info = new FileInfo(full);
        if (!info.Exists) return false;
        kind = (info.Attributes & FileAttributes.Device) != 0 ? Kind.Other : Kind.Regular;
        size = info.Length;
        return true;
    }

    // statx has one layout on every Linux architecture, unlike stat.
    const int AtFdCwd = -100;
    const uint StatxType = 0x1, StatxSize = 0x200;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    static bool TryLinux(string full, out Kind kind, out long size)
    {
        kind = Kind.Other;
        size = 0;
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, full, 0, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without statx: the file system's own view, which has no device type.
            var info = new FileInfo(full);
            if (Directory.Exists(full)) kind = Kind.Directory;
            else if (info.Exists) { kind = Kind.Regular; size = info.Length; }
            else return false;
            return true;
        }
        if (result != 0) return false;
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        kind = mode switch { 0x8000 => Kind.Regular, 0x4000 => Kind.Directory, _ => Kind.Other };
        size = BitConverter.ToInt64(buffer, 40);
        return true;
    }
}
