using System.Numerics;
using System.Runtime.Intrinsics;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// Layout of the occupancy bitsets the greedy sweep reads instead of the cells themselves: for
/// each axis d, with in-plane axes u = (d + 1) mod 3 and v = (d + 2) mod 3, one plane per slice
/// position p along d, each plane <see cref="Rows"/> (Sv) rows of <see cref="Words"/> 64-bit words,
/// where bit a of row b says whether the cell with [d] = p, [u] = a, [v] = b is solid. The planes of
/// axis 2 are the grid's rows along x in flat index order, so they are filled straight from the
/// cells; those of axes 0 and 1 are 64 × 64 bit transposes of them.
/// <para>
/// A plain value describing the layout; the memory belongs to the caller (a mesh builder's
/// container or an iteration's scratch). Its fill and transpose steps for different rows, z or y
/// write disjoint words, so the parallel grid copy runs them on several workers at once.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> a plain value; the planes' memory belongs to the caller.</para>
/// <para><b>Threads:</b> any; steps for different rows, z or y write disjoint words.</para>
/// <para><b>Release:</b> nothing to release.</para>
/// </remarks>
internal readonly unsafe struct SolidPlanes
{
    public readonly Int3 Size;
    readonly int offset1, offset2, total;

    public SolidPlanes(Int3 size)
    {
        Size = size;
        offset1 = size.X * size.Z * WordsFor(size.Y);
        offset2 = offset1 + size.Y * size.X * WordsFor(size.Z);
        total = offset2 + size.Z * size.Y * WordsFor(size.X);
    }

    /// <summary>Words of all planes of all three axes together.</summary>
    public int TotalWords => total;

    public static int WordsFor(int bits) => (bits + 63) >> 6;

    /// <summary>Cells along the axis <paramref name="d"/>.</summary>
    public int Length(int d) => Size[d];

    /// <summary>Words per row of a plane of axis <paramref name="d"/> (bits along u).</summary>
    public int Words(int d) => WordsFor(Size[(d + 1) % 3]);

    /// <summary>Rows of a plane of axis <paramref name="d"/> (one per position along v).</summary>
    public int Rows(int d) => Size[(d + 2) % 3];

    public int PlaneWords(int d) => Rows(d) * Words(d);

    /// <summary>Start of the planes of axis <paramref name="d"/> within the whole bitset.</summary>
    public int Offset(int d) => d switch { 0 => 0, 1 => offset1, _ => offset2 };

    /// <summary>
    /// Fills the axis-2 planes for grid rows [<paramref name="rowStart"/>, <paramref name="rowEnd"/>)
    /// (row r = y + Sy × z) from already culled cells.
    /// </summary>
    public void FillRows(TempBlock* blocks, ulong* planes, int rowStart, int rowEnd)
    {
        int sx = Size.X, words = WordsFor(sx);
        ulong* dst = planes + offset2;
        for (int r = rowStart; r < rowEnd; r++)
        {
            TempBlock* row = blocks + (long)r * sx;
            ulong* bits = dst + (long)r * words;
            for (int w = 0; w < words; w++)
            {
                int x0 = w << 6, x1 = Math.Min(sx, x0 + 64);
                ulong word = 0;
                for (int x = x0; x < x1; x++) word |= (ulong)(uint)(row[x].active != 0 ? 1 : 0) << (x - x0);
                bits[w] = word;
            }
        }
    }

    /// <summary>
    /// The occupancy planes a mesh job reads: <paramref name="solid"/> when the builder supplied
    /// them, else planes derived from <paramref name="blocks"/> into <paramref name="scratch"/>,
    /// a per-iteration allocation the caller releases when the iteration ends.
    /// </summary>
    public static ulong* ForJob(NativeArray<ulong>? solid, TempBlock* blocks, Int3 size, out NativeArray<ulong>? scratch)
    {
        scratch = null;
        if (solid != null && solid.IsCreated) return solid.GetUnsafePtr();
        var layout = new SolidPlanes(size);
        scratch = new NativeArray<ulong>(layout.TotalWords, Allocator.TempJob);
        ulong* planes = scratch.GetUnsafePtr();
        layout.FillRows(blocks, planes, 0, size.Y * size.Z);
        layout.Transpose(planes);
        return planes;
    }

    /// <summary>Fills the planes of axes 0 and 1 from those of axis 2.</summary>
    public void Transpose(ulong* planes)
    {
        for (int z = 0; z < Size.Z; z++) TransposeAxis0(planes, z);
        for (int y = 0; y < Size.Y; y++) TransposeAxis1(planes, y);
    }

    /// <summary>Axis-0 planes (p = x, row = z, bits over y) for one z.</summary>
    public void TransposeAxis0(ulong* planes, int z)
    {
        int sx = Size.X, sy = Size.Y, sz = Size.Z;
        int wx = WordsFor(sx), wy = WordsFor(sy);
        ulong* src = planes + offset2;
        ulong* dst = planes;
        ulong* block = stackalloc ulong[64];
        for (int yb = 0; yb < wy; yb++)
        {
            int rows = Math.Min(64, sy - (yb << 6));
            for (int xb = 0; xb < wx; xb++)
            {
                for (int i = 0; i < 64; i++)
                    block[i] = i < rows ? src[((long)z * sy + (yb << 6) + i) * wx + xb] : 0;
                TransposeBlock(block);
                int cols = Math.Min(64, sx - (xb << 6));
                for (int j = 0; j < cols; j++)
                    dst[((long)((xb << 6) + j) * sz + z) * wy + yb] = block[j];
            }
        }
    }

    /// <summary>Axis-1 planes (p = y, row = x, bits over z) for one y.</summary>
    public void TransposeAxis1(ulong* planes, int y)
    {
        int sx = Size.X, sy = Size.Y, sz = Size.Z;
        int wx = WordsFor(sx), wz = WordsFor(sz);
        ulong* src = planes + offset2;
        ulong* dst = planes + offset1;
        ulong* block = stackalloc ulong[64];
        for (int zb = 0; zb < wz; zb++)
        {
            int rows = Math.Min(64, sz - (zb << 6));
            for (int xb = 0; xb < wx; xb++)
            {
                for (int i = 0; i < 64; i++)
                    block[i] = i < rows ? src[((long)((zb << 6) + i) * sy + y) * wx + xb] : 0;
                TransposeBlock(block);
                int cols = Math.Min(64, sx - (xb << 6));
                for (int j = 0; j < cols; j++)
                    dst[((long)y * sx + (xb << 6) + j) * wz + zb] = block[j];
            }
        }
    }

    /// <summary>
    /// Number of faces between a solid and an empty cell (the outside counts as empty). Every quad
    /// covers at least one of them and no face lies in two quads, so this bounds the quad count.
    /// Reads only the planes of axis 2 (the grid's rows along x), so it can run before the
    /// transposes: faces across x are the bit changes within a row, faces across y and z the
    /// differences between neighbouring rows.
    /// </summary>
    public long CountFaces(ulong* planes)
    {
        long faces = 0;
        for (int z = 0; z < Size.Z; z++) faces += CountFacesOfSlab(planes, z);
        return faces;
    }

    /// <summary>
    /// The part of <see cref="CountFaces"/> that belongs to the rows of one z: the faces across x
    /// and y among them, and those across z towards the slab before (or the outside); the last
    /// slab also counts its faces towards the outside after it. Slabs add up to the whole count.
    /// </summary>
    public long CountFacesOfSlab(ulong* planes, int z)
    {
        int sx = Size.X, sy = Size.Y, sz = Size.Z, words = WordsFor(sx);
        if (words == 0 || sy == 0 || (uint)z >= (uint)sz) return 0;
        long rowWords = words;
        ulong* slab = planes + offset2 + (long)z * sy * rowWords;
        long faces = 0;
        for (int y = 0; y < sy; y++)
        {
            ulong* row = slab + y * rowWords;
            ulong* below = y > 0 ? row - rowWords : null;
            ulong* behind = z > 0 ? row - (long)sy * rowWords : null;
            ulong carry = 0;
            for (int w = 0; w < words; w++)
            {
                ulong bits = row[w];
                // Along x: a change between neighbouring bits, the empty outside before bit 0.
                faces += BitOperations.PopCount(bits ^ (bits << 1 | carry));
                carry = bits >> 63;
                // Along y and z: against the previous row, or the outside for the first one.
                faces += BitOperations.PopCount(bits ^ (below == null ? 0 : below[w]));
                faces += BitOperations.PopCount(bits ^ (behind == null ? 0 : behind[w]));
            }
            // The empty outside after the last cell along x: bits past Sx are zero, so only a
            // full last word can carry a set top bit out.
            faces += (long)carry;
            // The last row along y and z faces the outside after it.
            if (y == sy - 1) for (int w = 0; w < words; w++) faces += BitOperations.PopCount(row[w]);
            if (z == sz - 1) for (int w = 0; w < words; w++) faces += BitOperations.PopCount(row[w]);
        }
        return faces;
    }

    // Solid models are mostly all-empty or all-solid blocks, which are their own transpose.
    static void TransposeBlock(ulong* block)
    {
        ulong any = 0, all = ~0UL;
        for (int i = 0; i < 64; i++)
        {
            any |= block[i];
            all &= block[i];
        }
        if (any != 0 && all != ~0UL) Transpose64(block);
    }

    /// <summary>In-place transpose of a 64 × 64 bit matrix: bit j of word i swaps with bit i of word j.</summary>
    internal static void Transpose64(ulong* a)
    {
        ulong m = 0x00000000FFFFFFFFUL;
        int j = 32;
        if (Vector256.IsHardwareAccelerated)
        {
            // While the swapped words lie four or more apart, four neighbouring pairs share one
            // swap mask and shift and go through in one step.
            for (; j >= 4; j >>= 1, m ^= m << j)
            {
                Vector256<ulong> mask = Vector256.Create(m);
                for (int k = 0; k < 64; k = (k + j + 4) & ~j)
                {
                    Vector256<ulong> lo = Vector256.Load(a + k), hi = Vector256.Load(a + k + j);
                    Vector256<ulong> t = (Vector256.ShiftRightLogical(lo, j) ^ hi) & mask;
                    Vector256.Store(lo ^ Vector256.ShiftLeft(t, j), a + k);
                    Vector256.Store(hi ^ t, a + k + j);
                }
            }
        }
        for (; j != 0; j >>= 1, m ^= m << j)
        {
            for (int k = 0; k < 64; k = (k + j + 1) & ~j)
            {
                ulong t = ((a[k] >> j) ^ a[k + j]) & m;
                a[k] ^= t << j;
                a[k + j] ^= t;
            }
        }
    }
}
