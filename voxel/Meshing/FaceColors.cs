using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Kiln;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// The colours of one slice's faces, gathered into a small array in mask order before the merge
/// (one pass of independent reads), so the merge compares neighbours there instead of striding
/// through the grid. When every face colour of the slice has a packed key (<see cref="ColorKeys"/>,
/// true for every colour the converter makes) the array holds the keys and equal keys decide;
/// otherwise it holds the faces' cell indices and colours are compared with the tolerance of
/// <see cref="TempBlock.Equals(TempBlock)"/>. Either way the merge sees exactly that equality.
/// When the grid copy came with a key per cell, the keys are read from there: a 4-byte load from
/// a dense array instead of a colour from the large cell copy and a pack.
/// Lives for one job iteration on one worker; its array is the thread's sweep scratch
/// (<see cref="SweepScratch"/>), borrowed for the iteration.
/// </summary>
internal unsafe struct FaceColors
{
    readonly TempBlock* blocks;
    readonly uint* cellKeys;
    readonly uint* mask;
    bool keyed;

    /// <summary>
    /// A gatherer for masks of <paramref name="maskCells"/> cells; <paramref name="cellKeys"/>, when
    /// not null, holds every solid cell's key in flat index order.
    /// </summary>
    public FaceColors(TempBlock* blocks, uint* cellKeys, int maskCells)
    {
        this.blocks = blocks;
        this.cellKeys = cellKeys;
        // Only the entries of faces are ever compared, and each is written first; one entry more
        // lets the merge read the next cell's value before it knows whether that is a face.
        mask = (uint*)SweepScratch.Colors((maskCells + 1L) * sizeof(uint));
        keyed = true;
    }

    /// <summary>Gathers the keys, or when some colour has none the cell indices, of the slice's faces.</summary>
    public void Gather(in SliceFaces slice)
    {
        if (cellKeys != null)
        {
            GatherCells(slice, cellKeys);
            keyed = true;
            return;
        }
        keyed = GatherKeys(slice);
        if (!keyed) GatherCells(slice, null);
    }

    // The slice's fields are copied into locals: the stores into the mask could alias them as far
    // as the compiler knows, which would reload every one of them after every face.
    bool GatherKeys(in SliceFaces slice)
    {
        ulong* faces = slice.Faces, nearBits = slice.Near;
        int words = slice.Words, rows = slice.Rows, width = slice.Width;
        long nearCells = slice.NearCells, farCells = slice.FarCells, strideU = slice.StrideU, strideV = slice.StrideV;
        TempBlock* cells = blocks;
        uint* keys = mask;
        Vector128<uint> last = default;
        uint lastKey = 0;
        bool haveLast = false;
        for (int b = 0; b < rows; b++)
        {
            long rowNear = nearCells + b * strideV, rowFar = farCells + b * strideV;
            uint* rowKeys = keys + (long)b * width;
            for (int wi = 0; wi < words; wi++)
            {
                ulong f = faces[(long)b * words + wi];
                ulong near = nearBits == null ? 0 : nearBits[(long)b * words + wi];
                while (f != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(f);
                    f &= f - 1;
                    int a = (wi << 6) + bit;
                    TempBlock* cell = cells + ((near >> bit & 1) != 0 ? rowNear : rowFar) + a * strideU;
                    Vector128<uint> color = Vector128.Load((uint*)&cell->color);
                    // Neighbouring faces mostly share a colour: pack it only when it changes.
                    if (!haveLast || !Vector128.EqualsAll(color, last))
                    {
                        if (!ColorKeys.TryPack(cell->color, out lastKey)) return false;
                        last = color;
                        haveLast = true;
                    }
                    rowKeys[a] = lastKey;
                }
            }
        }
        return true;
    }

    /// <summary>Per face the key from <paramref name="keys"/>, or the cell index when it is null.</summary>
    void GatherCells(in SliceFaces slice, uint* keys)
    {
        ulong* faces = slice.Faces, nearBits = slice.Near;
        int words = slice.Words, rows = slice.Rows, width = slice.Width;
        long nearCells = slice.NearCells, farCells = slice.FarCells, strideU = slice.StrideU, strideV = slice.StrideV;
        uint* gatheredKeys = mask;
        // Which side is solid is as good as random from face to face: the cell is picked with
        // arithmetic, not a branch.
        long towardNear = farCells - nearCells;
        for (int b = 0; b < rows; b++)
        {
            long rowFar = farCells + b * strideV;
            uint* rowKeys = gatheredKeys + (long)b * width;
            for (int wi = 0; wi < words; wi++)
            {
                ulong f = faces[(long)b * words + wi];
                ulong near = nearBits == null ? 0 : nearBits[(long)b * words + wi];
                while (f != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(f);
                    f &= f - 1;
                    int a = (wi << 6) + bit;
                    long cell = rowFar + a * strideU - (long)(near >> bit & 1) * towardNear;
                    rowKeys[a] = keys == null ? (uint)cell : keys[cell];
                }
            }
        }
    }

    /// <summary>Every solid cell's key in flat index order, when the copy holds them (then the merge can read them in place), else null.</summary>
    public readonly uint* CellKeys => cellKeys;

    /// <summary>Whether the last gather holds keys, so that equal keys mean equal colours.</summary>
    public readonly bool Keyed => keyed;

    /// <summary>The gathered keys in mask order, or the cells' flat indices when not <see cref="Keyed"/> (meaningful at face cells).</summary>
    public readonly uint* Keys => mask;

    /// <summary>The cells the gathered indices point into (null when the copy is held as keys).</summary>
    public readonly TempBlock* Cells => blocks;
}
