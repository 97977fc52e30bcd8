using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kiln;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The mesh arrays of one voxel object kept between rebuilds, and the one <see cref="Mesh"/> that
/// shows them. A rebuild writes its quads into the arrays and hands them to the mesh with
/// <see cref="Mesh.SetBuffers"/>, so a warm rebuild allocates nothing: the arrays grow (with a
/// quarter of headroom) when a build needs more quads than they hold and shrink only when they
/// hold more than four times what a build needs (and more than <see cref="KeepQuads"/> quads).
/// The mesh's version rises with every rebuild, so the renderer and the colliders re-read it.
/// Every quad has the same four uvs, so the uv array is written once, when it is made, and
/// rebuilds leave it alone.
/// A storage is rebuilt only while no mesh filter or collider shows its mesh: the object keeps two
/// (double buffering), builds into the one not on screen and swaps.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the voxel object that made it owns it, its arrays and its mesh.</para>
/// <para><b>Threads:</b> frame thread only, except that a build started with it (<see cref="IsBusy"/>)
/// has its job write the arrays on the workers until the builder takes the mesh or is restarted or
/// disposed. The arrays are pinned, so the job can hold their addresses.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> disposes the mesh, which frees its GPU copy.</para>
/// </remarks>
public sealed class VoxelMeshStorage : IDisposable
{
    /// <summary>Capacity in quads below which a storage is never shrunk.</summary>
    public const int KeepQuads = 16384;

    Vector3[] vertices = [], normals = [];
    int[] indices = [];
    Color[] colors = [];
    Vector2[] uvs = [];

    /// <summary>The mesh showing the arrays; the same object for the storage's whole life.</summary>
    public Mesh Mesh { get; } = new() { Name = "voxel mesh" };

    /// <summary>Bytes of the kept arrays.</summary>
    public long Bytes => 24L * vertices.Length + 4L * indices.Length + 16L * colors.Length + 8L * uvs.Length;

    /// <summary>Quads the arrays hold without growing.</summary>
    public int QuadCapacity => indices.Length / 6;

    /// <summary>Whether the storage (and its mesh) has been released.</summary>
    public bool IsDisposed => Mesh.IsDisposed;

    /// <summary>Whether a started build writes into the storage; it cannot be lent again or disposed meanwhile.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>
    /// Lends the arrays, grown to hold <paramref name="quads"/> quads, to a job that writes them
    /// (see <see cref="MeshTarget"/>); <paramref name="boxes"/> takes the job's per-iteration boxes.
    /// </summary>
    internal unsafe MeshTarget Lend(int quads, Vector4* boxes)
    {
        if (IsBusy) throw new InvalidOperationException("the mesh storage is being built into by another build");
        Reserve(quads);
        IsBusy = true;
        return new MeshTarget
        {
            Vertices = Address(vertices), Indices = Address(indices), Colors = Address(colors), Uvs = Address(uvs), Normals = Address(normals),
            Capacity = QuadCapacity, Boxes = boxes, UvsKept = true,
        };
    }

    /// <summary>Ends a loan (the job has finished); a loan that published no mesh leaves the mesh empty, since its arrays may be half written.</summary>
    internal void Return(bool published)
    {
        if (!IsBusy) return;
        IsBusy = false;
        if (!published && !Mesh.IsDisposed && Mesh.VertexCount > 0) Mesh.Clear();
    }

    static unsafe T* Address<T>(T[] array) where T : unmanaged => (T*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));

    /// <summary>
    /// Makes room for <paramref name="quads"/> quads: keeps the arrays when they are large enough
    /// and not more than four times too large, else replaces them. Their contents are not kept.
    /// </summary>
    internal void Reserve(int quads)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(quads);
        int capacity = QuadCapacity;
        bool tooSmall = capacity < quads;
        bool tooLarge = capacity > KeepQuads && capacity / 4 > quads;
        if (!tooSmall && !tooLarge) return;
        long wanted = Math.Max(quads + (long)quads / 4, Math.Min(quads, 64));
        // Six indices per quad must fit an array.
        int grown = (int)Math.Min(wanted, Array.MaxLength / 6);
        if (grown < quads) throw new ArgumentOutOfRangeException(nameof(quads), quads, "more quads than one mesh can hold");
        // The old arrays go first, so a large rebuild never holds both sets.
        vertices = normals = []; indices = []; colors = []; uvs = [];
        // Pinned: a job started with the storage writes them through their addresses.
        vertices = GC.AllocateUninitializedArray<Vector3>(4 * grown, pinned: true);
        normals = GC.AllocateUninitializedArray<Vector3>(4 * grown, pinned: true);
        indices = GC.AllocateUninitializedArray<int>(6 * grown, pinned: true);
        colors = GC.AllocateUninitializedArray<Color>(4 * grown, pinned: true);
        uvs = GC.AllocateUninitializedArray<Vector2>(4 * grown, pinned: true);
        // Every quad's uvs are the same four points: written once here, not by every rebuild.
        for (int i = 0; i < uvs.Length; i += 4)
        {
            uvs[i] = new Vector2(0, 0);
            uvs[i + 1] = new Vector2(0, 1);
            uvs[i + 2] = new Vector2(1, 0);
            uvs[i + 3] = new Vector2(1, 1);
        }
    }

    internal Vector3[] VertexArray => vertices;
    internal Vector3[] NormalArray => normals;
    internal int[] IndexArray => indices;
    internal Color[] ColorArray => colors;
    internal Vector2[] UvArray => uvs;

    /// <summary>Hands the first <paramref name="quads"/> quads of the arrays to the mesh; one version step.</summary>
    internal Mesh Publish(int quads, bool use32BitInt, Bounds bounds)
    {
        Mesh.IndexFormat = use32BitInt ? IndexFormat.UInt32 : IndexFormat.UInt16;
        // Quad i has the indices 4i + 0..3, so the largest is the last vertex's.
        Mesh.SetBuffers(vertices, 4 * quads, indices, 6 * quads, colors, uvs, normals, 4 * quads - 1, bounds);
        return Mesh;
    }

    /// <summary>Disposes the mesh and drops the arrays; a storage still lent to a running build is refused.</summary>
    public void Dispose()
    {
        if (IsBusy) throw new InvalidOperationException("the mesh storage is still being built into; take the mesh or dispose the builder first");
        Mesh.Dispose();
        vertices = normals = []; indices = []; colors = []; uvs = [];
    }
}
