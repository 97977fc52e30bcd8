using System.Numerics;
using Raylib_cs;

namespace Kiln.Hosts;

/// <summary>
/// Input from the window: the mouse is the primary pointer, plus keyboard, wheel and files dropped onto the window. Positions are
/// pixels of the render area with the origin at the bottom left; the screen size is the render
/// size. Presses and releases are latched as GLFW reports them (see <see cref="GlfwHooks"/>), so a
/// click or key tap shorter than a frame still shows as pressed (and released) in the next frame.
/// Without the hooks it polls raylib: keys are still caught through raylib's key queue, but a
/// mouse click that starts and ends between two frames is then lost (<see cref="LatchesQuickPresses"/>
/// tells which).
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> created by the window host after the window opened; it owns the input hooks.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> removes the hooks and must run before the window closes.</para>
/// </remarks>
public sealed class RaylibInput : FrameInput, IInputSource, IDisposable
{
    bool collected, hasPosition;

    public RaylibInput()
    {
        // The size is right from the start, so a game that lays out while it boots sees the window.
        ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
        LatchesQuickPresses = GlfwHooks.TryInstall(out var reason);
        if (!LatchesQuickPresses)
            Log.Warning($"input polls raylib ({reason}): a mouse click shorter than one frame can be missed");
    }

    /// <summary>Whether quick clicks and taps are latched from the window's events (not polled).</summary>
    public bool LatchesQuickPresses { get; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Locks through raylib (the cursor hidden and held, movement unbounded); the first frame after a change reports no movement.</summary>
    public bool CursorLocked
    {
        get => cursorLocked;
        set
        {
            if (cursorLocked == value) return;
            cursorLocked = value;
            if (value) Raylib.DisableCursor(); else Raylib.EnableCursor();
            // Locking or unlocking moves the cursor: that jump is not the player's movement.
            hasPosition = false;
        }
    }
    bool cursorLocked;

    /// <summary>Takes the events since the last frame. The host calls it before the frame; the frame's own call then does nothing.</summary>
    public void Collect()
    {
        if (collected) return;
        collected = true;

        ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
        var mouse = Raylib.GetMousePosition();
        // Mouse coordinates are in screen units; the render area can be larger on high-density displays.
        float sx = ScreenWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = ScreenHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        var now = new Vector2(mouse.X * sx, ScreenHeight - mouse.Y * sy);
        lastPosition = hasPosition ? position : now;
        position = now;
        hasPosition = true;

        if (GlfwHooks.Installed)
        {
            for (int b = 0; b < Buttons; b++)
            {
                pressed[b] = GlfwHooks.MousePressed[b];
                released[b] = GlfwHooks.MouseReleased[b];
                held[b] = GlfwHooks.MouseDown[b];
                GlfwHooks.MousePressed[b] = GlfwHooks.MouseReleased[b] = false;
            }
            foreach (var k in RaylibKeys.All)
            {
                int code = (int)RaylibKeys.ToRaylib(k);
                if ((uint)code >= GlfwHooks.KeyCount) continue;
                if (GlfwHooks.KeyPressed[code]) { keysPressed.Add(k); GlfwHooks.KeyPressed[code] = false; }
                if (GlfwHooks.KeyDown[code]) keysHeld.Add(k); else keysHeld.Remove(k);
            }
            scroll = GlfwHooks.ScrollY;
            GlfwHooks.ScrollY = 0;
        }
        else
        {
            for (int b = 0; b < Buttons; b++)
            {
                var mb = (MouseButton)b;
                pressed[b] = Raylib.IsMouseButtonPressed(mb);
                released[b] = Raylib.IsMouseButtonReleased(mb);
                held[b] = Raylib.IsMouseButtonDown(mb);
            }
            // The key queue keeps taps that IsKeyPressed misses.
            for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            {
                var k = RaylibKeys.FromRaylib(code);
                if (k != Key.None) keysPressed.Add(k);
            }
            foreach (var k in RaylibKeys.All)
            {
                var rk = RaylibKeys.ToRaylib(k);
                if (Raylib.IsKeyPressed(rk)) keysPressed.Add(k);
                if (Raylib.IsKeyDown(rk)) keysHeld.Add(k); else keysHeld.Remove(k);
            }
            scroll = Raylib.GetMouseWheelMove();
        }
        if (Raylib.IsFileDropped()) TakeDroppedFiles();
    }

    /// <summary>The paths GLFW's drop callback gave raylib since the last frame; raylib's copy is freed at once.</summary>
    unsafe void TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) dropped.Add(path);
            }
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }

    public void BeginFrame() => Collect();

    public override void EndFrame()
    {
        base.EndFrame();
        collected = false;
    }

    public void Dispose()
    {
        if (cursorLocked && Raylib.IsWindowReady()) Raylib.EnableCursor();
        cursorLocked = false;
        GlfwHooks.Uninstall();
    }
}
