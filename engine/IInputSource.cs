using System.Numerics;

namespace Kiln;

/// <summary>
/// Where input comes from: the window (mouse as the primary touch, keyboard) or a script in tests.
/// Positions are pixels with the origin at the bottom left. A source latches presses so that a
/// press and release inside one frame is still seen as pressed (and released) in that frame.
/// Main thread only.
/// </summary>
public interface IInputSource
{
    /// <summary>Takes the events gathered since the last frame.</summary>
    void BeginFrame();
    /// <summary>Clears per-frame edges.</summary>
    void EndFrame();

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The primary pointer (left mouse button or first touch).</summary>
    bool PointerPressed { get; }
    bool PointerHeld { get; }
    bool PointerReleased { get; }
    Vector2 PointerPosition { get; }

    /// <summary>Mouse button 0 = left (primary), 1 = right, 2 = middle.</summary>
    bool MouseButtonPressed(int button);
    bool MouseButtonHeld(int button);
    bool MouseButtonReleased(int button);

    bool KeyPressed(Key key);
    bool KeyHeld(Key key);

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    float Scroll { get; }
    /// <summary>Pointer movement this frame in pixels.</summary>
    Vector2 PointerDelta { get; }

    /// <summary>
    /// The cursor is hidden and held in the window, and <see cref="PointerDelta"/> keeps reporting
    /// movement however far the mouse goes (first-person look). Changing it reports no movement
    /// for that frame, so the jump of the cursor to or from its held place never turns the view.
    /// </summary>
    bool CursorLocked { get; set; }

    /// <summary>Paths of the files dropped onto the window this frame (none for a source without a window).</summary>
    IReadOnlyList<string> DroppedFiles => [];
}
