using System.Numerics;
using Kiln;

namespace Forgerun.App;

/// <summary>
/// The window's input with the pointer taken over by a script: the autoplay's taps and drags
/// arrive through the same input interface as the mouse; keys and the wheel are the keyboard's
/// and the script's together (Escape, F11, Space still work, and the demo's script can walk and
/// switch weapons), and the screen size is the window's. Main thread only.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    readonly IInputSource window;

    public AutoplayInput(IInputSource window, ScriptedInput script)
    {
        this.window = window ?? throw new ArgumentNullException(nameof(window));
        Script = script ?? throw new ArgumentNullException(nameof(script));
    }

    public ScriptedInput Script { get; }

    public void BeginFrame()
    {
        window.BeginFrame();
        Script.ScreenWidth = window.ScreenWidth;
        Script.ScreenHeight = window.ScreenHeight;
        Script.BeginFrame();
    }

    public void EndFrame()
    {
        window.EndFrame();
        Script.EndFrame();
    }

    public int ScreenWidth => window.ScreenWidth;
    public int ScreenHeight => window.ScreenHeight;
    public bool PointerPressed => Script.PointerPressed;
    public bool PointerHeld => Script.PointerHeld;
    public bool PointerReleased => Script.PointerReleased;
    public Vector2 PointerPosition => Script.PointerPosition;
    public Vector2 PointerDelta => Script.PointerDelta;
    public bool MouseButtonPressed(int button) => Script.MouseButtonPressed(button);
    public bool MouseButtonHeld(int button) => Script.MouseButtonHeld(button);
    public bool MouseButtonReleased(int button) => Script.MouseButtonReleased(button);
    public bool KeyPressed(Key key) => window.KeyPressed(key) || Script.KeyPressed(key);
    public bool KeyHeld(Key key) => window.KeyHeld(key) || Script.KeyHeld(key);
    public float Scroll => window.Scroll + Script.Scroll;
    public bool CursorLocked { get => window.CursorLocked; set => window.CursorLocked = value; }
    public IReadOnlyList<string> DroppedFiles => window.DroppedFiles.Count > 0 ? window.DroppedFiles : Script.DroppedFiles;
}
