using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;

namespace Shardforge;

/// <summary>
/// Where one slice of the greedy sweep lies and how its mask values name colours: the sweep hands
/// its sink integer rectangles of mask cells plus a value per quad, and this turns them into the
/// quad's corners (the same float operations, in the same order, as the cell-by-cell algorithm:
/// corner = (s + ½, a − ½, b − ½) along (d, u, v), then plus the width along u and the height along v)
/// and its colour. A plain value for one slice on one worker; the cells it points to are the job's copy.
/// </summary>
internal readonly unsafe struct SliceFrame
{
    /// <summary>The slice's axis d (u = d + 1, v = d + 2, modulo 3) and its position: the faces between cells s and s + 1.</summary>
    public readonly int Axis, Slice;

    /// <summary>Whether the values are colour keys (<see cref="ColorKeys"/>); otherwise they are flat indices into the cells.</summary>
    public readonly bool Keyed;

    readonly TempBlock* cells;

    public SliceFrame(int axis, int slice, bool keyed, TempBlock* cells)
    {
        Axis = axis;
        Slice = slice;
        Keyed = keyed;
        this.cells = cells;
    }

    /// <summary>The colour a quad's mask value stands for: a key's colour, or the colour of the cell at that flat index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color ColorOf(uint value) => Keyed ? ColorKeys.Decode(value) : cells[value].color;

    /// <summary>The coordinate along the axis of every corner of the slice.</summary>
    public float Depth => Slice + 0.5f;

    /// <summary>Low and high coordinates of a quad along u and along v.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Extent(int a, int b, int w, int h, out float u0, out float u1, out float v0, out float v1)
    {
        u0 = a - 0.5f;
        v0 = b - 0.5f;
        u1 = u0 + w;
        v1 = v0 + h;
    }

    /// <summary>A point given by its coordinates along d, u and v.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Point(float alongD, float alongU, float alongV) => Axis switch
    {
        0 => new Vector3(alongD, alongU, alongV),
        1 => new Vector3(alongV, alongD, alongU),
        _ => new Vector3(alongU, alongV, alongD),
    };

    /// <summary>The four corners of a quad: bottom-left (low u, low v), top-left one width along u, top-right, bottom-right one height along v.</summary>
    public void Corners(int a, int b, int w, int h, out Vector3 bottomLeft, out Vector3 topLeft, out Vector3 topRight, out Vector3 bottomRight)
    {
        Extent(a, b, w, h, out float u0, out float u1, out float v0, out float v1);
        float depth = Depth;
        bottomLeft = Point(depth, u0, v0);
        topLeft = Point(depth, u1, v0);
        topRight = Point(depth, u1, v1);
        bottomRight = Point(depth, u0, v1);
    }
}
