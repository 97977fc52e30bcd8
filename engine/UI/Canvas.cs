using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The root of a UI: a 1080 × 1920 portrait box scaled uniformly to fit the window and centred in
/// it (the 3D scene shows beside or above it). UI elements are the objects under the canvas
/// object; keep the canvas object itself at the origin with identity rotation and scale (its own
/// transform is not applied). The first canvas registers the engine's <see cref="UiSystem"/>,
/// which draws every active canvas (lower <see cref="SortOrder"/> first) and routes taps to
/// buttons. Main thread only.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    UiSystem? system;
    int sortOrder;

    /// <summary>Canvases with a higher order draw later, on top, and get taps first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set { sortOrder = value; system?.MarkOrderChanged(); }
    }

    /// <summary>The top-most active canvas of the current engine, or null.</summary>
    public static Canvas? Current => Engine.HasCurrent ? Engine.Current.GetSystem<UiSystem>()?.TopCanvas : null;

    /// <summary>The layout for the current screen size (the pointer's pixel space).</summary>
    public CanvasLayout Layout => LayoutFor(SceneObject.Engine.Input);

    public Vector2 ScreenToCanvas(Vector2 screen) => Layout.ScreenToCanvas(screen);
    public Vector2 CanvasToScreen(Vector2 canvas) => Layout.CanvasToScreen(canvas);

    /// <summary>Raycast targets of this canvas under a screen point (pixels, origin bottom left), top-most first.</summary>
    public List<UiElement> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<UiElement>();
        System.Raycast(this, Layout, Layout.ScreenToCanvas(screenPoint), hits);
        return hits;
    }

    /// <summary>Whether any active canvas of the current engine has a raycast target under the point; game code skips world picks then.</summary>
    public static bool IsPointerOverUi(Vector2 screenPoint) =>
        Engine.HasCurrent && (Engine.Current.GetSystem<UiSystem>()?.IsOverUi(screenPoint) ?? false);

    /// <summary><see cref="IsPointerOverUi(Vector2)"/> at the current pointer position.</summary>
    public static bool IsPointerOverUi() => IsPointerOverUi(Input.PointerPosition);

    internal static CanvasLayout LayoutFor(IInputSource input) => new(input.ScreenWidth, input.ScreenHeight);

    internal UiSystem System => system ??= UiSystem.For(SceneObject.Engine);

    protected internal override void Awake() => _ = System;
    protected internal override void OnEnable() => System.Register(this);
    protected internal override void OnDisable() => System.Unregister(this);
    protected internal override void OnDestroy() => System.Unregister(this);
}
