namespace Shardforge;

/// <summary>
/// The face mask of one slice as the sweep keeps it, plus where each face's solid cell lies in
/// the grid. Lives on the stack of one job iteration.
/// </summary>
internal unsafe readonly struct SliceFaces
{
    /// <summary>Face bits, <see cref="Words"/> per row, <see cref="Rows"/> rows.</summary>
    public readonly ulong* Faces;

    /// <summary>Occupancy of the near slice, laid out like <see cref="Faces"/>; null for the slice before the grid.</summary>
    public readonly ulong* Near;

    /// <summary>Words per row, rows (Sv) and mask cells per row (Su).</summary>
    public readonly int Words, Rows, Width;

    /// <summary>Flat index of the near and the far slice's cell at (0, 0), and the flat steps along u and v.</summary>
    public readonly long NearCells, FarCells, StrideU, StrideV;

    public SliceFaces(ulong* faces, ulong* near, int words, int rows, int width, long nearCells, long farCells, long strideU, long strideV)
    {
        Faces = faces; Near = near; Words = words; Rows = rows; Width = width;
        NearCells = nearCells; FarCells = farCells; StrideU = strideU; StrideV = strideV;
    }
}
