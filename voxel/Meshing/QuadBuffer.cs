using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;
using Kiln.Collections;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The quad-buffer side shared by <see cref="MeshBuilder"/> and <see cref="MeshBuilderParallel"/>:
/// taking the grid copy and sizing the buffer on the starting thread, slot claims on the workers,
/// and turning the buffer into a mesh on the thread that takes the result.
/// </summary>
internal static unsafe class QuadBuffer
{
    /// <summary>The containers of one quad-buffer build; the builder owns and releases them.</summary>
    internal struct Containers
    {
        public NativeArray<MeshQuad> quads;
        public NativeArray<int> quadIndex;
        public NativeArray<TempBlock> blocks;
        public NativeArray<ulong> solid;
    }

    /// <summary>
    /// Copies the grid and allocates the containers, all with <paramref name="allocator"/>. The
    /// buffer holds one quad per face between a solid and an empty cell: no greedy mesh of the grid
    /// can need more, so the sweep never runs out of slots. On failure everything allocated so far
    /// is released again.
    /// </summary>
    public static Containers Allocate(VoxelData chunk, Allocator allocator, bool parallel)
    {
        GridSnapshot.Validate(chunk, nameof(chunk));
        var c = new Containers();
        try
        {
            c.blocks = new NativeArray<TempBlock>(chunk.Blocks.Length, allocator);
            c.solid = new NativeArray<ulong>(new SolidPlanes(chunk.Size).TotalWords, allocator);
            long faces = GridSnapshot.Take(chunk, c.blocks, c.solid, parallel);
            if (faces > Array.MaxLength)
                throw new ArgumentException($"the grid can need {faces} quads, more than one mesh can hold", nameof(chunk));
            c.quads = new NativeArray<MeshQuad>((int)faces, allocator);
            c.quadIndex = new NativeArray<int>(1, allocator);
            return c;
        }
        catch
        {
            Release(ref c);
            throw;
        }
    }

    public static void Release(ref Containers c)
    {
        c.quads?.Dispose();
        c.quadIndex?.Dispose();
        c.blocks?.Dispose();
        c.solid?.Dispose();
    }

    /// <summary>
    /// Claims the next slot with an atomic increment, so that iterations running at once never
    /// share a slot or lose a count, and writes the quad if the slot lies inside the buffer. A claim
    /// past the end is only counted: <see cref="BuildMesh"/> then reports the overflow.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Add(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, in MeshQuad quad)
    {
        int slot = Interlocked.Increment(ref *quadIndex.GetUnsafePtr()) - 1;
        if ((uint)slot < (uint)quads.Length) quads.GetUnsafePtr()[slot] = quad;
    }

    /// <summary>The mesh of the first quadIndex[0] quads; throws if the sweep claimed more slots than the buffer has.</summary>
    public static Mesh BuildMesh(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, bool use32BitInt)
    {
        int count = quadIndex[0];
        if ((uint)count > (uint)quads.Length)
            throw new InvalidOperationException($"the mesher claimed {count} quad slots but the buffer holds {quads.Length}");

        MeshQuad* q = quads.GetUnsafePtr();
        // Every element is written below, so the arrays need no clearing first.
        var vertices = GC.AllocateUninitializedArray<Vector3>(checked(4 * count));
        var indices = GC.AllocateUninitializedArray<int>(checked(6 * count));
        var colors = GC.AllocateUninitializedArray<Color>(4 * count);
        var uvs = GC.AllocateUninitializedArray<Vector2>(4 * count);
        for (int i = 0; i < count; i++, q++)
        {
            int b = 4 * i, t = 6 * i, m = q->mask.normal;
            vertices[b] = q->bottomLeft;
            vertices[b + 1] = q->bottomRight;
            vertices[b + 2] = q->topLeft;
            vertices[b + 3] = q->topRight;
            indices[t] = b;
            indices[t + 1] = b - m + 2;
            indices[t + 2] = b + m + 2;
            indices[t + 3] = b + 3;
            indices[t + 4] = b + m + 1;
            indices[t + 5] = b - m + 1;
            Color c = q->mask.color;
            colors[b] = c;
            colors[b + 1] = c;
            colors[b + 2] = c;
            colors[b + 3] = c;
            uvs[b] = new Vector2(0, 0);
            uvs[b + 1] = new Vector2(0, 1);
            uvs[b + 2] = new Vector2(1, 0);
            uvs[b + 3] = new Vector2(1, 1);
        }
        return CreateMesh(vertices, indices, colors, uvs, use32BitInt);
    }

    /// <summary>A new mesh with the index format set first, then vertices, indices, colours and uvs, bounds, normals.</summary>
    public static Mesh CreateMesh(Vector3[] vertices, int[] indices, Color[] colors, Vector2[] uvs, bool use32BitInt)
    {
        var mesh = new Mesh { IndexFormat = use32BitInt ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        try
        {
            mesh.Vertices = vertices;
            mesh.Indices = indices;
            mesh.Colors = colors;
            mesh.Uvs = uvs;
            mesh.RecalculateBounds();
            mesh.RecalculateNormals();
            return mesh;
        }
        catch
        {
            mesh.Dispose();
            throw;
        }
    }

    /// <summary>The error line of a failed build.</summary>
    public static void LogBuildError(Exception e) => Log.Error("ERROR BUILDING MESH! \n" + e.Message + e.StackTrace);
}
