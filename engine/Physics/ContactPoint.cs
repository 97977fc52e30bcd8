using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// One contact point of a collision: the world point, the normal pointing from the other collider
/// towards the one that receives the callback, and the separation (negative while penetrating).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
