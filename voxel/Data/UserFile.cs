using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Shardforge;

/// <summary>
/// Reads a file a user names, which may be anything: only a regular file is opened (a device such
/// as /dev/zero never ends, a FIFO blocks the open until someone writes, a file of /proc or /sys is
/// made up as it is read and its size is no size), and only up to a size limit checked before
/// reading. When the path cannot be followed, the message says why (a link loop, a name or path too
/// long, a file where a folder should be, no permission) instead of calling the file missing.
/// Public because the sandbox's viewer reads the files a user names through it, as fragment files are read here.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> stateless; any thread may call it.</para>
/// </remarks>
public static class UserFile
{
    /// <summary>Longest name in a path and longest path the system follows, in bytes.</summary>
    const int MaxNameBytes = 255, MaxPathBytes = 4095;

    // Paths longer than this are shortened in messages (their middle left out), so that a message stays readable.
    const int ShownPathLength = 80;

    /// <summary>
    /// The whole content of <paramref name="path"/>, or false with a message for the user: missing,
    /// not a regular file, larger than <paramref name="maxBytes"/>, a path that cannot be followed, or unreadable.
    /// </summary>
    public static bool TryRead(string path, long maxBytes, out byte[]? bytes, out string? error)
    {
        bytes = null;
        string shown = Shown(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "Cannot open " + shown + ": " + e.Message.ReplaceLineEndings(" ");
            return false;
        }

        if (!TryKind(full, out var kind, out long size, out int errno))
        {
            error = Unfollowed(shown, full, errno);
            return false;
        }
        if (kind != Kind.Regular)
        {
            error = shown + " is " + kind switch
            {
                Kind.Directory => "a folder",
                Kind.Made => "not a regular file but one the system makes up as it is read (as in /proc and /sys)",
                _ => "not a regular file (a device, pipe or socket)",
            } + "; only files can be opened.";
            return false;
        }
        if (size > maxBytes)
        {
            error = shown + " is " + Megabytes(size) + "; files up to " + Megabytes(maxBytes) + " can be opened.";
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
                ? "File not found: " + shown
                : "Cannot open " + shown + ": " + e.Message.ReplaceLineEndings(" ");
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> names an existing regular file (not a folder, device, pipe, socket or a file of /proc or /sys).</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            return TryKind(Path.GetFullPath(path), out var kind, out _, out _) && kind == Kind.Regular;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Why the system could not follow <paramref name="full"/> to a file, from its error number.</summary>
    static string Unfollowed(string shown, string full, int errno)
    {
        const int NoEntry = 2, Access = 13, NotDirectory = 20, NameTooLong = 36, Loop = 40;
        switch (errno)
        {
            case Loop:
                return "Cannot open " + shown + ": too many levels of symbolic links (a link on the path leads round in a loop).";
            case NameTooLong:
                int longest = full.Split('/').Max(part => Encoding.UTF8.GetByteCount(part));
                return longest > MaxNameBytes
                    ? "Cannot open " + shown + ": name too long (a name in the path has " + longest.ToString("N0", CultureInfo.InvariantCulture) + " bytes; names may have up to " + MaxNameBytes + ")."
                    : "Cannot open " + shown + ": name too long (the path has " + Encoding.UTF8.GetByteCount(full).ToString("N0", CultureInfo.InvariantCulture) + " bytes; paths may have up to " + MaxPathBytes.ToString("N0", CultureInfo.InvariantCulture) + ").";
            case NotDirectory:
                return "Cannot open " + shown + ": a part of the path that should be a folder is a file.";
            case Access:
                return "Cannot open " + shown + ": permission denied (a folder on the path may not be searched).";
            case NoEntry:
            case 0:
                return "File not found: " + shown;
            default:
                return "Cannot open " + shown + ": " + Marshal.GetPInvokeErrorMessage(errno) + ".";
        }
    }

    static string Megabytes(long bytes) => bytes < 1024 * 1024
        ? bytes.ToString("N0", CultureInfo.InvariantCulture) + " bytes"
        : (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MB";

    /// <summary>The path as a message shows it: in full when short, else its start and its end.</summary>
    static string Shown(string path) =>
        path.Length <= ShownPathLength ? path : string.Concat(path.AsSpan(0, ShownPathLength / 2 - 2), " ... ", path.AsSpan(path.Length - (ShownPathLength / 2 - 3)));

    /// <summary>Regular: a stored file. Made: a file the system makes up as it is read (procfs, sysfs and their kin).</summary>
    enum Kind { Regular, Directory, Made, Other }

    static bool TryKind(string full, out Kind kind, out long size, out int errno)
    {
        kind = Kind.Other;
        size = 0;
        errno = 0;
        if (OperatingSystem.IsLinux()) return TryLinux(full, out kind, out size, out errno);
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

    [DllImport("libc", SetLastError = true, EntryPoint = "statfs")]
    static extern int Statfs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    // File systems whose files the kernel makes up as they are read: proc, sysfs, debugfs, tracefs,
    // securityfs, cgroup, cgroup2, configfs, efivarfs, bpf, pstore.
    static readonly long[] MadeUpFileSystems = [0x9fa0, 0x62656572, 0x64626720, 0x74726163, 0x73636673, 0x27e0eb, 0x63677270, 0x62656570, 0xde5e81e4, 0xcafe4a11, 0x6165676c];

    static bool TryLinux(string full, out Kind kind, out long size, out int errno)
    {
        kind = Kind.Other;
        size = 0;
        errno = 0;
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
        if (result != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return false;
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        kind = mode switch { 0x8000 => Kind.Regular, 0x4000 => Kind.Directory, _ => Kind.Other };
        size = BitConverter.ToInt64(buffer, 40);
        if (kind == Kind.Regular && IsMadeUp(full)) kind = Kind.Made;
        return true;
    }

    /// <summary>Whether <paramref name="full"/> lies on a file system whose files the kernel makes up as they are read.</summary>
    static bool IsMadeUp(string full)
    {
        var buffer = new byte[256];
        try
        {
            if (Statfs(full, buffer) != 0) return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        // f_type is the first field, a C long.
        long type = IntPtr.Size == 8 ? BitConverter.ToInt64(buffer, 0) : (uint)BitConverter.ToInt32(buffer, 0);
        return Array.IndexOf(MadeUpFileSystems, type) >= 0;
    }
}
