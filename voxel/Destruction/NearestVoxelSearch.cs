using System.Buffers;
using System.Numerics;

namespace Shardforge;

/// <summary>
/// Finds the active cells nearest to a point in grid space without visiting the whole grid.
/// <para>
/// The rules are those of a plain scan over every cell in index order that keeps a cell only when
/// its squared distance, (px − x)² + (py − y)² + (pz − z)² in single precision, is strictly below
/// the best so far, starting from 999; the found cell is then refused when the square root of its
/// squared distance exceeds the radius. So a cell at squared distance 999 or more is never found,
/// equal distances go to the lowest index, a radius of 0 accepts only a cell at the point itself,
/// a negative radius accepts nothing and a NaN radius limits nothing.
/// </para>
/// <para>
/// The search walks cubic shells of cells around the cell nearest the point, outward, and stops
/// as soon as no cell of a farther shell can beat (or tie) what it has: a cell of shell k is at
/// least k − ½ away in one axis. Every distance is computed with exactly the scan's arithmetic, so
/// the result is the scan's cell, not merely a cell as near. The cost depends on the distance to
/// the cells found (at most the 31.6-cell cap), never on the grid's size.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> stateless and thread-safe; callers pass the grid, which must not change during
/// a call.</para>
/// </remarks>
public static class NearestVoxelSearch
{
    /// <summary>The scan's starting best: a squared distance must be strictly below it.</summary>
    public const float DistanceCap = 999f;

    // Shell k ≥ 1 lies at least k − 0.5 from the point on one axis, so no shell beyond 33 can hold
    // a cell under the cap (32.5² > 999). The relative slack covers the rounding of the single
    // precision distances (a few parts in 10^7) with a wide margin.
    const int MaxShell = 33;
    const double Slack = 1e-5;

    /// <summary>The nearest active cell to <paramref name="point"/> within <paramref name="maxDistance"/>, or −1.</summary>
    public static int Nearest(in VoxelData grid, Vector3 point, float maxDistance)
    {
        Span<int> one = stackalloc int[1];
        return NearestInOrder(grid, point, maxDistance, one) == 1 ? one[0] : -1;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the cells that repeated nearest-cell searches would
    /// return if each found cell were switched off before the next search: nearest first, equal
    /// distances by index, at most <paramref name="into"/>'s length. Returns how many it wrote.
    /// </summary>
    public static int NearestInOrder(in VoxelData grid, Vector3 point, float maxDistance, Span<int> into)
    {
        var blocks = grid.Blocks;
        var size = grid.Size;
        if (into.IsEmpty || blocks == null || size.X <= 0 || size.Y <= 0 || size.Z <= 0) return 0;
        if (maxDistance < 0f) return 0;
        // NaN or infinite coordinates give a NaN or infinite distance to every cell: nothing is under the cap.
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return 0;
        if (!Near(point.X, size.X) || !Near(point.Y, size.Y) || !Near(point.Z, size.Z)) return 0;

        // Squared distances that can still be accepted: under the cap, and within the radius
        // (whose test is on the root, so its square gets the slack too). NaN radius: no limit.
        double limit = DistanceCap;
        if (maxDistance < 40f) limit = Math.Min(limit, (double)maxDistance * maxDistance * (1 + Slack) + 1e-6);

        int cx = (int)Math.Round((double)point.X), cy = (int)Math.Round((double)point.Y), cz = (int)Math.Round((double)point.Z);
        var found = ArrayPool<Candidate>.Shared.Rent(64);
        int count = 0;
        try
        {
            for (int k = 0; k <= MaxShell; k++)
            {
                double shellMin = k == 0 ? 0 : (k - 0.5) * (k - 0.5) * (1 - Slack);
                if (shellMin > limit) break;
                // Enough cells already nearer than anything this shell or later can hold.
                if (count >= into.Length && CountBelow(found, count, shellMin) >= into.Length) break;
                ScanShell(blocks, size, point, maxDistance, cx, cy, cz, k, ref found, ref count);
            }

            Array.Sort(found, 0, count, CandidateOrder.Instance);
            int n = Math.Min(count, into.Length);
            for (int i = 0; i < n; i++) into[i] = found[i].Index;
            return n;
        }
        finally
        {
            ArrayPool<Candidate>.Shared.Return(found);
        }
    }

    /// <summary>The scan's squared distance, operation for operation.</summary>
    internal static float SquaredDistance(Vector3 p, float x, float y, float z)
    {
        float dx = p.X - x, dy = p.Y - y, dz = p.Z - z;
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Whether a coordinate lies close enough to the cells 0 … size − 1 for any cell to be under the cap.</summary>
    static bool Near(float c, int size) => c > -MaxShell && c < size - 1 + MaxShell;

    static int CountBelow(Candidate[] found, int count, double bound)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (found[i].Distance < bound) n++;
        return n;
    }

    /// <summary>Adds the accepted active cells of the cubic shell at Chebyshev distance <paramref name="k"/> from (cx, cy, cz), clipped to the grid.</summary>
    static void ScanShell(Voxel[] blocks, Int3 size, Vector3 point, float maxDistance, int cx, int cy, int cz, int k,
        ref Candidate[] found, ref int count)
    {
        int z0 = Math.Max(cz - k, 0), z1 = Math.Min(cz + k, size.Z - 1);
        int y0 = Math.Max(cy - k, 0), y1 = Math.Min(cy + k, size.Y - 1);
        int x0 = Math.Max(cx - k, 0), x1 = Math.Min(cx + k, size.X - 1);
        if (z0 > z1 || y0 > y1 || x0 > x1) return;
        for (int z = z0; z <= z1; z++)
        {
            bool zFace = z == cz - k || z == cz + k;
            for (int y = y0; y <= y1; y++)
            {
                int row = size.X * (y + size.Y * z);
                if (zFace || y == cy - k || y == cy + k)
                {
                    for (int x = x0; x <= x1; x++) Consider(blocks, row + x, point, maxDistance, x, y, z, ref found, ref count);
                }
                else
                {
                    // Inside the shell's z and y faces only its two x faces belong to it.
                    int left = cx - k, right = cx + k;
                    if (left >= 0) Consider(blocks, row + left, point, maxDistance, left, y, z, ref found, ref count);
                    if (right != left && right < size.X) Consider(blocks, row + right, point, maxDistance, right, y, z, ref found, ref count);
                }
            }
        }
    }

    static void Consider(Voxel[] blocks, int index, Vector3 point, float maxDistance, int x, int y, int z,
        ref Candidate[] found, ref int count)
    {
        if (!blocks[index].active) return;
        float d2 = SquaredDistance(point, x, y, z);
        // The scan's two tests: strictly under the cap, and a root not beyond the radius.
        if (!(d2 < DistanceCap) || MathF.Sqrt(d2) > maxDistance) return;
        if (count == found.Length)
        {
            var larger = ArrayPool<Candidate>.Shared.Rent(found.Length * 2);
            Array.Copy(found, larger, count);
            ArrayPool<Candidate>.Shared.Return(found);
            found = larger;
        }
        found[count++] = new Candidate(d2, index);
    }

    readonly record struct Candidate(float Distance, int Index);

    sealed class CandidateOrder : IComparer<Candidate>
    {
        public static readonly CandidateOrder Instance = new();

        public int Compare(Candidate a, Candidate b)
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }
}
