using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;
using Kiln.Collections;

namespace Shardforge;

/// <summary>The cells of one slice's mask: which faces there are and where their solid cells lie in the grid.</summary>
internal unsafe readonly struct SliceFaces
{
    /// <summary>Face bits, <see cref="Words"/> per row, <see cref="Rows"/> rows.</summary>
    public readonly ulong* Faces;

    /// <summary>Occupancy of the near slice, laid out like <see cref="Faces"/>; null before the grid.</summary>
    public readonly ulong* Near;

    public readonly int Words, Rows, Width;

    /// <summary>Flat index of the cells of the near and the far slice at (0, 0), and the steps along u and v.</summary>
    public readonly long NearCells, FarCells, StrideU, StrideV;

    public SliceFaces(ulong* faces, ulong* near, int words, int rows, int width, long nearCells, long farCells, long strideU, long strideV)
    {
        Faces = faces; Near = near; Words = words; Rows = rows; Width = width;
        NearCells = nearCells; FarCells = farCells; StrideU = strideU; StrideV = strideV;
    }

    /// <summary>Calls <paramref name="visit"/>'s Visit(mask cell, grid cell of the face's solid side) for every face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ForEachFace<TVisit>(ref TVisit visit) where TVisit : struct, IFaceVisitor
    {
        for (int b = 0; b < Rows; b++)
        {
            long rowCells = b * StrideV;
            for (int wi = 0; wi < Words; wi++)
            {
                ulong f = Faces[(long)b * Words + wi];
                ulong near = Near == null ? 0 : Near[(long)b * Words + wi];
                while (f != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(f);
                    f &= f - 1;
                    int a = (wi << 6) + bit;
                    long side = (near >> bit & 1) != 0 ? NearCells : FarCells;
                    visit.Visit((long)b * Width + a, side + rowCells + a * StrideU);
                }
            }
        }
    }
}

internal interface IFaceVisitor
{
    void Visit(long maskCell, long gridCell);
}

/// <summary>
/// How the greedy sweep compares face colours. Each slice first gathers the colour of every face
/// into a per-slice array in mask order (one pass of independent reads), so the merge compares
/// neighbours in that small array instead of striding through the grid.
/// </summary>
internal interface IFaceColors : IDisposable
{
    /// <summary>Gathers the colours of the slice's faces.</summary>
    void Gather(in SliceFaces slice);

    /// <summary>Makes mask cell <paramref name="n"/> the quad's first cell.</summary>
    void Start(long n);

    /// <summary>Whether mask cell <paramref name="n"/> has the first cell's colour, as <see cref="TempBlock.Equals(TempBlock)"/> decides.</summary>
    bool SameAsStart(long n);

    /// <summary>The first cell's colour.</summary>
    Color StartColor { get; }
}

/// <summary>
/// Compares the colours of the cell copy with the tolerance of <see cref="TempBlock.Equals(TempBlock)"/>;
/// works for any colours. Its gather array lives for one job iteration (temporary per-job memory).
/// </summary>
internal unsafe struct BlockColors : IFaceColors, IFaceVisitor
{
    readonly TempBlock* blocks;
    readonly NativeArray<Color> gathered;
    readonly Color* mask;
    Color start;

    public BlockColors(TempBlock* blocks, int maskCells)
    {
        this.blocks = blocks;
        gathered = new NativeArray<Color>(maskCells, Allocator.TempJob);
        mask = gathered.GetUnsafePtr();
        start = default;
    }

    public void Gather(in SliceFaces slice) => slice.ForEachFace(ref this);

    public readonly void Visit(long maskCell, long gridCell) => mask[maskCell] = blocks[gridCell].color;

    public void Start(long n) => start = mask[n];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool SameAsStart(long n) => TempBlock.SameColor(start, mask[n]);

    public readonly Color StartColor => start;

    public readonly void Dispose() => gathered.Dispose();
}

/// <summary>
/// Compares packed colour keys (<see cref="ColorKeys"/>): used only when every solid colour of the
/// grid has a key, and then equal keys and equal colours are the same thing. Its gather array
/// lives for one job iteration (temporary per-job memory).
/// </summary>
internal unsafe struct KeyColors : IFaceColors, IFaceVisitor
{
    readonly uint* keys;
    readonly NativeArray<uint> gathered;
    readonly uint* mask;
    uint start;

    public KeyColors(uint* keys, int maskCells)
    {
        this.keys = keys;
        gathered = new NativeArray<uint>(maskCells, Allocator.TempJob);
        mask = gathered.GetUnsafePtr();
        start = 0;
    }

    public void Gather(in SliceFaces slice) => slice.ForEachFace(ref this);

    public readonly void Visit(long maskCell, long gridCell) => mask[maskCell] = keys[gridCell];

    public void Start(long n) => start = mask[n];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool SameAsStart(long n) => mask[n] == start;

    public readonly Color StartColor => ColorKeys.Decode(start);

    public readonly void Dispose() => gathered.Dispose();
}
