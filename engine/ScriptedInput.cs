using System.Numerics;

namespace Kiln;

/// <summary>
/// Input played from a script: tests queue pointer and key events per frame; each queued frame's
/// events become visible at the next <see cref="BeginFrame"/>. Main thread only.
/// </summary>
public sealed class ScriptedInput : FrameInput, IInputSource
{
    readonly Queue<List<Action<ScriptedInput>>> frames = new();
    List<Action<ScriptedInput>> pending = new();

    public ScriptedInput(int width = 540, int height = 960) { ScreenWidth = width; ScreenHeight = height; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>What the game last asked for; a script reads it to see the cursor was locked.</summary>
    public bool CursorLocked
    {
        get => cursorLocked;
        set { if (cursorLocked != value) { cursorLocked = value; lastPosition = position; } }
    }
    bool cursorLocked;

    // ---- scripting: each call adds to the events of the next frame ----

    public ScriptedInput MoveTo(Vector2 p) { pending.Add(s => s.position = p); return this; }
    /// <summary>Moves the pointer by <paramref name="delta"/> pixels (a mouse movement; +y is up).</summary>
    public ScriptedInput MoveBy(Vector2 delta) { pending.Add(s => s.position += delta); return this; }
    public ScriptedInput Press(Vector2 p, int button = 0) { CheckButton(button); pending.Add(s => { s.position = p; s.Down(button); }); return this; }
    public ScriptedInput Release(Vector2 p, int button = 0) { CheckButton(button); pending.Add(s => { s.position = p; s.Up(button); }); return this; }
    public ScriptedInput PressKey(Key k) { pending.Add(s => { s.keysPressed.Add(k); s.keysHeld.Add(k); }); return this; }
    public ScriptedInput ReleaseKey(Key k) { pending.Add(s => s.keysHeld.Remove(k)); return this; }
    public ScriptedInput TapKey(Key k) { pending.Add(s => s.keysPressed.Add(k)); return this; }
    public ScriptedInput ScrollBy(float amount) { pending.Add(s => s.scroll += amount); return this; }
    /// <summary>Drops files onto the window, as a file manager does.</summary>
    public ScriptedInput DropFiles(params string[] paths) { pending.Add(s => s.dropped.AddRange(paths)); return this; }

    /// <summary>Closes the events of one frame; later calls go to the frame after.</summary>
    public ScriptedInput NextFrame() { frames.Enqueue(pending); pending = new(); return this; }

    /// <summary>Frames still queued.</summary>
    public int QueuedFrames => frames.Count + (pending.Count > 0 ? 1 : 0);

    // At the call, so a wrong button fails where the script is written, not frames later.
    static void CheckButton(int button)
    {
        if ((uint)button >= Buttons) throw new ArgumentOutOfRangeException(nameof(button), button, $"a mouse button is 0 to {Buttons - 1}");
    }

    void Down(int b) { if (!held[b]) pressed[b] = true; held[b] = true; }
    void Up(int b) { if (held[b] || pressed[b]) released[b] = true; held[b] = false; }

    public void BeginFrame()
    {
        lastPosition = position;
        List<Action<ScriptedInput>>? events = frames.Count > 0 ? frames.Dequeue() : null;
        if (events == null && pending.Count > 0) { events = pending; pending = new(); }
        if (events != null) foreach (var e in events) e(this);
    }
}
