using System.Runtime.InteropServices;

namespace Kiln.Tests.Storage;

/// <summary>Named pipes for tests of code that must never block on one (Linux and macOS only).</summary>
static partial class Fifo
{
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    public static void Make(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (MakeFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo '{path}' failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Runs <paramref name="action"/> and fails if it does not finish in time. A run that blocked
    /// on one of <paramref name="fifos"/> is freed first (a read-write open of a pipe never blocks
    /// and serves any open waiting at the other end), so the test run goes on.
    /// </summary>
    public static T Within<T>(Func<T> action, params string[] fifos)
    {
        var task = Task.Factory.StartNew(action, TaskCreationOptions.LongRunning);
        if (task.Wait(TimeSpan.FromSeconds(20))) return task.Result;
        foreach (var f in fifos)
        {
            try { using var _ = new FileStream(f, FileMode.Open, FileAccess.ReadWrite); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        throw new Xunit.Sdk.XunitException("blocked on a pipe for 20 s");
    }
}
