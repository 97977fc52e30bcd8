namespace Shardforge.Tests.Collapse;

/// <summary>
/// The collapse flood fill written step by step as first designed, membership tested by scanning
/// the lists (quadratic in the active cells). Kept only as the reference that the linear fill of
/// <see cref="CollapseJob"/> must match entry for entry; the benchmarks link this file too.
/// </summary>
public static class LiteralCollapseFill
{
    static readonly (int dx, int dy, int dz)[] Directions = [(1, 0, 0), (0, 1, 0), (0, 0, 1), (-1, 0, 0), (0, -1, 0), (0, 0, -1)];

    public static List<int> Run(int[] voxels, Int3 size, int left)
    {
        var sortedVoxels = new List<int>();
        int remaining = left;
        int start = -1;
        for (int i = 0; i < voxels.Length; i++)
            if (voxels[i] == 1) { start = i; break; }
        if (start < 0) return sortedVoxels;

        while (true)
        {
            var group = new List<int> { start };
            remaining -= 1;
            var expanded = new List<int>();
            if (remaining > 0)
            {
                while (true)
                {
                    int added = 0;
                    for (int i = 0; i < group.Count; i++)
                    {
                        if (expanded.Contains(i)) continue;
                        var (x, y, z) = To3D(group[i], size);
                        foreach (var (dx, dy, dz) in Directions)
                        {
                            int nx = x + dx, ny = y + dy, nz = z + dz;
                            if (nx < 0 || ny < 0 || nz < 0 || nx >= size.X || ny >= size.Y || nz >= size.Z) continue;
                            int n = nx + size.X * (ny + size.Y * nz);
                            if (voxels[n] != 1 || group.Contains(n)) continue;
                            group.Add(n);
                            remaining -= 1;
                            added++;
                        }
                        expanded.Add(i);
                    }
                    if (added == 0 || remaining < 1) break;
                }
            }
            sortedVoxels.AddRange(group);
            if (left <= 0) return sortedVoxels;
            sortedVoxels.Add(-1);
            start = -1;
            for (int i = 0; i < voxels.Length; i++)
                if (voxels[i] == 1 && !sortedVoxels.Contains(i)) { start = i; break; }
            if (start < 0) return sortedVoxels;
        }
    }

    static (int, int, int) To3D(int index, Int3 size)
    {
        int layer = size.X * size.Y;
        return (index % layer % size.X, index % layer / size.X, index / layer);
    }
}
