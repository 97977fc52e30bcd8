using System.Numerics;

namespace Kiln.Vox;

/// <summary>
/// One placement of a model by the file's scene graph: a shape node reached along one path from
/// the root. A model shown several times (instances, shared groups) has one of these per path.
/// </summary>
/// <param name="Model">Index into <see cref="VoxFile.Models"/>.</param>
/// <param name="Translation">World translation composed down the path.</param>
/// <param name="Rotation">Rotation byte composed down the path (<see cref="VoxRotation"/>).</param>
/// <param name="Name">Name of the nearest transform node above the shape, if it has one.</param>
public readonly record struct VoxInstance(int Model, Vector3 Translation, byte Rotation, string? Name);
