using System.Numerics;

namespace Shardforge;

/// <summary>Where the greedy sweep puts the quads it finds; the staging of the quad-buffer jobs or the list job itself.</summary>
internal interface IQuadSink
{
    /// <summary>Called before the first quad of a slice that has <paramref name="faces"/> faces, which bounds its quads.</summary>
    void SliceStart(int faces);

    void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask);

    /// <summary>Called after the last quad of each slice.</summary>
    void SliceDone();
}
