using System.Runtime.InteropServices;

namespace Kiln.Hosts;

/// <summary>
/// Keeps the X11 and GL libraries that raylib's GLFW opens at run time loaded for the life of the
/// process. GLFW unloads them when a window closes, but the GL driver leaves per-thread clean-up
/// hooks behind that then point into unloaded code: a later window in the same process, or the
/// exit of a thread that drew, would crash. Loading them once more here keeps them mapped.
/// Called on the thread that opens the window; the handles are never freed.
/// </summary>
internal static class DisplayLibraries
{
    static readonly string[] Names =
    [
        "libX11.so.6", "libX11-xcb.so.1", "libXext.so.6", "libXrender.so.1", "libXcursor.so.1",
        "libXi.so.6", "libXinerama.so.1", "libXrandr.so.2", "libGLX.so.0", "libGL.so.1",
    ];

    static bool pinned;
    static readonly List<IntPtr> handles = new();

    public static void Pin()
    {
        if (pinned || !OperatingSystem.IsLinux()) return;
        pinned = true;
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, out var handle)) handles.Add(handle);
    }

    delegate IntPtr XOpenDisplayFn(IntPtr name);
    delegate int XCloseDisplayFn(IntPtr display);

    /// <summary>
    /// Whether an X server answers at <c>DISPLAY</c>. Raylib's window library crashes the process
    /// when the variable names a display that no server serves, so the host asks first. True when
    /// the X library is not there to ask (the window library then reports its own failure). A
    /// refused connection is tried again a few times over a second before the answer is no.
    /// </summary>
    const int ConnectAttempts = 5;

    delegate int XQueryExtensionFn(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Whether the X server at <c>DISPLAY</c> offers direct rendering (the DRI3 or DRI2 extension),
    /// which a GPU driver needs; a server without either (Xvfb, for one) only gets software GL.
    /// Null when that cannot be asked (no X library, no display, not Linux).
    /// </summary>
    public static bool? XServerHasDirectRendering()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)) return null;
        var connection = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open)(IntPtr.Zero);
        if (connection == IntPtr.Zero) return null;
        try
        {
            var has = Marshal.GetDelegateForFunctionPointer<XQueryExtensionFn>(query);
            return has(connection, "DRI3", out _, out _, out _) != 0 || has(connection, "DRI2", out _, out _, out _) != 0;
        }
        finally { Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close)(connection); }
    }

    public static bool CanOpenXDisplay(out string? display)
    {
        display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
        var openDisplay = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open);
        var closeDisplay = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close);
        // A busy server now and then refuses one connection; the window library crashes on such a
        // refusal, so the host only goes on once a connection of its own has just succeeded.
        for (int attempt = 1; ; attempt++)
        {
            var connection = openDisplay(IntPtr.Zero);
            if (connection != IntPtr.Zero)
            {
                closeDisplay(connection);
                return true;
            }
            if (attempt == ConnectAttempts) return false;
            Thread.Sleep(200);
        }
    }
}
