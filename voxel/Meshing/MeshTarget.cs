using System.Numerics;
using Kiln;

namespace Shardforge;

/// <summary>
/// Where a quad-buffer job writes its quads when the build was started with a
/// <see cref="VoxelMeshStorage"/>: the storage's pinned mesh arrays, filled slice by slice in their
/// final layout (no quad buffer in between), and one corner box per job iteration.
/// A value copied into the job record; it owns nothing. The builder that lent the storage keeps
/// it (and its arrays) alive and unshown until the job has finished.
/// </summary>
internal unsafe struct MeshTarget
{
    public Vector3* Vertices;
    public int* Indices;
    public Color* Colors;
    public Vector2* Uvs;
    public Vector3* Normals;

    /// <summary>
    /// Whether <see cref="Uvs"/> holds the fixed per-quad uvs in every slot already (a mesh
    /// storage writes them once, when its arrays are made), so the job leaves them alone.
    /// </summary>
    public bool UvsKept;

    /// <summary>Quads the arrays hold; a slot claimed past it is counted, never written.</summary>
    public int Capacity;

    /// <summary>Per iteration its box (minimum, then maximum), +∞ / −∞ when it wrote no quad.</summary>
    public Vector4* Boxes;

    /// <summary>Whether the job writes into a storage.</summary>
    public readonly bool IsSet => Boxes != null;
}
