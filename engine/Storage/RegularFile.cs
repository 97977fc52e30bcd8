using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kiln.Storage;

/// <summary>
/// Opens files that may be anything at all: a pipe (FIFO) put where a file belongs would block an
/// ordinary open until something opens its other end, so on Linux and macOS the file is opened
/// without blocking and only a seekable file (a regular one) is handed back.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the caller owns the returned stream and disposes it.</para>
/// <para><b>Threads:</b> any thread; holds nothing.</para>
/// <para><b>Release:</b> a descriptor that is not handed back is closed before returning.</para>
/// </remarks>
internal static partial class RegularFile
{
    // open(2) flags O_RDONLY | O_NONBLOCK | O_CLOEXEC; null where the file system has no pipes to fear.
    // O_RDONLY and O_WRONLY are 0 and 1 on both.
    static readonly int? UnixOpenFlags =
        OperatingSystem.IsLinux() ? 0x800 | 0x80000
        : OperatingSystem.IsMacOS() ? 0x4 | 0x1000000
        : null;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    /// <summary>
    /// A read-only stream on <paramref name="path"/>, or null when it is there but is not a regular
    /// file (a pipe, a socket, a terminal). Throws as <see cref="FileStream"/> does when it is missing
    /// or cannot be read; a folder throws <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static FileStream? OpenRead(string path)
    {
        if (Directory.Exists(path)) throw new UnauthorizedAccessException($"'{path}' is a folder, not a file");
        if (UnixOpenFlags is not int flags) return Seekable(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1));
        return OpenUnix(path, flags, FileAccess.Read);
    }

    /// <summary>
    /// A write-only stream at the end of <paramref name="path"/> (created when missing), or null when
    /// something other than a regular file has the name. Throws as <see cref="FileStream"/> does
    /// when it cannot be opened; a folder throws <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static FileStream? OpenAppend(string path)
    {
        if (Directory.Exists(path)) throw new UnauthorizedAccessException($"'{path}' is a folder, not a file");
        if (UnixOpenFlags is not int flags) return Seekable(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        // Created first: an open that may create takes a third argument, which a call into a
        // variadic C function cannot pass the same way on every platform. An exclusive create never
        // opens what is already there.
        try { new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose(); }
        catch (IOException) when (File.Exists(path)) { }
        var stream = OpenUnix(path, flags | WriteOnly, FileAccess.Write);
        stream?.Seek(0, SeekOrigin.End);
        return stream;
    }

    const int WriteOnly = 1;

    static FileStream? OpenUnix(string path, int flags, FileAccess access)
    {
        int fd = Open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENXIO: a pipe that nothing reads, opened for writing without blocking.
            if (errno == 6) return null;
            throw ErrorFor(errno, path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, access, bufferSize: 1); }
        catch
        {
            handle.Dispose();
            throw;
        }
        return Seekable(stream);
    }

    static FileStream? Seekable(FileStream stream)
    {
        if (stream.CanSeek) return stream;
        stream.Dispose();
        return null;
    }

    // The errno values shared by Linux and macOS for what a reader of settings meets.
    static Exception ErrorFor(int errno, string path) => errno switch
    {
        2 => new FileNotFoundException($"Could not find file '{path}'.", path),
        20 => new DirectoryNotFoundException($"A folder on the path '{path}' is not a folder."),
        1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"'{path}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})."),
    };
}
