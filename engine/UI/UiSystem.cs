using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The engine's UI service: keeps the active canvases, routes the pointer to buttons once per
/// frame right after input (before any component's update), runs press and pop feedback, and draws every canvas in the window host's overlay pass.
/// The pass is first recorded (<see cref="UiDrawList"/>) and compared with the last drawn one, so
/// the window host can tell an unchanged UI without drawing it.
/// Created by the first <see cref="Canvas"/>. Main thread only; the GPU resources it loads (shader,
/// font) live from the first draw until the engine shuts down with the window still open.
/// </summary>
public sealed class UiSystem : IEngineSystem, IOverlayDrawer
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<(UiElement Element, UiFrame Frame)> items = new();
    readonly HashSet<UiElement> animating = new();
    readonly List<UiElement> animatingCopy = new();
    UiRenderer? renderer;
    Button? pressed;
    int pointerFrame = -1;
    bool sorted = true;

    UiSystem(Engine engine) { this.engine = engine; }

    /// <summary>The system of <paramref name="engine"/>, created and hooked into its overlays on first use.</summary>
    internal static UiSystem For(Engine engine)
    {
        var system = engine.GetSystem<UiSystem>() ?? engine.AddSystem(new UiSystem(engine));
        if (!engine.Overlays.Contains(system)) engine.Overlays.Add(system);
        return system;
    }

    /// <summary>Draws after other overlays of order 0, on top of the 3D scene.</summary>
    public int DrawOrder => 100;

    /// <summary>Active canvases, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases { get { Sort(); return canvases; } }

    internal Canvas? TopCanvas { get { Sort(); return canvases.Count > 0 ? canvases[^1] : null; } }

    /// <summary>The button being held, if any.</summary>
    public Button? PressedButton => pressed;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); sorted = false; } }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    void Sort()
    {
        if (sorted) return;
        // Stable: equal orders keep the order in which they became active. An insertion sort of the
        // few canvases: the query it replaces compiled for 10 ms at a process's first press.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            for (; j >= 0 && canvases[j].SortOrder > c.SortOrder; j--) canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }
        sorted = true;
    }

    internal void MarkOrderChanged() => sorted = false;

    // ---- layout walk ----

    /// <summary>Visible elements of a canvas with their frames, in drawing order.</summary>
    internal void Collect(Canvas canvas, in CanvasLayout layout, List<(UiElement, UiFrame)> into)
    {
        Walk(canvas.Transform, UiFrame.Root, layout, into);

        static void Walk(Transform parent, in UiFrame parentFrame, in CanvasLayout layout, List<(UiElement, UiFrame)> into)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var t = parent.GetChild(i);
                var o = t.SceneObject;
                // A nested canvas draws its own subtree.
                if (!o.ActiveSelf || o.IsDestroyed || o.GetComponent<Canvas>() != null) continue;
                var e = o.GetComponent<UiElement>();
                var frame = UiFrame.Child(parentFrame, t, e, layout);
                if (frame.Collapsed || frame.Alpha <= 0f) continue;
                if (e != null && e.Enabled) into.Add((e, frame));
                Walk(t, frame, layout, into);
            }
        }
    }

    /// <summary>Raycast targets of one canvas under a canvas point, top-most first.</summary>
    internal void Raycast(Canvas canvas, in CanvasLayout layout, Vector2 canvasPoint, List<UiElement> hits)
    {
        if (!canvas.IsActiveAndEnabled) return;
        items.Clear();
        Collect(canvas, layout, items);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var (e, f) = items[i];
            if (e.RaycastTarget && f.Rect.Contains(canvasPoint)) hits.Add(e);
        }
        items.Clear();
    }

    /// <summary>The top-most raycast target of all canvases under a screen point, or null.</summary>
    internal UiElement? TopHit(Vector2 screenPoint)
    {
        var layout = Canvas.LayoutFor(engine.Input);
        var p = layout.ScreenToCanvas(screenPoint);
        var hits = new List<UiElement>(4);
        Sort();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Raycast(canvases[i], layout, p, hits);
            if (hits.Count > 0) return hits[0];
        }
        return null;
    }

    /// <summary>
    /// Whether the UI has the pointer at this point: over a raycast target now, or a press or click
    /// this frame went to the UI (a button that hides its panel on click still owns that frame).
    /// </summary>
    internal bool IsOverUi(Vector2 screenPoint)
    {
        // Routed already at the start of the frame; this only catches a system made this frame.
        ProcessPointer();
        return TopHit(screenPoint) != null || tookPointerFrame == Time.FrameCount;
    }

    /// <summary>The button a tap at the point would press: the top-most hit or its nearest button ancestor, if interactable.</summary>
    internal Button? ButtonAt(Vector2 screenPoint)
    {
        var hit = TopHit(screenPoint);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Canvas>() != null) break;
            var b = o.GetComponent<Button>();
            if (b != null) return b.Interactable && b.IsActiveAndEnabled ? b : null;
        }
        return null;
    }

    // ---- pointer ----

    int tookPointerFrame = -1;

    /// <summary>The frame's pointer routing, right after input (see <see cref="IEngineSystem.AfterInput"/>).</summary>
    void IEngineSystem.AfterInput() => ProcessPointer();

    /// <summary>Presses and releases buttons from this frame's pointer; runs once per frame.</summary>
    internal void ProcessPointer()
    {
        int frame = Time.FrameCount;
        if (pointerFrame == frame) return;
        pointerFrame = frame;

        var input = engine.Input;
        var p = input.PointerPosition;
        if (input.PointerPressed)
        {
            Cancel();
            if (TopHit(p) != null) tookPointerFrame = frame;
            pressed = ButtonAt(p);
        }
        if (pressed == null) return;
        if (pressed.IsDestroyed || !pressed.IsActiveAndEnabled || !pressed.Interactable) { Cancel(); return; }

        // Like the usual engines: a click is a release over the button that took the press.
        bool over = ButtonAt(p) == pressed;
        if (input.PointerReleased)
        {
            var b = pressed;
            Cancel();
            if (over) { tookPointerFrame = frame; b.Click(); }
        }
        else pressed.SetPressed(input.PointerHeld && over, Button.PressedScale);
    }

    void Cancel()
    {
        if (pressed != null && !pressed.IsDestroyed) pressed.SetPressed(false, Button.PressedScale);
        pressed = null;
    }

    // ---- animation ----

    internal void StartAnimating(UiElement e) => animating.Add(e);

    public void Animate(float deltaTime)
    {
        if (animating.Count == 0) return;
        // UI feedback runs in real time, also while the game is paused.
        float dt = engine.TimeState.UnscaledDeltaTime;
        animatingCopy.Clear();
        animatingCopy.AddRange(animating);
        foreach (var e in animatingCopy)
            if (e.IsDestroyed || !e.Animate(dt)) animating.Remove(e);
    }

    public void ObjectDestroyed(SceneObject obj)
    {
        if (pressed != null && pressed.SceneObject == obj) pressed = null;
        foreach (var c in obj.Components) if (c is UiElement e) animating.Remove(e);
    }

    // ---- drawing ----

    // What the last drawn frame drew, and this frame's UI as recorded by PrepareOverlay.
    UiDrawList shown = new(), pending = new();
    bool hasShown;
    int preparedFrame = -1;

    /// <summary>
    /// Records this frame's UI (every active canvas, as it would be drawn) and says whether it
    /// differs from what the last drawn frame showed; <see cref="DrawOverlay"/> then draws the record.
    /// </summary>
    public bool PrepareOverlay(int renderWidth, int renderHeight)
    {
        Record(new CanvasLayout(renderWidth, renderHeight));
        return !hasShown || !pending.SameAs(shown);
    }

    /// <summary>Draws every active canvas with raylib; the window host calls it after the 3D pass.</summary>
    public void DrawOverlay(int renderWidth, int renderHeight)
    {
        var layout = new CanvasLayout(renderWidth, renderHeight);
        if (preparedFrame != engine.TimeState.FrameCount || pending.Layout.ScreenWidth != layout.ScreenWidth
            || pending.Layout.ScreenHeight != layout.ScreenHeight)
            Record(layout);
        preparedFrame = -1;
        UiTexture.UploadRequested();
        renderer!.Begin(layout);
        try { pending.Replay(renderer); }
        finally { renderer.End(); }
        (shown, pending) = (pending, shown);
        hasShown = true;
    }

    /// <summary>Walks the canvases and lets every visible element describe its drawing into <see cref="pending"/>.</summary>
    void Record(in CanvasLayout layout)
    {
        renderer ??= new UiRenderer();
        renderer.Begin(layout);
        pending.Clear(layout);
        renderer.Recording = pending;
        try
        {
            Sort();
            foreach (var canvas in canvases.ToArray())
            {
                if (!canvas.IsActiveAndEnabled) continue;
                items.Clear();
                Collect(canvas, layout, items);
                foreach (var (e, f) in items)
                {
                    try { e.Draw(renderer, f); }
                    catch (Exception ex) { Engine.ReportFailure(e, "Draw", ex); }
                }
            }
        }
        finally
        {
            items.Clear();
            renderer.Recording = null;
            renderer.End();
        }
        preparedFrame = engine.TimeState.FrameCount;
    }

    public void Shutdown()
    {
        hasShown = false;
        renderer?.Dispose();
        renderer = null;
        UiTexture.ReleaseAllUploads();
        engine.Overlays.Remove(this);
    }
}
