using System.Numerics;

namespace Shardforge;

/// <summary>Where a ray first meets a solid cell of a voxel object's grid.</summary>
/// <param name="Target">The voxel object hit.</param>
/// <param name="Cell">Grid position of the solid cell.</param>
/// <param name="Point">World point where the ray enters the cell, on its face.</param>
/// <param name="Normal">World normal of that face, unit length, pointing back towards the ray's origin.</param>
/// <param name="Distance">World distance from the ray's origin to <paramref name="Point"/>.</param>
public readonly record struct VoxelHit(VoxelObject Target, Int3 Cell, Vector3 Point, Vector3 Normal, float Distance);
