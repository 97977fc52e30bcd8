using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// A rectangle on a <see cref="Canvas"/>: the base of labels, images and buttons, and on its own an
/// invisible box that children anchor to. The element's object lives under the canvas object; its
/// canvas position is its transform's position (x, y in canvas units, origin at the canvas centre,
/// +y up) — measured from its <see cref="Anchor"/> point, by default the centre of the parent
/// element — and its scale is the transform's scale down the chain, so position and scale tweens
/// animate the UI. Rotation and z are ignored.
/// <para>
/// One element per scene object. Elements draw in hierarchy order (parents before children,
/// siblings in order) and are hidden, for drawing and for taps, while their object is inactive,
/// their component disabled, or their effective scale or alpha is 0. Main thread only.
/// </para>
/// </summary>
public class UiElement : Component, IHasAlpha
{
    float pressScale = 1f, pressTarget = 1f;
    float popElapsed = -1f, popDuration, popStrength;

    /// <summary>Width and height in canvas units (with <see cref="Anchor.Stretch"/>: added to the parent's size).</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>The point of the rectangle that sits at the element's position: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Anchor Anchor { get; set; }

    /// <summary>Tint of images, colour of text; multiplied by <see cref="EffectiveAlpha"/> when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity of this element and everything under it (0..1, tweens fade it).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether taps hit this element (and so do not reach the world or elements below it).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The alpha it is drawn with: its own times that of every element above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var e = t.SceneObject.GetComponent<UiElement>();
                if (e != null) a *= Math.Clamp(e.Alpha, 0f, 1f);
            }
            return a;
        }
    }

    /// <summary>Extra scale from press feedback and <see cref="Pop"/>, on top of the transform's scale.</summary>
    public float VisualScale => pressScale * PopFactor;

    /// <summary>The canvas this element is drawn on (the nearest canvas above it), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The element's rectangle in canvas units for the current screen size.</summary>
    public UiRect CanvasRect => Resolve(Canvas.LayoutFor(Engine.Current.Input)).Rect;

    /// <summary>The element's rectangle in screen pixels (origin bottom left, the pointer's space).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var layout = Canvas.LayoutFor(Engine.Current.Input);
            return layout.CanvasToScreen(Resolve(layout).Rect);
        }
    }

    /// <summary>Whether it would be drawn now: active, enabled, on an active canvas, with non-zero scale and alpha.</summary>
    public bool IsVisible
    {
        get
        {
            var canvas = Canvas;
            if (canvas == null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null && t != canvas.Transform; t = t.Parent)
            {
                var e = t.SceneObject.GetComponent<UiElement>();
                if (e != null && e.Alpha <= 0f) return false;
            }
            var f = Resolve(Canvas.LayoutFor(Engine.Current.Input));
            return !f.Collapsed;
        }
    }

    /// <summary>
    /// A quick scale bump (numbers that pop): up by <paramref name="strength"/> and back over
    /// <paramref name="duration"/> seconds of real time; children bump with it.
    /// </summary>
    public void Pop(float strength = 0.2f, float duration = 0.3f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(duration);
        popStrength = strength;
        popDuration = duration;
        popElapsed = 0f;
        UiSystem.For(SceneObject.Engine).StartAnimating(this);
    }

    protected internal override void Awake()
    {
        if (SceneObject.GetComponent<UiElement>() != this)
            Log.Warning($"'{SceneObject.Name}' has more than one UI element; only the first ({SceneObject.GetComponent<UiElement>()!.GetType().Name}) is laid out.");
    }

    float PopFactor
    {
        get
        {
            if (popElapsed < 0f) return 1f;
            // Fast rise, slower settle.
            float u = Math.Clamp(popElapsed / popDuration, 0f, 1f);
            float shaped = 1f - (1f - u) * (1f - u);
            return 1f + popStrength * MathF.Sin(MathF.PI * shaped);
        }
    }

    internal void SetPressed(bool pressed, float pressedScale)
    {
        float target = pressed ? pressedScale : 1f;
        if (target == pressTarget) return;
        pressTarget = target;
        UiSystem.For(SceneObject.Engine).StartAnimating(this);
    }

    /// <summary>Advances press and pop animation; false once both are at rest.</summary>
    internal bool Animate(float realDeltaTime)
    {
        // Press feedback moves 1 → 0.95 in about 50 ms.
        pressScale = MoveTowards(pressScale, pressTarget, realDeltaTime);
        if (popElapsed >= 0f)
        {
            popElapsed += realDeltaTime;
            if (popElapsed >= popDuration) popElapsed = -1f;
        }
        return pressScale != pressTarget || popElapsed >= 0f;
    }

    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    /// <summary>This element's frame, walking from the canvas down to it.</summary>
    internal UiFrame Resolve(in CanvasLayout layout) => FrameOf(Transform, Canvas?.Transform, layout);

    // Parents first, by recursion rather than a list of the chain: labels that keep clear of the
    // character ask for their rectangle every frame.
    static UiFrame FrameOf(Transform? t, Transform? canvas, in CanvasLayout layout)
    {
        if (t == null || t == canvas) return UiFrame.Root;
        var parent = FrameOf(t.Parent, canvas, layout);
        return UiFrame.Child(parent, t, t.SceneObject.GetComponent<UiElement>(), layout);
    }

    /// <summary>Draws the element (window host only, inside the overlay pass).</summary>
    internal virtual void Draw(UiRenderer renderer, in UiFrame frame) { }
}
