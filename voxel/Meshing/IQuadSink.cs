using System.Numerics;

namespace Shardforge;

/// <summary>Where the greedy sweep puts the quads it finds; implemented by the three job records.</summary>
internal interface IQuadSink
{
    void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask);
}
