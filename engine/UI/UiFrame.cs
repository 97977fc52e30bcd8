using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// The resolved pose of one node under a canvas: origin and scale in canvas units, the element's
/// size and pivot, the rectangle its children anchor to, and the alpha passed down.
/// </summary>
internal struct UiFrame
{
    const float HalfW = Canvas.ReferenceWidth * 0.5f, HalfH = Canvas.ReferenceHeight * 0.5f;

    public Vector2 Origin, Scale, Size, Pivot;
    /// <summary>Children's reference rectangle in this node's own units, relative to <see cref="Origin"/>.</summary>
    public Vector2 RefMin, RefMax;
    public float Alpha;

    public static UiFrame Root => new()
    {
        Scale = Vector2.One,
        Pivot = new Vector2(0.5f),
        RefMin = new Vector2(-HalfW, -HalfH),
        RefMax = new Vector2(HalfW, HalfH),
        Alpha = 1f,
    };

    /// <summary>Rectangle in canvas units.</summary>
    public readonly UiRect Rect
    {
        get
        {
            var s = Vector2.Abs(Scale) * Size;
            var min = Origin - Pivot * s;
            return new UiRect(min.X, min.Y, s.X, s.Y);
        }
    }

    /// <summary>Hidden by scale: a panel scaled to 0 hides everything under it.</summary>
    public readonly bool Collapsed => MathF.Abs(Scale.X) < 1e-6f || MathF.Abs(Scale.Y) < 1e-6f;

    /// <summary>The frame of <paramref name="t"/> (carrying element <paramref name="e"/>, if any) under <paramref name="parent"/>.</summary>
    public static UiFrame Child(in UiFrame parent, Transform t, UiElement? e, in CanvasLayout layout)
    {
        var lp = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var ls = new Vector2(t.LocalScale.X, t.LocalScale.Y) * (e?.VisualScale ?? 1f);
        var anchor = e?.Anchor ?? Anchor.Center;
        var pivot = e?.Pivot ?? new Vector2(0.5f);
        var size = e?.Size ?? Vector2.Zero;
        var refSize = parent.RefMax - parent.RefMin;

        var f = new UiFrame { Pivot = pivot, Alpha = parent.Alpha * Math.Clamp(e?.Alpha ?? 1f, 0f, 1f) };
        if (anchor == Anchor.FullScreen)
        {
            // Always the whole window; only a collapsed parent (a hidden panel) hides it.
            var vis = layout.VisibleCanvas;
            size = vis.Size;
            f.Origin = vis.Min + pivot * size;
            var s = parent.Scale * ls;
            f.Scale = MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f ? Vector2.Zero : Vector2.One;
        }
        else
        {
            Vector2 local;
            if (anchor == Anchor.Stretch)
            {
                size = Vector2.Max(refSize + size, Vector2.Zero);
                local = (parent.RefMin + parent.RefMax) * 0.5f + (pivot - new Vector2(0.5f)) * size + lp;
            }
            else
            {
                size = Vector2.Max(size, Vector2.Zero);
                local = parent.RefMin + AnchorPoint(anchor) * refSize + lp;
            }
            f.Origin = parent.Origin + parent.Scale * local;
            f.Scale = parent.Scale * ls;
        }
        f.Size = size;
        if (e != null) { f.RefMin = -pivot * size; f.RefMax = (Vector2.One - pivot) * size; }
        else { f.RefMin = new Vector2(-HalfW, -HalfH); f.RefMax = new Vector2(HalfW, HalfH); }
        return f;
    }

    /// <summary>The anchor as a fraction of the reference rectangle (0, 0 bottom left; 1, 1 top right).</summary>
    public static Vector2 AnchorPoint(Anchor a) => a switch
    {
        Anchor.TopLeft => new(0f, 1f),
        Anchor.Top => new(0.5f, 1f),
        Anchor.TopRight => new(1f, 1f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 0f),
        Anchor.Bottom => new(0.5f, 0f),
        Anchor.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };
}
