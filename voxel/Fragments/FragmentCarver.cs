namespace Shardforge;

/// <summary>
/// Carves a grid's active voxels into sphere fragments. The rule: the seed of the next fragment
/// is the cell <see cref="VoxelObject.GetNext"/> picks over what is left; a sphere of a random
/// radius in [min, max] around the seed's cell takes every remaining active cell inside it
/// (squared distance at most radius²), in ascending flat index order; this repeats until no
/// active cell is left. A carving that would make one fragment per grid cell fails (the settings
/// cannot be meant), and so does a grid with no cells.
/// <para>
/// Cost: the grid is held as occupancy bits with, per row of x, the lowest active x, and per
/// layer of z the lowest x and y of its rows. A sphere touches only the cells of its bounding
/// box; the seed rule reads the layer and row summaries instead of the cells, so a fragment costs
/// about its box plus one pass over the layers and the rows of the layers that can hold the seed.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> stateless; a carving runs wholly on the calling thread. The range function
/// given to <see cref="Carve"/> is called on that thread once per fragment, so the frame thread may
/// pass the engine's shared random numbers and a worker its own stream.</para>
/// </remarks>
public static class FragmentCarver
{
    /// <summary>The error logged when a carving fails.</summary>
    public const string OverflowMessage = "Calculating fragments caused Stackoverflow, make sure values are correct!";

    /// <summary>
    /// The fragments of <paramref name="grid"/>'s active cells, each an ascending list of flat
    /// indices, in carving order; null when the carving fails (see the type's summary).
    /// <paramref name="range"/>(min, max) gives each sphere's radius. <paramref name="progress"/>,
    /// when given, hears the share of the active voxels carved so far (0..1) now and then on the
    /// calling thread. A cancelled <paramref name="cancel"/> stops the carving with
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    public static int[][]? Carve(VoxelData grid, float radiusMin, float radiusMax, Func<float, float, float> range,
        Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(range);
        return Carve(Occupancy.Of(grid), radiusMin, radiusMax, range, progress, cancel);
    }

    /// <summary>The same carving over occupancy bits taken earlier (see <see cref="Occupancy"/>); the bits are used up.</summary>
    internal static int[][]? Carve(Occupancy cells, float radiusMin, float radiusMax, Func<float, float, float> range,
        Action<float>? progress, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(range);
        long cellCount = cells.CellCount;
        long total = cells.ActiveCount;
        var fragments = new List<int[]>();
        var taken = new List<int>(256);
        long carved = 0;
        long nextReport = 0;
        long k = 0;
        int seed = cells.NextSeed();
        if (seed != -1)
        {
            while (k < cellCount)
            {
                cancel.ThrowIfCancellationRequested();
                float radius = range(radiusMin, radiusMax);
                taken.Clear();
                cells.TakeSphere(seed, radius, taken);
                fragments.Add(taken.ToArray());
                k++;
                if (taken.Count == 0)
                {
                    // Nothing changed (a radius that is not a number takes not even the seed), so
                    // every further pass would be the same empty one up to the failure. The radii
                    // are still drawn, so the random numbers after a carving never depend on how it ran.
                    for (; k < cellCount; k++) range(radiusMin, radiusMax);
                    break;
                }
                carved += taken.Count;
                if (progress != null && carved >= nextReport)
                {
                    progress(total == 0 ? 1f : (float)((double)carved / total));
                    nextReport = carved + Math.Max(1, total / 200);
                }
                seed = cells.NextSeed();
                if (seed == -1) break;
            }
        }
        if (k >= cellCount) return null;
        progress?.Invoke(1f);
        return fragments.ToArray();
    }

    /// <summary>
    /// A grid's active flags as bits, one run of words per row of x, with the summaries the seed
    /// rule reads.
    /// </summary>
    /// <remarks>
    /// <para><b>Threads:</b> made on one thread and then used by one thread at a time.</para>
    /// </remarks>
    internal sealed class Occupancy
    {
        const int Empty = int.MaxValue;

        readonly int sx, sy, sz, wordsPerRow;
        readonly ulong[] bits;
        // Lowest active x of each row (y + sy × z), Empty for an empty row.
        readonly int[] rowMinX;
        // Lowest active x and lowest y of a non-empty row in each layer z, Empty for an empty layer.
        readonly int[] layerMinX, layerMinY;
        // Scratch for the seed rule: minima over the layers after z, and over the rows after y.
        readonly int[] afterLayerX, afterLayerY, afterRowX, afterRowY;
        // Every row before this one is empty; cells are only ever taken, so it only moves on.
        int firstRow;

        public long CellCount { get; }
        public long ActiveCount { get; private set; }

        Occupancy(Int3 size)
        {
            if (size.X < 0 || size.Y < 0 || size.Z < 0) throw new ArgumentException($"grid size {size} is negative", nameof(size));
            sx = size.X; sy = size.Y; sz = size.Z;
            CellCount = (long)sx * sy * sz;
            wordsPerRow = (sx + 63) >> 6;
            long rows = (long)sy * sz;
            bits = new ulong[checked((int)(rows * wordsPerRow))];
            rowMinX = new int[checked((int)rows)];
            layerMinX = new int[sz];
            layerMinY = new int[sz];
            afterLayerX = new int[sz];
            afterLayerY = new int[sz];
            afterRowX = new int[sy];
            afterRowY = new int[sy];
        }

        /// <summary>The active flags of <paramref name="grid"/>, copied; later changes of the grid are not seen.</summary>
        public static Occupancy Of(VoxelData grid)
        {
            if (grid.Blocks == null) throw new ArgumentException("the grid has no cell array", nameof(grid));
            var size = grid.Size;
            if ((long)size.X * size.Y * size.Z != grid.Blocks.Length || size.X < 0 || size.Y < 0 || size.Z < 0)
                throw new ArgumentException($"the grid of size {size} holds {grid.Blocks.Length} cells", nameof(grid));
            var o = new Occupancy(size);
            var blocks = grid.Blocks;
            long active = 0;
            int i = 0;
            for (int row = 0; row < o.rowMinX.Length; row++)
            {
                int w0 = row * o.wordsPerRow;
                for (int x = 0; x < o.sx; x++, i++)
                {
                    if (!blocks[i].active) continue;
                    o.bits[w0 + (x >> 6)] |= 1UL << (x & 63);
                    active++;
                }
            }
            o.ActiveCount = active;
            for (int row = 0; row < o.rowMinX.Length; row++) o.rowMinX[row] = o.RowMin(row);
            for (int z = 0; z < o.sz; z++) o.Summarise(z);
            return o;
        }

        int RowMin(int row)
        {
            int w0 = row * wordsPerRow;
            for (int w = 0; w < wordsPerRow; w++)
            {
                ulong word = bits[w0 + w];
                if (word != 0) return (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
            }
            return Empty;
        }

        void Summarise(int z)
        {
            int minX = Empty, minY = Empty;
            int r0 = z * sy;
            for (int y = 0; y < sy; y++)
            {
                int m = rowMinX[r0 + y];
                if (m == Empty) continue;
                if (m < minX) minX = m;
                if (minY == Empty) minY = y;
            }
            layerMinX[z] = minX;
            layerMinY[z] = minY;
        }

        /// <summary>
        /// The seed rule: the lowest-index active cell after which no active cell has a smaller x
        /// or a smaller y. That is the cell the one-pass rule (a later cell with any smaller
        /// coordinate replaces the chosen one) ends on: each replacement moves to a later cell and
        /// can never pass that cell. -1 when no cell is active.
        /// </summary>
        public int NextSeed()
        {
            int rows = rowMinX.Length;
            while (firstRow < rows && rowMinX[firstRow] == Empty) firstRow++;
            if (firstRow == rows) return -1;
            int z0 = firstRow / sy;
            int ax = Empty, ay = Empty;
            for (int z = sz - 1; z >= z0; z--)
            {
                afterLayerX[z] = ax;
                afterLayerY[z] = ay;
                if (layerMinX[z] < ax) ax = layerMinX[z];
                if (layerMinY[z] < ay) ay = layerMinY[z];
            }
            for (int z = z0; z < sz; z++)
            {
                // A row of this layer can hold the seed only if its lowest x and its y are no
                // larger than what the later layers hold.
                if (layerMinX[z] == Empty || layerMinX[z] > afterLayerX[z] || layerMinY[z] > afterLayerY[z]) continue;
                int r0 = z * sy;
                int rx = afterLayerX[z], ry = afterLayerY[z];
                for (int y = sy - 1; y >= 0; y--)
                {
                    afterRowX[y] = rx;
                    afterRowY[y] = ry;
                    int m = rowMinX[r0 + y];
                    if (m == Empty) continue;
                    if (m < rx) rx = m;
                    if (y < ry) ry = y;
                }
                for (int y = 0; y < sy; y++)
                {
                    int m = rowMinX[r0 + y];
                    if (m != Empty && m <= afterRowX[y] && y <= afterRowY[y]) return m + sx * (y + sy * z);
                }
            }
            // The last active cell always qualifies, so the walk above has returned.
            throw new InvalidOperationException("the occupancy summaries are inconsistent");
        }

        /// <summary>Takes every active cell within <paramref name="radius"/> of cell <paramref name="seed"/>, appending their indices in ascending order.</summary>
        public void TakeSphere(int seed, float radius, List<int> taken)
        {
            float r2 = radius * radius;
            if (!(r2 >= 0)) return;
            int layer = sx * sy;
            int cz = seed / layer, cy = seed % layer / sx, cx = seed % sx;
            // The box holds every cell whose squared distance can be at most r²; the exact test
            // below decides, in the same single-precision arithmetic as a sphere test of positions.
            int ext = r2 >= 3f * 65536f ? 256 : (int)MathF.Sqrt(r2) + 1;
            int x0 = Math.Max(0, cx - ext), x1 = Math.Min(sx - 1, cx + ext);
            int y0 = Math.Max(0, cy - ext), y1 = Math.Min(sy - 1, cy + ext);
            int z0 = Math.Max(0, cz - ext), z1 = Math.Min(sz - 1, cz + ext);
            int before = taken.Count;
            for (int z = z0; z <= z1; z++)
            {
                int dz = z - cz;
                bool layerChanged = false;
                for (int y = y0; y <= y1; y++)
                {
                    int dy = y - cy;
                    int dyz = dy * dy + dz * dz;
                    if (dyz > r2) continue;
                    int row = y + sy * z;
                    if (rowMinX[row] == Empty) continue;
                    int w0 = row * wordsPerRow;
                    bool rowChanged = false;
                    for (int x = x0; x <= x1; x++)
                    {
                        ref ulong word = ref bits[w0 + (x >> 6)];
                        ulong bit = 1UL << (x & 63);
                        if ((word & bit) == 0) continue;
                        int dx = x - cx;
                        if (dx * dx + dyz > r2) continue;
                        word &= ~bit;
                        taken.Add(x + sx * row);
                        rowChanged = true;
                    }
                    if (!rowChanged) continue;
                    rowMinX[row] = RowMin(row);
                    layerChanged = true;
                }
                if (layerChanged) Summarise(z);
            }
            ActiveCount -= taken.Count - before;
        }
    }
}
