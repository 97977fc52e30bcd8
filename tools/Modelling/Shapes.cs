namespace Forgerun.Tools.Modelling;

/// <summary>Signed-distance style helpers for faceted and tilted shapes.</summary>
public static class Shapes
{
    /// <summary>
    /// Distance measure of (x, y) to the centre of a regular polygon with <paramref name="sides"/>
    /// sides whose apothem is 1 at distance 1 (max over the side normals), plus the index of the
    /// side that wins, which art uses to colour facets.
    /// </summary>
    public static (double Distance, int Facet) Polygon(double x, double y, int sides, double rotation = 0)
    {
        double best = double.MinValue;
        int facet = 0;
        for (int k = 0; k < sides; k++)
        {
            double a = rotation + DetMath.Tau * k / sides;
            double d = x * DetMath.Cos(a) + y * DetMath.Sin(a);
            if (d > best) { best = d; facet = k; }
        }
        return (best, facet);
    }

    /// <summary>
    /// A hexagonal crystal from base point b along unit direction d, <paramref name="length"/> long,
    /// <paramref name="radius"/> thick, with a pointed tip over its last <paramref name="tipFraction"/>.
    /// Returns -1 outside, else the facet index 0..5 (6 for the tip).
    /// </summary>
    public static int Crystal(double x, double y, double z, double bx, double by, double bz, double dx, double dy, double dz,
        double length, double radius, double tipFraction = 0.3)
    {
        double px = x - bx, py = y - by, pz = z - bz;
        double t = px * dx + py * dy + pz * dz;
        if (t < -0.5 || t > length) return -1;
        // An orthonormal frame around the axis.
        double ux, uy, uz;
        if (Math.Abs(dz) < 0.9) { ux = -dy; uy = dx; uz = 0; } else { ux = 0; uy = -dz; uz = dy; }
        double ul = Math.Sqrt(ux * ux + uy * uy + uz * uz);
        ux /= ul; uy /= ul; uz /= ul;
        double vx = dy * uz - dz * uy, vy = dz * ux - dx * uz, vz = dx * uy - dy * ux;
        double qx = px - dx * t, qy = py - dy * t, qz = pz - dz * t;
        double a = qx * ux + qy * uy + qz * uz, b = qx * vx + qy * vy + qz * vz;
        double tipStart = length * (1 - tipFraction);
        double r = t <= tipStart ? radius : radius * (length - t) / (length - tipStart);
        (double dist, int facet) = Polygon(a, b, 6);
        if (dist > r) return -1;
        return t > tipStart ? 6 : facet;
    }

    /// <summary>True when (x, y, z) lies on the positive side of the plane through p with normal n, beyond offset.</summary>
    public static bool Beyond(double x, double y, double z, double px, double py, double pz, double nx, double ny, double nz, double offset) =>
        (x - px) * nx + (y - py) * ny + (z - pz) * nz > offset;
}
