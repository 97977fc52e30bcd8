using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// Frames the run for the window's shape. It sits on a camera anchor of the rig (mining or
/// finish) and, whenever the window's size changes, slides the anchor along its own view: back
/// until every point of <see cref="keepInView"/> shows between the HUD's rows with a margin at
/// the sides, so a tall window still sees the track's edges and the band; and, in a window wider
/// than the portrait it was built for, forward as far as <see cref="lookAhead"/> stays in view
/// (at most <see cref="maxCloser"/>), so a landscape window shows the runner larger instead of a
/// thin strip of track in a field. The view's angle stays as built.
/// </summary>
public sealed class RunFraming : ViewFraming
{
    /// <summary>Portrait shape the anchors were placed for (540 × 960): there the view is as built.</summary>
    public const float BuiltAspect = 9f / 16f;
    /// <summary>Landscape shape from which the whole of <see cref="maxCloser"/> may be used.</summary>
    public const float LandscapeAspect = 16f / 9f;

    /// <summary>Points that must be in view, in the rig's space (the rig stands on the followed object's z).</summary>
    public List<Vector3> keepInView = new();
    /// <summary>Points whose staying in view limits how near a landscape window brings the camera.</summary>
    public List<Vector3> lookAhead = new();
    /// <summary>Canvas units kept free at the top (gold counter, level) and at the bottom (the run's bottom bar).</summary>
    public float topReserve = 190f, bottomReserve = 270f;
    /// <summary>Share of the half-width kept free at each side.</summary>
    public float sideMargin = 0.035f;
    /// <summary>How much nearer than built a landscape window may bring the camera, in units.</summary>
    public float maxCloser = 5f;

    /// <summary>How far the anchor stands behind its built place along its view (negative: nearer).</summary>
    public float Back { get; private set; }

    protected override float DefaultFieldOfView => 50f;

    protected override Vector3 FitOffset(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height)
    {
        Back = Fit(position, rotation, fieldOfView, width, height);
        return new Vector3(0f, 0f, -Back);
    }

    /// <summary>
    /// The distance behind <paramref name="position"/> along the view (negative: in front) that
    /// frames the points for a window of the given size.
    /// </summary>
    public float Fit(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height)
    {
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float aspect = width / (float)height;
        float tanH = tanV * aspect;
        var (top, bottom) = FreeBand(width, height, topReserve, bottomReserve);
        float side = 1f - sideMargin;
        var inverse = Quaternion.Inverse(rotation);

        // Each point asks for at least some distance back: the view widens linearly with depth.
        float Needed(Vector3 point)
        {
            var q = Vector3.Transform(point - position, inverse);
            float need = MathF.Abs(q.X) / (side * tanH) - q.Z;
            if (q.Y > 0f && top > 0f) need = MathF.Max(need, q.Y / (top * tanV) - q.Z);
            if (q.Y < 0f && bottom < 0f) need = MathF.Max(need, q.Y / (bottom * tanV) - q.Z);
            // Never so near that a point falls behind the near side of the view.
            return MathF.Max(need, 0.5f - q.Z);
        }

        float landscape = Math.Clamp((aspect - BuiltAspect) / (LandscapeAspect - BuiltAspect), 0f, 1f);
        float back = -MathF.Max(maxCloser, 0f) * landscape;
        foreach (var p in keepInView) back = MathF.Max(back, Needed(p));
        foreach (var p in lookAhead) back = MathF.Max(back, Needed(p));
        return Math.Clamp(back, -MathF.Max(maxCloser, 0f), 200f);
    }
}
