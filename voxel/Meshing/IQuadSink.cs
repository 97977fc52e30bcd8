namespace Shardforge;

/// <summary>
/// Where the greedy sweep puts the quads it finds: the staging of the quad-buffer jobs or the list
/// job itself. Quads arrive as mask rectangles of their slice (<see cref="SliceFrame"/> turns them
/// into corners and colours), so the sweep's inner loop does no float maths.
/// </summary>
internal interface IQuadSink
{
    /// <summary>Called before the first quad of a slice that has <paramref name="faces"/> faces, which bounds its quads.</summary>
    void SliceStart(int faces, in SliceFrame frame);

    /// <summary>
    /// One quad of the current slice: mask cells [<paramref name="a"/>, a + <paramref name="w"/>)
    /// along u and [<paramref name="b"/>, b + <paramref name="h"/>) along v, the colour
    /// <paramref name="value"/> (see <see cref="SliceFrame.ColorOf"/>), normal -1 when
    /// <paramref name="nearSolid"/> (the solid cell is on the slice's low side), else +1.
    /// </summary>
    void AddQuad(int a, int b, int w, int h, uint value, bool nearSolid);

    /// <summary>Called after the last quad of each slice.</summary>
    void SliceDone();
}
