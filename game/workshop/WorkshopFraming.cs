using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// Frames the workshop for the window's shape. It sits on the workshop's camera anchor and, each
/// time the window's size changes, moves the anchor back along its view (never closer than as
/// built) and up or down, so that every point of <see cref="keepInView"/> — the board, the
/// station, the holder and the bin — shows between the HUD's top row (the gold counter) and its
/// bottom rows (the buttons and the tip), with a margin at the sides. The view's angle stays as
/// built, so a tall window sees the same workshop from farther away and a wide one sees more of
/// the room around it.
/// </summary>
public sealed class WorkshopFraming : ViewFraming
{
    /// <summary>Points that must be in view, in the anchor's parent's space.</summary>
    public List<Vector3> keepInView = new();
    /// <summary>Canvas units kept free of the workshop at the top and at the bottom of the window.</summary>
    public float topReserve = 190f, bottomReserve = 460f;
    /// <summary>Share of the half-width kept free at each side.</summary>
    public float sideMargin = 0.05f;

    protected override float DefaultFieldOfView => 60f;

    protected override Vector3 FitOffset(Vector3 position, Quaternion rotation, float fieldOfView, int width, int height) =>
        Fit(keepInView, position, rotation, fieldOfView, width, height, topReserve, bottomReserve, sideMargin);

    /// <summary>
    /// The offset in the view's own axes (x right, y up, z forward) from <paramref name="position"/>
    /// that fits <paramref name="points"/> into the free part of a window of the given size: the
    /// least step back that fits them, and the height that centres them in the free band.
    /// </summary>
    public static Vector3 Fit(IReadOnlyList<Vector3> points, Vector3 position, Quaternion rotation, float fieldOfView,
        int width, int height, float topReserve, float bottomReserve, float sideMargin)
    {
        if (points.Count == 0) return Vector3.Zero;
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float aspect = width / (float)height;
        var (top, bottom) = ViewFraming.FreeBand(width, height, topReserve, bottomReserve);
        float side = 1f - sideMargin;

        var inverse = Quaternion.Inverse(rotation);
        var q = new Vector3[points.Count];
        for (int i = 0; i < q.Length; i++) q[i] = Vector3.Transform(points[i] - position, inverse);

        bool Fits(float back, out float up)
        {
            float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
            up = 0f;
            foreach (var p in q)
            {
                float z = p.Z + back;
                if (z <= 0.5f) return false;
                if (MathF.Abs(p.X) > side * z * tan * aspect) return false;
                // y' = p.Y − up must lie in [bottom, top] × z × tan.
                lo = MathF.Max(lo, p.Y - top * z * tan);
                hi = MathF.Min(hi, p.Y - bottom * z * tan);
            }
            if (lo > hi) return false;
            up = (lo + hi) * 0.5f;
            return true;
        }

        float near = 0f, far = 200f;
        if (Fits(near, out float upNear)) return new Vector3(0f, upNear, 0f);
        if (!Fits(far, out _)) return Vector3.Zero;
        for (int i = 0; i < 40; i++)
        {
            float mid = (near + far) * 0.5f;
            if (Fits(mid, out _)) far = mid; else near = mid;
        }
        Fits(far, out float up);
        return new Vector3(0f, up, -far);
    }
}
