using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln.Hosts;

/// <summary>
/// Latches mouse buttons, keys and wheel movement as GLFW reports them, so that a press and
/// release inside one frame is never lost (raylib only compares the state at frame edges), and
/// notes when the window system asks for the window's picture again (an uncovered window). raylib
/// links GLFW statically without exporting it; on Linux the library keeps its full symbol table,
/// so the GLFW functions are found there, checked against two exported raylib functions, and
/// our callbacks are chained in front of raylib's (which still run). Elsewhere, or when the
/// symbols are missing, <see cref="TryInstall"/> fails and input falls back to polling.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the window's <see cref="RaylibInput"/> installs and removes the hooks.</para>
/// <para><b>Threads:</b> main thread only: GLFW calls the callbacks from inside raylib's event polling
/// (PollInputEvents).</para>
/// <para><b>Release:</b> installed after the window opened; <see cref="Uninstall"/> puts raylib's own
/// callbacks back before it closes.</para>
/// </remarks>
internal static unsafe class GlfwHooks
{
    public const int MouseButtons = 8;
    public const int KeyCount = 512;

    static IntPtr window;
    static delegate* unmanaged<IntPtr, IntPtr, IntPtr> setMouseButton, setKey, setScroll, setRefresh;
    static IntPtr previousMouse, previousKey, previousScroll, previousRefresh;
    static bool refreshRequested;

    public static bool Installed { get; private set; }

    // Written by the callbacks, read and cleared by RaylibInput once per frame.
    public static readonly bool[] MouseDown = new bool[MouseButtons];
    public static readonly bool[] MousePressed = new bool[MouseButtons];
    public static readonly bool[] MouseReleased = new bool[MouseButtons];
    public static readonly bool[] KeyDown = new bool[KeyCount];
    public static readonly bool[] KeyPressed = new bool[KeyCount];
    public static float ScrollY;

    public static bool TryInstall(out string reason)
    {
        if (Installed) { reason = ""; return true; }
        if (!OperatingSystem.IsLinux()) { reason = "the GLFW symbols are only looked up on Linux"; return false; }
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var init = NativeLibrary.GetExport(lib, "InitWindow");
            var close = NativeLibrary.GetExport(lib, "CloseWindow");
            string? path = MappedFile(init);
            if (path == null) { reason = "the raylib library file was not found in the process map"; return false; }

            string[] names = ["InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetScrollCallback"];
            var values = ElfSymbols.Find(path, [.. names, "glfwSetWindowRefreshCallback"]);
            if (names.Any(n => !values.ContainsKey(n))) { reason = "the raylib library has no GLFW symbols"; return false; }
            long loadBase = init - (long)values["InitWindow"];
            // A second export at the expected place shows the table belongs to the loaded code.
            if (loadBase + (long)values["CloseWindow"] != close) { reason = "the raylib symbol table does not match the loaded library"; return false; }

            var getContext = (delegate* unmanaged<IntPtr>)(loadBase + (long)values["glfwGetCurrentContext"]);
            setMouseButton = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (long)values["glfwSetMouseButtonCallback"]);
            setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (long)values["glfwSetKeyCallback"]);
            setScroll = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (long)values["glfwSetScrollCallback"]);
            setRefresh = values.TryGetValue("glfwSetWindowRefreshCallback", out var refresh)
                ? (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(loadBase + (long)refresh) : null;
            window = getContext();
            if (window == IntPtr.Zero) { reason = "no GLFW window is current"; return false; }

            Array.Clear(MouseDown); Array.Clear(MousePressed); Array.Clear(MouseReleased);
            Array.Clear(KeyDown); Array.Clear(KeyPressed);
            ScrollY = 0;
            previousMouse = setMouseButton(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton);
            previousKey = setKey(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            previousScroll = setScroll(window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnScroll);
            refreshRequested = false;
            if (setRefresh != null) previousRefresh = setRefresh(window, (IntPtr)(delegate* unmanaged<IntPtr, void>)&OnRefresh);
            Installed = true;
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        Installed = false;
        setMouseButton(window, previousMouse);
        setKey(window, previousKey);
        setScroll(window, previousScroll);
        if (setRefresh != null) setRefresh(window, previousRefresh);
        window = IntPtr.Zero;
    }

    static string? MappedFile(IntPtr address)
    {
        long a = address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            long start = Convert.ToInt64(line[..dash], 16), end = Convert.ToInt64(line[(dash + 1)..space], 16);
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..] : null;
        }
        return null;
    }

    /// <summary>Whether the window system asked for the window's picture again (it was uncovered or exposed) since the last call.</summary>
    public static bool TakeRefreshRequest()
    {
        bool r = refreshRequested;
        refreshRequested = false;
        return r;
    }

    const int Release = 0, Press = 1;

    [UnmanagedCallersOnly]
    static void OnRefresh(IntPtr w)
    {
        refreshRequested = true;
        if (previousRefresh != IntPtr.Zero) ((delegate* unmanaged<IntPtr, void>)previousRefresh)(w);
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(IntPtr w, int button, int action, int mods)
    {
        if ((uint)button < MouseButtons)
        {
            if (action == Press) { MousePressed[button] = true; MouseDown[button] = true; }
            else if (action == Release) { MouseReleased[button] = true; MouseDown[button] = false; }
        }
        if (previousMouse != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)previousMouse)(w, button, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnKey(IntPtr w, int key, int scancode, int action, int mods)
    {
        if ((uint)key < KeyCount)
        {
            if (action == Press) { KeyPressed[key] = true; KeyDown[key] = true; }
            else if (action == Release) KeyDown[key] = false;
        }
        if (previousKey != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, int, void>)previousKey)(w, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnScroll(IntPtr w, double x, double y)
    {
        ScrollY += (float)y;
        if (previousScroll != IntPtr.Zero) ((delegate* unmanaged<IntPtr, double, double, void>)previousScroll)(w, x, y);
    }
}
