using System.Numerics;

namespace Shardforge;

/// <summary>
/// One quad emitted by the greedy mesher: a rectangle of merged faces of one colour and side.
/// <see cref="topLeft"/> lies one width along the slice's first in-plane axis from
/// <see cref="bottomLeft"/>, <see cref="bottomRight"/> one height along the second.
/// </summary>
public struct MeshQuad
{
    public Vector3 bottomLeft;
    public Vector3 topLeft;
    public Vector3 topRight;
    public Vector3 bottomRight;

    /// <summary>The face cell that started the quad: its colour and its normal (-1 or +1).</summary>
    public TempBlock mask;

    public MeshQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, TempBlock tb)
    {
        bottomLeft = bl;
        topLeft = tl;
        topRight = tr;
        bottomRight = br;
        mask = tb;
    }
}
