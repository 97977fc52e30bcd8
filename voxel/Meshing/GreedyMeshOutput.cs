using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kiln;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// Where <see cref="GreedyMesher"/> writes a mesh: vertex, index, colour, uv and normal arrays in
/// the builders' per-quad layout (4 vertices and 6 indices per quad), the quad count and the box
/// around the quads. The caller owns it and reuses it: the arrays grow (with a quarter of
/// headroom) when a mesh needs more quads than they hold and shrink only when they hold more than
/// four times what a mesh needs, so meshing into a kept output allocates nothing.
/// <see cref="Publish"/> hands the arrays to a <see cref="Mesh"/>, which reads them from then on.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the caller that made it; the arrays are pinned managed memory, lent to a
/// mesh by <see cref="Publish"/> until the caller publishes other arrays into that mesh.</para>
/// <para><b>Threads:</b> one thread at a time: a sweep writes it (possibly on a worker), then the frame
/// thread publishes it. It must not be written while a mesh shows its arrays.</para>
/// <para><b>Release:</b> the collector frees it; nothing native is held.</para>
/// </remarks>
public sealed unsafe class GreedyMeshOutput
{
    /// <summary>Capacity in quads below which the arrays are never shrunk.</summary>
    public const int KeepQuads = 4096;

    Vector3[] vertices = [], normals = [];
    int[] indices = [];
    Color[] colors = [];
    Vector2[] uvs = [];
    readonly int[] counter = GC.AllocateArray<int>(1, pinned: true);
    readonly Vector4[] box = GC.AllocateArray<Vector4>(2, pinned: true);

    /// <summary>Quads of the last mesh written.</summary>
    public int QuadCount { get; private set; }

    /// <summary>The box around the last mesh's vertices (default when it has none).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Quads the arrays hold without growing.</summary>
    public int QuadCapacity => indices.Length / 6;

    /// <summary>Bytes of the arrays it holds now.</summary>
    public long Bytes => 4L * QuadCapacity * (2 * sizeof(float) * 3 + 4 * sizeof(float) + 2 * sizeof(float)) + 6L * QuadCapacity * sizeof(int);

    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, 4 * QuadCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, 6 * QuadCount);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, 4 * QuadCount);
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, 4 * QuadCount);
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, 4 * QuadCount);

    /// <summary>
    /// Hands the last mesh written to <paramref name="mesh"/> (one version step): 32-bit indices
    /// with <paramref name="use32BitInt"/>; with null, 16-bit while the vertices fit them and 32-bit
    /// beyond. The mesh then reads this output's arrays: write into another output next (or into
    /// this one only after the mesh shows other arrays).
    /// </summary>
    public void Publish(Mesh mesh, bool? use32BitInt = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        bool wide = use32BitInt ?? 4L * QuadCount > VoxelMeshBuilder.MaxVerticesFor16BitIndices;
        if (!wide && 4L * QuadCount > VoxelMeshBuilder.MaxVerticesFor16BitIndices)
            throw new ArgumentException($"index {4L * QuadCount - 1} does not fit 16-bit indices; use IndexFormat.UInt32");
        mesh.IndexFormat = wide ? IndexFormat.UInt32 : IndexFormat.UInt16;
        // Quad i has the indices 4i + 0..3, so the largest is the last vertex's.
        mesh.SetBuffers(vertices, 4 * QuadCount, indices, 6 * QuadCount, colors, uvs, normals, 4 * QuadCount - 1, Bounds);
    }

    /// <summary>
    /// Takes the mesh of <paramref name="source"/> into arrays sized for it: kept when they hold it
    /// and are not more than twice (and 256 quads) too large, else made anew with a quarter of
    /// headroom. For a mesh that stays shown a long time: a sweep sizes its output for every face
    /// the box could show, a greedy mesh mostly needs far fewer quads.
    /// </summary>
    public void CopyFrom(GreedyMeshOutput source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int quads = source.QuadCount, capacity = QuadCapacity;
        if (capacity < quads || capacity > 2 * quads + 256) Allocate(quads + quads / 4);
        source.Vertices.CopyTo(vertices);
        source.Normals.CopyTo(normals);
        source.Indices.CopyTo(indices);
        source.Colors.CopyTo(colors);
        source.Uvs.CopyTo(uvs);
        QuadCount = quads;
        Bounds = source.Bounds;
    }

    void Allocate(int quads)
    {
        vertices = normals = []; indices = []; colors = []; uvs = [];
        vertices = GC.AllocateUninitializedArray<Vector3>(4 * quads, pinned: true);
        normals = GC.AllocateUninitializedArray<Vector3>(4 * quads, pinned: true);
        indices = GC.AllocateUninitializedArray<int>(6 * quads, pinned: true);
        colors = GC.AllocateUninitializedArray<Color>(4 * quads, pinned: true);
        uvs = GC.AllocateUninitializedArray<Vector2>(4 * quads, pinned: true);
    }

    /// <summary>Makes room for <paramref name="quads"/> quads and returns where the sweep writes them; the contents are not kept.</summary>
    internal MeshTarget Begin(long quads)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(quads);
        if (quads > Array.MaxLength / 6) throw new ArgumentOutOfRangeException(nameof(quads), quads, "more quads than one mesh can hold");
        int need = (int)quads, capacity = QuadCapacity;
        if (capacity < need || (capacity > KeepQuads && capacity / 4 > need))
            Allocate((int)Math.Min(need + (long)need / 4 + 16, Array.MaxLength / 6));
        counter[0] = 0;
        QuadCount = 0;
        Bounds = default;
        return new MeshTarget
        {
            Vertices = Address(vertices), Indices = Address(indices), Colors = Address(colors), Uvs = Address(uvs), Normals = Address(normals),
            Capacity = QuadCapacity, Boxes = Address(box),
        };
    }

    internal int* Counter => Address(counter);

    /// <summary>Records the mesh the sweep wrote: its quad count and, from the stage's box, its bounds.</summary>
    internal void End()
    {
        int count = counter[0];
        if ((uint)count > (uint)QuadCapacity)
            throw new InvalidOperationException($"the mesher claimed {count} quad slots but the output holds {QuadCapacity}");
        QuadCount = count;
        Bounds = count > 0 ? Bounds.FromMinMax(box[0].AsVector3(), box[1].AsVector3()) : default;
    }

    static T* Address<T>(T[] array) where T : unmanaged => (T*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
}
