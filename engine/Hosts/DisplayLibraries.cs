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
}
