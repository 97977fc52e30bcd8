using System.Numerics;

namespace Kiln;

/// <summary>The current engine's input, read by game code. Main thread only.</summary>
public static class Input
{
    static IInputSource S => Engine.Current.Input;

    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
    public static bool PointerPressed => S.PointerPressed;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerReleased => S.PointerReleased;
    /// <summary>Pixels, origin bottom left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 PointerDelta => S.PointerDelta;
    public static float Scroll => S.Scroll;
    public static bool MouseButtonPressed(int button) => S.MouseButtonPressed(button);
    public static bool MouseButtonHeld(int button) => S.MouseButtonHeld(button);
    public static bool MouseButtonReleased(int button) => S.MouseButtonReleased(button);
    public static bool KeyPressed(Key key) => S.KeyPressed(key);
    public static bool KeyHeld(Key key) => S.KeyHeld(key);

    /// <summary>A named axis, smoothed ("Horizontal", "Vertical", "Mouse X", "Mouse Y"; see <see cref="InputAxes"/>).</summary>
    public static float GetAxis(string name) => Engine.Current.Axes.Get(name);
    /// <summary>A named axis without smoothing: −1, 0 or 1 for the key axes.</summary>
    public static float GetAxisRaw(string name) => Engine.Current.Axes.GetRaw(name);

    /// <summary>Hides the cursor and holds it in the window for mouse look (see <see cref="IInputSource.CursorLocked"/>).</summary>
    /// <summary>Paths of the files dropped onto the window this frame.</summary>
    public static IReadOnlyList<string> DroppedFiles => S.DroppedFiles;

    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
}
