using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// Where pieces of the 3D world appear on the screen, as pixel boxes (origin bottom left, as the
/// UI's screen rects): what screen labels and hints are kept clear of.
/// </summary>
public static class ScreenBox
{
    /// <summary>The screen box of the corners of <paramref name="box"/> in front of the camera, or null when none is.</summary>
    public static UiRect? Of(Camera camera, Bounds box)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z);
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z <= 0f) continue;
            any = true;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return any ? UiRect.FromMinMax(min, max) : null;
    }

    /// <summary>The screen box of every drawn mesh under <paramref name="root"/> (its own included), or null when nothing of it shows.</summary>
    public static UiRect? OfDrawn(Camera camera, SceneObject root) => OfDrawn(camera, root.GetComponentsInChildren<MeshRenderer>());

    /// <summary>The screen box of those of <paramref name="renderers"/> that are drawn now, or null when none shows.</summary>
    public static UiRect? OfDrawn(Camera camera, IReadOnlyList<MeshRenderer> renderers)
    {
        UiRect? all = null;
        foreach (var r in renderers)
        {
            if (r.IsDestroyed) continue;
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r.Mesh == null) continue;
            if (Of(camera, r.WorldBounds) is { } box) all = all is { } a ? Union(a, box) : box;
        }
        return all;
    }

    /// <summary>The pixels between two boxes, the larger of the gaps across and up (0 when they touch or overlap).</summary>
    public static float Gap(UiRect a, UiRect b)
    {
        float dx = MathF.Max(0f, MathF.Max(a.Left - b.Right, b.Left - a.Right));
        float dy = MathF.Max(0f, MathF.Max(a.Bottom - b.Top, b.Bottom - a.Top));
        return MathF.Max(dx, dy);
    }

    /// <summary>Whether the boxes share more than their edges.</summary>
    public static bool Overlap(UiRect a, UiRect b) =>
        a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top;

    static UiRect Union(UiRect a, UiRect b) => UiRect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
}
