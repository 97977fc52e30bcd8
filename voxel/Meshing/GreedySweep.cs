using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// The greedy sweep shared by the three mesh jobs. A slice's face mask is kept as bit rows (one
/// bit per mask cell, set where a solid and an empty cell meet) built from the occupancy planes
/// with one XOR per 64 cells; which side is solid comes from the near plane's bits, and colours
/// are gathered (<see cref="FaceColors"/>) only for cells that are faces. The merge visits the
/// mask cells in the order and with the comparisons of the cell-by-cell algorithm (rows along v,
/// cells along u, width first, then height, every cell compared with the quad's first cell by
/// <see cref="TempBlock.Equals(TempBlock)"/>), so it emits exactly its quads in exactly its order.
/// Runs on worker threads; touches only the job's containers, which the job's builder keeps alive.
/// </summary>
internal static unsafe class GreedySweep
{
    /// <summary>
    /// One whole axis: slices -1 to S − 1 with one mask reused for every slice. <paramref name="keys"/>
    /// is the copy's key per cell, or null when the colours are read from the cells.
    /// </summary>
    public static void Axis<TSink>(ref TSink sink, TempBlock* blocks, uint* keys, ulong* planes, Int3 size, int d)
        where TSink : struct, IQuadSink =>
        Slices(ref sink, blocks, keys, planes, size, d, -1, size[d]);

    /// <summary>One slice of one axis with a mask of its own (the slice-per-iteration job).</summary>
    public static void SingleSlice<TSink>(ref TSink sink, TempBlock* blocks, uint* keys, ulong* planes, Int3 size, int d, int s)
        where TSink : struct, IQuadSink =>
        Slices(ref sink, blocks, keys, planes, size, d, s, s + 1);

    // The mask (face bits plus the gathered colours) is the thread's sweep scratch, borrowed once
    // for the slices; every slice writes its face bits before reading them.
    static void Slices<TSink>(ref TSink sink, TempBlock* blocks, uint* keys, ulong* planes, Int3 size, int d, int firstSlice, int endSlice)
        where TSink : struct, IQuadSink
    {
        var layout = new SolidPlanes(size);
        ulong* faces = (ulong*)SweepScratch.Faces((long)layout.PlaneWords(d) * sizeof(ulong));
        var colors = new FaceColors(blocks, keys, size[(d + 1) % 3] * size[(d + 2) % 3]);
        for (int s = firstSlice; s < endSlice; s++) Slice(ref sink, ref colors, planes, layout, d, s, faces);
    }

    /// <summary>
    /// The faces between slice <paramref name="s"/> and <paramref name="s"/> + 1 of axis
    /// <paramref name="d"/>: builds the mask into <paramref name="faces"/> and merges it.
    /// </summary>
    static void Slice<TSink>(ref TSink sink, ref FaceColors colors, ulong* planes, in SolidPlanes layout, int d, int s, ulong* faces)
        where TSink : struct, IQuadSink
    {
        Int3 size = layout.Size;
        int sd = size[d], su = size[(d + 1) % 3], sv = size[(d + 2) % 3];
        int words = layout.Words(d), planeWords = layout.PlaneWords(d);
        if (planeWords == 0) return;

        ulong* axisPlanes = planes + layout.Offset(d);
        ulong* near = s >= 0 ? axisPlanes + (long)s * planeWords : null;
        ulong* far = s < sd - 1 ? axisPlanes + (long)(s + 1) * planeWords : null;
        if (near == null && far == null) return;

        int faceCount = 0;
        if (near == null) { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = far[i]); }
        else if (far == null) { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = near[i]); }
        else { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = near[i] ^ far[i]); }
        if (faceCount == 0) return;
        sink.SliceStart(faceCount);

        long strideD = Stride(size, d);
        long nearCells = s * strideD;
        colors.Gather(new SliceFaces(faces, near, words, sv, su, nearCells, nearCells + strideD, Stride(size, (d + 1) % 3), Stride(size, (d + 2) % 3)));
        // The slice's axes as vectors: corners are then two multiply-adds whatever the axis.
        Vector3 unitU = Compose(d, 0, 1, 0), unitV = Compose(d, 0, 0, 1);
        Vector3 origin = Compose(d, s + 0.5f, -0.5f, -0.5f);

        // With keys (nearly always) the comparisons read a local pointer and key; the tolerance
        // comparison of FaceColors is the fallback for colours without one.
        bool keyed = colors.Keyed;
        uint* keys = colors.Keys;
        for (int b = 0; b < sv; b++)
        {
            ulong* row = faces + (long)b * words;
            ulong* nearRow = near == null ? null : near + (long)b * words;
            long rowStart = (long)b * su;
            for (int wi = 0; wi < words; wi++)
            {
                while (row[wi] != 0)
                {
                    int a = (wi << 6) + BitOperations.TrailingZeroCount(row[wi]);
                    // A face whose near cell is solid has normal -1; its far cell is then empty.
                    bool nearSolid = nearRow != null && (nearRow[wi] >> (a & 63) & 1) != 0;
                    long n = rowStart + a;
                    colors.Start(n);
                    uint startKey = keys[n];

                    // Width: the run of faces on the same side, cut at the first colour change.
                    int run = RunLength(row, nearRow, a, nearSolid, words);
                    int w = 1;
                    if (keyed) { while (w < run && keys[n + w] == startKey) w++; }
                    else { while (w < run && colors.SameAsStart(n + w)) w++; }

                    // Height: whole rows of w equal cells.
                    int h = 1;
                    while (b + h < sv)
                    {
                        ulong* nextRow = row + (long)h * words;
                        ulong* nextNear = nearRow == null ? null : nearRow + (long)h * words;
                        if (!AllSameSide(nextRow, nextNear, a, w, nearSolid)) break;
                        long next = n + (long)h * su;
                        int k = 0;
                        if (keyed) { while (k < w && keys[next + k] == startKey) k++; }
                        else { while (k < w && colors.SameAsStart(next + k)) k++; }
                        if (k < w) break;
                        h++;
                    }

                    Vector3 bl = origin + unitU * a + unitV * b;
                    Vector3 du = unitU * w, dv = unitV * h;
                    Color color = keyed ? ColorKeys.Decode(startKey) : colors.StartColor;
                    sink.AddToMesh(bl, bl + du, bl + du + dv, bl + dv, new TempBlock(color, 0, nearSolid ? -1 : 1));

                    for (int r = 0; r < h; r++) ClearRange(row + (long)r * words, a, w);
                }
            }
        }
        sink.SliceDone();
    }

    /// <summary>Flat-index step of one cell along axis <paramref name="axis"/>.</summary>
    static long Stride(Int3 size, int axis) => axis switch { 0 => 1, 1 => size.X, _ => size.X * size.Y };

    /// <summary>A point given by its coordinates along d, u and v.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Compose(int d, float alongD, float alongU, float alongV) => d switch
    {
        0 => new Vector3(alongD, alongU, alongV),
        1 => new Vector3(alongV, alongD, alongU),
        _ => new Vector3(alongU, alongV, alongD),
    };

    /// <summary>Face bits of one word that lie on the given side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong SameSide(ulong* row, ulong* nearRow, int wi, bool nearSolid)
    {
        ulong nearBits = nearRow == null ? 0 : nearRow[wi];
        return row[wi] & (nearSolid ? nearBits : ~nearBits);
    }

    /// <summary>Number of consecutive faces on the given side from bit <paramref name="a"/> on (at least 1).</summary>
    static int RunLength(ulong* row, ulong* nearRow, int a, bool nearSolid, int words)
    {
        int wi = a >> 6, bit = a & 63;
        int run = BitOperations.TrailingZeroCount(~(SameSide(row, nearRow, wi, nearSolid) >> bit));
        // The shift brings in zeros, so a run that reaches the word's top ends at 64 - bit.
        if (run < 64 - bit) return run;
        for (wi++; wi < words; wi++)
        {
            ulong gaps = ~SameSide(row, nearRow, wi, nearSolid);
            if (gaps != 0) return run + BitOperations.TrailingZeroCount(gaps);
            run += 64;
        }
        return run;
    }

    /// <summary>Whether bits [a, a + w) of a row are all faces on the given side.</summary>
    static bool AllSameSide(ulong* row, ulong* nearRow, int a, int w, bool nearSolid)
    {
        int end = a + w;
        for (int wi = a >> 6; wi << 6 < end; wi++)
        {
            ulong want = RangeMask(wi, a, end);
            if ((SameSide(row, nearRow, wi, nearSolid) & want) != want) return false;
        }
        return true;
    }

    static void ClearRange(ulong* row, int a, int w)
    {
        int end = a + w;
        for (int wi = a >> 6; wi << 6 < end; wi++) row[wi] &= ~RangeMask(wi, a, end);
    }

    /// <summary>The bits of word <paramref name="wi"/> that lie in [start, end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong RangeMask(int wi, int start, int end)
    {
        int lo = Math.Max(start - (wi << 6), 0), hi = Math.Min(end - (wi << 6), 64);
        ulong upTo = hi == 64 ? ~0UL : (1UL << hi) - 1;
        return upTo & ~((1UL << lo) - 1);
    }
}
