using System.Numerics;

namespace Kiln;

/// <summary>
/// What an input source reports for one frame, kept the same way by every source that gathers its
/// own events: the three mouse buttons (button 0 is the primary pointer), the keys, the pointer
/// with its movement since the last frame, and the wheel. A subclass implements
/// <see cref="IInputSource"/> (these members answer its queries) and fills the state in its
/// <see cref="IInputSource.BeginFrame"/>; <see cref="EndFrame"/> clears the presses, releases and
/// wheel movement, which last one frame. Main thread only.
/// </summary>
public abstract class FrameInput
{
    private protected const int Buttons = 3;
    private protected readonly bool[] pressed = new bool[Buttons], released = new bool[Buttons], held = new bool[Buttons];
    private protected readonly HashSet<Key> keysPressed = new(), keysHeld = new();
    private protected Vector2 position, lastPosition;
    private protected float scroll;
    private protected readonly List<string> dropped = new();

    private protected FrameInput() { }

    public virtual void EndFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        keysPressed.Clear();
        scroll = 0;
        dropped.Clear();
    }

    /// <summary>Paths of the files dropped onto the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    public bool PointerPressed => pressed[0];
    public bool PointerHeld => held[0];
    public bool PointerReleased => released[0];
    public Vector2 PointerPosition => position;
    public Vector2 PointerDelta => position - lastPosition;
    public float Scroll => scroll;

    public bool MouseButtonPressed(int button) => (uint)button < Buttons && pressed[button];
    public bool MouseButtonHeld(int button) => (uint)button < Buttons && held[button];
    public bool MouseButtonReleased(int button) => (uint)button < Buttons && released[button];
    public bool KeyPressed(Key key) => keysPressed.Contains(key);
    public bool KeyHeld(Key key) => keysHeld.Contains(key);
}
