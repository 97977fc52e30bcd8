using System.Runtime.InteropServices;

namespace Kiln.Hosts;

/// <summary>
/// Sleeps for a fraction of a frame without spinning: on Linux through the C library's
/// <c>nanosleep</c> (a tenth of a millisecond or so late), elsewhere through
/// <see cref="Thread.Sleep(TimeSpan)"/>, which counts whole milliseconds. Any thread; holds nothing.
/// </summary>
internal static partial class FrameSleep
{
    static bool useLibc = OperatingSystem.IsLinux();

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in Timespec request, IntPtr remaining);

    /// <summary>Sleeps about <paramref name="seconds"/> (nothing for zero or less).</summary>
    public static void For(double seconds)
    {
        if (!(seconds > 0)) return;
        if (useLibc)
        {
            try
            {
                long ns = (long)(seconds * 1e9);
                var request = new Timespec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
                // An interrupted sleep (a signal) just ends the wait early: the frame clock catches up.
                NanoSleep(request, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                useLibc = false;
            }
        }
        int ms = (int)Math.Round(seconds * 1000.0);
        if (ms > 0) Thread.Sleep(ms);
    }
}
