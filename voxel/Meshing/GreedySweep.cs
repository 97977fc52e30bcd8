using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// The greedy sweep shared by the three mesh jobs. A slice's face mask is kept as bit rows (one
/// bit per mask cell, set where a solid and an empty cell meet) built from the occupancy planes
/// with one XOR per 64 cells; which side is solid comes from the near plane's bits, and colours
/// are gathered (<see cref="FaceColors"/>) only for cells that are faces, or, in a sparse slice
/// of a copy that holds a key per cell, read by the merge where the cells lie. The merge visits the
/// mask cells in the order and with the comparisons of the cell-by-cell algorithm (rows along v,
/// cells along u, width first, then height, every cell compared with the quad's first cell by
/// <see cref="TempBlock.Equals(TempBlock)"/>), so it emits exactly its quads in exactly its order.
/// Runs on worker threads (and on a thread that waits for the job); touches only the job's
/// containers, which the job's builder keeps alive.
/// </summary>
internal static unsafe class GreedySweep
{
    // A slice with faces on fewer than one in this many of its mask cells counts as sparse.
    const int SparseFaces = 8;

    // The mask (face bits plus the gathered colours) is the thread's sweep scratch, borrowed once
    // for the slices; every slice writes its face bits before reading them. Behind the face bits
    // lies one plane of zeros: the near plane of the slice before the grid, so that the merge
    // never tests for a missing plane.
    /// <summary>
    /// Slices [<paramref name="firstSlice"/>, <paramref name="endSlice"/>) of axis <paramref name="d"/>
    /// (slice -1 lies before the grid) with one mask reused for every slice. <paramref name="keys"/>
    /// is the copy's key per cell, or null when the colours are read from the cells.
    /// </summary>
    public static void Slices<TSink>(ref TSink sink, TempBlock* blocks, uint* keys, ulong* planes, Int3 size, int d, int firstSlice, int endSlice)
        where TSink : struct, IQuadSink =>
        Slices(ref sink, blocks, keys, planes, size, d, firstSlice, endSlice, null, null);

    /// <summary>
    /// As above, for a box cut out of a larger grid: <paramref name="haloLow"/> and
    /// <paramref name="haloHigh"/> (planes of axis <paramref name="d"/>, or null for empty) say which
    /// cells just before and just after the box along d are solid. A box cell facing a solid cell
    /// there has no face, and the faces of the outside cells are not the box's to emit, so the box
    /// emits exactly its own cells' faces of the whole grid's surface.
    /// </summary>
    public static void Slices<TSink>(ref TSink sink, TempBlock* blocks, uint* keys, ulong* planes, Int3 size, int d, int firstSlice, int endSlice, ulong* haloLow, ulong* haloHigh)
        where TSink : struct, IQuadSink
    {
        var layout = new SolidPlanes(size);
        int planeWords = layout.PlaneWords(d);
        ulong* faces = (ulong*)SweepScratch.Faces(2L * planeWords * sizeof(ulong));
        ulong* zeros = faces + planeWords;
        if (firstSlice < 0) new Span<ulong>(zeros, planeWords).Clear();
        var colors = new FaceColors(blocks, keys, size[(d + 1) % 3] * size[(d + 2) % 3]);
        for (int s = firstSlice; s < endSlice; s++) Slice(ref sink, ref colors, planes, layout, d, s, faces, zeros, haloLow, haloHigh);
    }

    /// <summary>
    /// The faces between slice <paramref name="s"/> and <paramref name="s"/> + 1 of axis
    /// <paramref name="d"/>: builds the mask into <paramref name="faces"/> and merges it.
    /// </summary>
    static void Slice<TSink>(ref TSink sink, ref FaceColors colors, ulong* planes, in SolidPlanes layout, int d, int s, ulong* faces, ulong* zeros, ulong* haloLow, ulong* haloHigh)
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
        // At the ends of a box the cells beyond it (the halo) hide the faces they touch.
        if (near == null && haloLow != null) { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = far[i] & ~haloLow[i]); }
        else if (near == null) { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = far[i]); }
        else if (far == null && haloHigh != null) { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = near[i] & ~haloHigh[i]); }
        else if (far == null) { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = near[i]); }
        else { for (int i = 0; i < planeWords; i++) faceCount += BitOperations.PopCount(faces[i] = near[i] ^ far[i]); }
        if (faceCount == 0) return;

        long strideD = Stride(size, d);
        long nearCells = s * strideD;
        long strideU = Stride(size, (d + 1) % 3), strideV = Stride(size, (d + 2) % 3);
        var rows = new MaskRows(faces, near == null ? zeros : near, words, sv, su);
        if (colors.CellKeys != null && (long)faceCount * SparseFaces < (long)su * sv)
        {
            // A sparse slice (a height field's sides and tops) whose copy holds a key per cell is
            // merged straight from those keys: gathering first would walk every row for a few
            // faces and read each key twice. A dense one gathers, so that its merge compares
            // neighbours in one small array instead of across the grid.
            sink.SliceStart(faceCount, new SliceFrame(d, s, true, null));
            Merge(ref sink, rows, new CellKeyMatch(colors.CellKeys, nearCells, nearCells + strideD, strideU, strideV, su));
            sink.SliceDone();
            return;
        }
        colors.Gather(new SliceFaces(faces, near, words, sv, su, nearCells, nearCells + strideD, strideU, strideV));
        sink.SliceStart(faceCount, new SliceFrame(d, s, colors.Keyed, colors.Cells));
        // With keys (nearly always) equal keys decide; the tolerance comparison of the cells is
        // the fallback for colours without one.
        if (colors.Keyed) Merge(ref sink, rows, new KeyMatch(colors.Keys));
        else Merge(ref sink, rows, new ToleranceMatch(colors.Cells, colors.Keys));
        sink.SliceDone();
    }

    /// <summary>The face bits of a slice, the near plane's occupancy beside them, and their shape.</summary>
    readonly struct MaskRows(ulong* faces, ulong* near, int words, int rows, int width)
    {
        public readonly ulong* Faces = faces, Near = near;
        public readonly int Words = words, Rows = rows, Width = width;
    }

    /// <summary>How the merge compares a mask cell with the cell that started the quad.</summary>
    interface IFaceMatch
    {
        /// <summary>
        /// Makes mask cell <paramref name="n"/> (at <paramref name="a"/> along u in row
        /// <paramref name="b"/>, its solid cell on the near side when <paramref name="nearSolid"/>)
        /// the quad's first cell and returns its value for the sink.
        /// </summary>
        uint Start(long n, int a, int b, bool nearSolid);

        /// <summary>
        /// Whether <see cref="SameAsStart"/> may be asked about any mask cell (and the one after the
        /// last), face or not, giving a meaningless answer for a non-face: the merge then tests
        /// face and colour together without a branch between them.
        /// </summary>
        static abstract bool ReadsAnyCell { get; }

        /// <summary>
        /// Whether mask cell <paramref name="n"/>, <paramref name="du"/> cells along u and
        /// <paramref name="dv"/> rows along v from the first cell (a face on the first cell's side), has its colour.
        /// </summary>
        bool SameAsStart(long n, int du, int dv);

        /// <summary>
        /// <see cref="SameAsStart"/> for the cell after the first along u (mask cell
        /// <paramref name="n"/>), which may lie past the row's end: then any answer, read safely.
        /// </summary>
        bool NextSameAsStart(long n);
    }

    /// <summary>Gathered keys: equal keys, equal colours.</summary>
    struct KeyMatch(uint* keys) : IFaceMatch
    {
        uint start;

        public static bool ReadsAnyCell => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Start(long n, int a, int b, bool nearSolid) => start = keys[n];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool SameAsStart(long n, int du, int dv) => keys[n] == start;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool NextSameAsStart(long n) => keys[n] == start;
    }

    /// <summary>
    /// The copy's own keys, read where the faces' solid cells lie (the first cell's side of the
    /// slice): equal keys, equal colours. Every cell of that side may be read; past the row's end
    /// <see cref="NextSameAsStart"/> reads the first cell again instead.
    /// </summary>
    struct CellKeyMatch(uint* cellKeys, long nearCells, long farCells, long strideU, long strideV, int width) : IFaceMatch
    {
        uint* first;
        long next;
        uint start;

        // The merge asks about the cell after the first only through NextSameAsStart, which stays
        // in the row, and about later rows only within the slice.
        public static bool ReadsAnyCell => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Start(long n, int a, int b, bool nearSolid)
        {
            first = cellKeys + (nearSolid ? nearCells : farCells) + a * strideU + b * strideV;
            // Past the row's end the first cell itself is read again (the answer is then unused).
            next = a + 1 < width ? strideU : 0;
            return start = *first;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool SameAsStart(long n, int du, int dv) => first[du * strideU + dv * strideV] == start;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool NextSameAsStart(long n) => first[next] == start;
    }

    /// <summary>Gathered cell indices: colours within the tolerance of <see cref="TempBlock.Equals(TempBlock)"/>.</summary>
    struct ToleranceMatch(TempBlock* cells, uint* indices) : IFaceMatch
    {
        Color start;

        // A non-face's entry is no cell index.
        public static bool ReadsAnyCell => false;

        public uint Start(long n, int a, int b, bool nearSolid)
        {
            uint cell = indices[n];
            start = cells[cell].color;
            return cell;
        }

        public readonly bool SameAsStart(long n, int du, int dv) => TempBlock.SameColor(start, cells[indices[n]].color);

        public readonly bool NextSameAsStart(long n) => SameAsStart(n, 1, 0);
    }

    /// <summary>
    /// The merge of one slice's mask, in the order and with the comparisons of the cell-by-cell
    /// algorithm: rows along v, cells along u, width first (the run of uncleared faces on the same
    /// side, cut at the first colour change), then height (whole rows of w such cells), each cell
    /// compared with the quad's first one. A quad within one 64-cell word (nearly all) is measured
    /// and cleared with one mask word per row; wider ones take the word-by-word path.
    /// </summary>
    static void Merge<TSink, TMatch>(ref TSink sink, in MaskRows mask, TMatch match)
        where TSink : struct, IQuadSink
        where TMatch : struct, IFaceMatch
    {
        ulong* faces = mask.Faces, nearPlane = mask.Near;
        int words = mask.Words, sv = mask.Rows, su = mask.Width;
        for (int b = 0; b < sv; b++)
        {
            ulong* row = faces + (long)b * words;
            ulong* nearRow = nearPlane + (long)b * words;
            long rowStart = (long)b * su;
            for (int wi = 0; wi < words; wi++)
            {
                ulong bits;
                while ((bits = row[wi]) != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(bits);
                    int a = (wi << 6) + bit;
                    // A face whose near cell is solid has normal -1; its far cell is then empty.
                    // Flipping the near bits of a +1 face's row makes "same side" one AND for both
                    // sides. The side is as good as random from face to face, so no branch picks it.
                    ulong nearWord = nearRow[wi];
                    ulong nearBit = nearWord >> bit & 1;
                    bool nearSolid = nearBit != 0;
                    ulong flip = nearBit - 1;
                    long n = rowStart + a;
                    uint value = match.Start(n, a, b, nearSolid);

                    // Width: the run of faces on the same side (the shift brings in zeros, so a
                    // run reaching the word's top ends at 64 - bit), cut at the first colour change.
                    // Most faces do not merge at all: one test (reading the next cell's value,
                    // which the mask has room for, before knowing it is a face) settles those.
                    ulong sideRun = (bits & (nearWord ^ flip)) >> bit;
                    int w = 1;
                    bool nextIsFace = (sideRun & 2) != 0;
                    if (TMatch.ReadsAnyCell ? nextIsFace & match.NextSameAsStart(n + 1) : nextIsFace && match.NextSameAsStart(n + 1))
                    {
                        int run = BitOperations.TrailingZeroCount(~sideRun);
                        w = 2;
                        while (w < run && match.SameAsStart(n + w, w, 0)) w++;
                    }
                    if (w == 64 - bit && wi + 1 < words)
                    {
                        MergeWide(ref sink, ref match, mask, b, a, w, nearSolid, value);
                        continue;
                    }

                    // Height: whole rows of w equal cells, each row's faces tested with one word.
                    ulong want = (w == 64 ? ~0UL : (1UL << w) - 1) << bit;
                    int h = 1;
                    ulong* nextRow = row + words, nextNear = nearRow + words;
                    long next = n + su;
                    while (b + h < sv)
                    {
                        bool allFaces = (nextRow[wi] & (nextNear[wi] ^ flip) & want) == want;
                        if (TMatch.ReadsAnyCell && w == 1)
                        {
                            // As for the width: one test for the common single cell.
                            if (!(allFaces & match.SameAsStart(next, 0, h))) break;
                        }
                        else
                        {
                            if (!allFaces) break;
                            int k = 0;
                            while (k < w && match.SameAsStart(next + k, k, h)) k++;
                            if (k < w) break;
                        }
                        h++;
                        nextRow += words;
                        nextNear += words;
                        next += su;
                    }
                    sink.AddQuad(a, b, w, h, value, nearSolid);
                    ulong keep = ~want;
                    for (ulong* r = row + wi, end = r + (long)h * words; r < end; r += words) *r &= keep;
                }
            }
        }
    }
    /// <summary>
    /// The rest of a quad whose first row's run of equal faces reaches the end of its word
    /// (<paramref name="w"/> cells from <paramref name="a"/> so far): width, height and clearing word by word.
    /// </summary>
    static void MergeWide<TSink, TMatch>(ref TSink sink, ref TMatch match, in MaskRows mask, int b, int a, int w, bool nearSolid, uint value)
        where TSink : struct, IQuadSink
        where TMatch : struct, IFaceMatch
    {
        int words = mask.Words, sv = mask.Rows, su = mask.Width;
        ulong* row = mask.Faces + (long)b * words;
        ulong* nearRow = mask.Near + (long)b * words;
        long n = (long)b * su + a;
        int run = RunLength(row, nearRow, a, nearSolid, words);
        while (w < run && match.SameAsStart(n + w, w, 0)) w++;

        int h = 1;
        while (b + h < sv)
        {
            if (!AllSameSide(row + (long)h * words, nearRow + (long)h * words, a, w, nearSolid)) break;
            long next = n + (long)h * su;
            int k = 0;
            while (k < w && match.SameAsStart(next + k, k, h)) k++;
            if (k < w) break;
            h++;
        }
        sink.AddQuad(a, b, w, h, value, nearSolid);
        for (int r = 0; r < h; r++) ClearRange(row + (long)r * words, a, w);
    }

    /// <summary>Flat-index step of one cell along axis <paramref name="axis"/>.</summary>
    static long Stride(Int3 size, int axis) => axis switch { 0 => 1, 1 => size.X, _ => size.X * size.Y };

    /// <summary>Face bits of one word that lie on the given side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong SameSide(ulong* row, ulong* nearRow, int wi, bool nearSolid)
    {
        ulong nearBits = nearRow[wi];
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
