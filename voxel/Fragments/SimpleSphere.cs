using System.Numerics;

namespace Shardforge;

/// <summary>A sphere in grid space: a carved fragment takes the cells inside one.</summary>
public struct SimpleSphere
{
    public Vector3 centerPoint;
    public float radius;

    public SimpleSphere(Vector3 center, float _radius)
    {
        centerPoint = center;
        radius = _radius;
    }

    /// <summary>True when the squared distance from the centre is at most radius².</summary>
    public readonly bool IsInsideSphere(Vector3 point) => Vector3.DistanceSquared(centerPoint, point) <= radius * radius;
}
