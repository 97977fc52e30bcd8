using System.Runtime.InteropServices;

namespace Kiln.Hosts;

/// <summary>
/// Keeps the X11 and GL libraries that raylib's GLFW opens at run time loaded for the life of the
/// process. GLFW unloads them when a window closes, but the GL driver leaves per-thread clean-up
/// hooks behind that then point into unloaded code: a later window in the same process, or the
/// exit of a thread that drew, would crash. Loading them once more here keeps them mapped.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the process; the library handles are held here.</para>
/// <para><b>Threads:</b> called on the thread that opens the window.</para>
/// <para><b>Release:</b> never: the handles stay loaded until the process exits, which is the point.</para>
/// </remarks>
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

    internal delegate IntPtr XOpenDisplayFn(IntPtr name);
    internal delegate int XCloseDisplayFn(IntPtr display);
    internal delegate int XQueryExtensionFn(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    const int ConnectAttempts = 5;

    /// <summary>
    /// An open connection of the host's own to the X server at <c>DISPLAY</c>, held while the
    /// window library opens the window. An X server resets itself when its last client leaves
    /// and drops connections that arrive during the reset; the window library crashes the process
    /// on such a dropped connection. Holding a connection from before the window library's until
    /// after it means the server never has a moment without a client in between.
    /// </summary>
    /// <remarks>
    /// <para><b>Ownership:</b> the window host, which asked for it.</para>
    /// <para><b>Threads:</b> the thread that opens the window (the frame thread) only.</para>
    /// <para><b>Release:</b> <see cref="Dispose"/> closes the connection once the window is open (or the
    /// attempt has failed); a second call does nothing. There is no finalizer.</para>
    /// </remarks>
    public sealed class XConnection : IDisposable
    {
        readonly XCloseDisplayFn close;
        readonly XQueryExtensionFn? query;
        IntPtr display;

        internal XConnection(IntPtr display, XCloseDisplayFn close, XQueryExtensionFn? query)
        {
            this.display = display;
            this.close = close;
            this.query = query;
        }

        /// <summary>
        /// Whether the server offers direct rendering (the DRI3 or DRI2 extension), which a GPU
        /// driver needs; a server without either (Xvfb, for one) only gets software GL. Null when
        /// that cannot be asked.
        /// </summary>
        public bool? HasDirectRendering()
        {
            if (display == IntPtr.Zero || query == null) return null;
            return query(display, "DRI3", out _, out _, out _) != 0 || query(display, "DRI2", out _, out _, out _) != 0;
        }

        public void Dispose()
        {
            if (display == IntPtr.Zero) return;
            close(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>
    /// Opens and holds a connection to the X server at <c>DISPLAY</c> (see <see cref="XConnection"/>),
    /// trying a few times over a second, since a connection that arrives while the server resets
    /// is dropped. False when no server answers: raylib's window library would crash the process
    /// on it, so the host reports it instead. True with no connection when there is nothing to ask
    /// (not Linux, no DISPLAY, no X library): the window library then reports its own failure.
    /// </summary>
    public static bool TryHoldXDisplay(out string? display, out XConnection? held)
    {
        held = null;
        display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
        var openDisplay = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open);
        var closeDisplay = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close);
        var query = NativeLibrary.TryGetExport(x11, "XQueryExtension", out var q) ? Marshal.GetDelegateForFunctionPointer<XQueryExtensionFn>(q) : null;
        for (int attempt = 1; ; attempt++)
        {
            var connection = openDisplay(IntPtr.Zero);
            if (connection != IntPtr.Zero)
            {
                held = new XConnection(connection, closeDisplay, query);
                return true;
            }
            if (attempt == ConnectAttempts) return false;
            Thread.Sleep(200);
        }
    }
}
