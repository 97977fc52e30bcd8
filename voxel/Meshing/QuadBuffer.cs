using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Kiln;
using Kiln.Collections;
using Kiln.Jobs;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The quad-buffer side shared by <see cref="MeshBuilder"/> and <see cref="MeshBuilderParallel"/>:
/// taking the grid copy and sizing the buffer on the starting thread, slot claims on the workers,
/// and turning the buffer into a mesh on the thread that takes the result.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> holds nothing; the <see cref="Containers"/> it allocates belong to the
/// builder that asked for them.</para>
/// <para><b>Threads:</b> <c>Allocate</c> on the thread that starts the build, the slot claims
/// (atomic) on the job's workers, <c>BuildMesh</c>/<c>PublishDirect</c> on the thread that takes the result.</para>
/// <para><b>Release:</b> <c>Release</c>, <c>ReleaseCopy</c> and <c>ReleaseQuads</c>, called by the builder
/// once its job has finished: when it is disposed, or when taking the mesh fails.</para>
/// </remarks>
internal static unsafe class QuadBuffer
{
    /// <summary>The containers of one quad-buffer build; the builder owns and releases them.</summary>
    internal struct Containers
    {
        public NativeArray<MeshQuad> quads;
        public NativeArray<int> quadIndex;
        /// <summary>The culled cells, or null when the copy is held as <see cref="colorKeys"/>.</summary>
        public NativeArray<TempBlock>? blocks;
        public NativeArray<ulong> solid;
        /// <summary>A key per cell, or null when some solid colour has none and the copy is held as <see cref="blocks"/>.</summary>
        public NativeArray<uint>? colorKeys;
        /// <summary>Per job iteration its corner box, for a build that writes into a mesh storage; else null or released.</summary>
        public NativeArray<Vector4>? boxes;
        /// <summary>Faces between a solid and an empty cell: no greedy mesh of the grid has more quads.</summary>
        public int faces;
    }

    /// <summary>
    /// Copies the grid and allocates the containers, all with <paramref name="allocator"/>. The
    /// copy is held as colour keys with the occupancy planes when every solid colour has a key,
    /// else as culled cells (see <see cref="GridSnapshot"/>). The buffer holds one quad per face
    /// between a solid and an empty cell: no greedy mesh of the grid can need more, so the sweep
    /// never runs out of slots. On failure everything allocated so far is released again.
    /// </summary>
    public static Containers Allocate(VoxelData chunk, Allocator allocator, bool parallel) => Allocate(chunk, allocator, parallel, default);

    /// <summary>
    /// As <see cref="Allocate(VoxelData, Allocator, bool)"/>, giving the container objects of
    /// <paramref name="reuse"/> (an earlier build's, all released) new memory instead of making new
    /// ones where their allocator matches.
    /// </summary>
    public static Containers Allocate(VoxelData chunk, Allocator allocator, bool parallel, Containers reuse) =>
        Allocate(chunk, allocator, parallel, reuse, direct: false);

    /// <summary>
    /// As above; with <paramref name="direct"/> the job writes its quads straight into a mesh
    /// storage, so the quad buffer is left empty and only <see cref="Containers.faces"/> sizes the storage.
    /// </summary>
    public static Containers Allocate(VoxelData chunk, Allocator allocator, bool parallel, Containers reuse, bool direct)
    {
        GridSnapshot.Validate(chunk, nameof(chunk));
        var c = new Containers();
        try
        {
            c.solid = Renew(reuse.solid, new SolidPlanes(chunk.Size).TotalWords, allocator, NativeArrayOptions.UninitializedMemory);
            c.colorKeys = Renew(reuse.colorKeys, chunk.Blocks.Length, allocator, NativeArrayOptions.UninitializedMemory);
            long faces = GridSnapshot.Take(chunk, null, c.colorKeys, c.solid, parallel);
            if (faces < 0)
            {
                // A colour without a key: the copy is taken again as cells.
                c.colorKeys.Dispose();
                c.colorKeys = null;
                c.blocks = Renew(reuse.blocks, chunk.Blocks.Length, allocator, NativeArrayOptions.UninitializedMemory);
                faces = GridSnapshot.Take(chunk, c.blocks, null, c.solid, parallel);
            }
            if (faces > Array.MaxLength)
                throw new ArgumentException($"the grid can need {faces} quads, more than one mesh can hold", nameof(chunk));
            // Zero-filled; a buffer released by an earlier build comes back zeroed already (Release).
            c.faces = (int)faces;
            c.quads = Renew(reuse.quads, direct ? 0 : (int)faces, allocator, NativeArrayOptions.ClearMemory);
            c.quadIndex = Renew(reuse.quadIndex, 1, allocator, NativeArrayOptions.ClearMemory);
            c.boxes = reuse.boxes;
            return c;
        }
        catch
        {
            Release(ref c);
            throw;
        }
    }

    /// <summary>
    /// The containers of a build that sweeps a lent standing copy instead of copying the grid: only
    /// the quad buffer (none with <paramref name="direct"/>) and its counter, sized by the copy's
    /// face count; the copy containers of <paramref name="reuse"/> are kept, released, for later builds.
    /// </summary>
    public static Containers AllocateLent(GreedyMeshInput lent, Allocator allocator, Containers reuse, bool direct)
    {
        lent.RecountFaces();
        long faces = lent.Faces;
        if (faces > Array.MaxLength)
            throw new ArgumentException($"the grid can need {faces} quads, more than one mesh can hold", nameof(lent));
        var c = new Containers { solid = reuse.solid, colorKeys = reuse.colorKeys, blocks = reuse.blocks, boxes = reuse.boxes, faces = (int)faces };
        try
        {
            c.quads = Renew(reuse.quads, direct ? 0 : (int)faces, allocator, NativeArrayOptions.ClearMemory);
            c.quadIndex = Renew(reuse.quadIndex, 1, allocator, NativeArrayOptions.ClearMemory);
            return c;
        }
        catch
        {
            Release(ref c);
            throw;
        }
    }

    /// <summary>A released container given new memory, or a new one when there is none of that allocator.</summary>
    static NativeArray<T> Renew<T>(NativeArray<T>? old, int length, Allocator allocator, NativeArrayOptions options) where T : unmanaged
    {
        if (old == null || old.IsCreated || old.Allocator != allocator) return new NativeArray<T>(length, allocator, options);
        old.Reallocate(length, options);
        return old;
    }

    /// <summary>Releases the private copy (cells or keys, and the occupancy planes).</summary>
    public static void ReleaseCopy(ref Containers c)
    {
        c.blocks?.Dispose();
        c.solid?.Dispose();
        c.colorKeys?.Dispose();
    }

    /// <summary>Releases every container; <paramref name="quadsTaken"/> as for <see cref="ReleaseQuads"/>.</summary>
    public static void Release(ref Containers c, bool quadsTaken = false)
    {
        ReleaseQuads(c.quads, c.quadIndex, quadsTaken);
        c.quadIndex?.Dispose();
        c.boxes?.Dispose();
        ReleaseCopy(ref c);
    }

    /// <summary>A released or missing container given <paramref name="length"/> elements of new memory (see <see cref="Renew"/>).</summary>
    public static NativeArray<T> Renewed<T>(NativeArray<T>? old, int length, Allocator allocator) where T : unmanaged =>
        Renew(old, length, allocator, NativeArrayOptions.UninitializedMemory);

    /// <summary>
    /// The mesh of a build whose job wrote straight into <paramref name="storage"/>: checks the
    /// claimed count, joins the iterations' boxes and hands the first quads to the storage's mesh.
    /// </summary>
    public static Mesh PublishDirect(VoxelMeshStorage storage, in MeshTarget target, int iterations, NativeArray<int> quadIndex, bool use32BitInt)
    {
        int count = quadIndex[0];
        if ((uint)count > (uint)target.Capacity)
            throw new InvalidOperationException($"the mesher claimed {count} quad slots but the mesh storage holds {target.Capacity}");
        if (!use32BitInt && count > 0 && 4L * count > 65536)
            throw new ArgumentException($"index {4L * count - 1} does not fit 16-bit indices; use IndexFormat.UInt32");
        Bounds bounds = default;
        if (count > 0)
        {
            Vector4 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int i = 0; i < iterations; i++)
            {
                min = Vector4.Min(min, target.Boxes[2 * i]);
                max = Vector4.Max(max, target.Boxes[2 * i + 1]);
            }
            bounds = Bounds.FromMinMax(min.AsVector3(), max.AsVector3());
        }
        return storage.Publish(count, use32BitInt, bounds);
    }

    /// <summary>
    /// Releases the quad buffer once its job has finished. Only the claimed slots can hold quads,
    /// so clearing those hands the block back all zeros, and the next build's zero-filled buffer
    /// of its size needs no pass over the whole of it; when <paramref name="taken"/> says that
    /// <see cref="BuildMesh"/> has taken them out (which zeroes them), nothing is left to clear.
    /// Call before releasing the counter.
    /// </summary>
    public static void ReleaseQuads(NativeArray<MeshQuad>? quads, NativeArray<int>? quadIndex, bool taken = false)
    {
        if (quads == null || !quads.IsCreated) return;
        if (taken) quads.DisposeClearing(0);
        else if (quadIndex != null && quadIndex.IsCreated) quads.DisposeClearing(quadIndex[0]);
        else quads.Dispose();
    }

    // Quads per batch when the mesh arrays are filled on the workers, and the fewest quads for
    // which sharing the fill out pays for its scheduling.
    const int FillBatch = 1024;
    const int ParallelFillQuads = 4 * FillBatch;
    const int MaxFillBatches = 256;

    /// <summary>
    /// The mesh of the first quadIndex[0] quads, taken out of the buffer: their slots are zero
    /// afterwards, so the buffer goes back to the allocator without another pass over it (see
    /// <see cref="ReleaseQuads"/>). Throws if the sweep claimed more slots than the buffer has.
    /// With <paramref name="parallel"/> a large mesh's arrays are filled on the workers while the
    /// calling thread waits. The fill also writes each vertex's normal and measures the bounds:
    /// every quad has its own four vertices and lies on an axis plane, so its normal is the unit
    /// axis vector on its solid cell's outer side, exactly what recalculating the normals from the
    /// triangles gives (see the tests), and the box around the quads' corners is the box around
    /// the vertices.
    /// </summary>
    public static Mesh BuildMesh(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, bool use32BitInt, bool parallel = false, VoxelMeshStorage? storage = null)
    {
        int count = quadIndex[0];
        if ((uint)count > (uint)quads.Length)
            throw new InvalidOperationException($"the mesher claimed {count} quad slots but the buffer holds {quads.Length}");

        // Refused before anything is written, so a kept storage's arrays stay as its mesh shows them.
        if (!use32BitInt && count > 0 && 4L * count > 65536)
            throw new ArgumentException($"index {4L * count - 1} does not fit 16-bit indices; use IndexFormat.UInt32");

        // Every element is written below, so the arrays need no clearing first. A storage kept
        // between rebuilds lends its arrays (grown if need be); else they are made to measure.
        Vector3[] vertices, normals;
        int[] indices;
        Color[] colors;
        Vector2[] uvs;
        if (storage != null)
        {
            storage.Reserve(count);
            (vertices, indices, colors, uvs, normals) = (storage.VertexArray, storage.IndexArray, storage.ColorArray, storage.UvArray, storage.NormalArray);
        }
        else
        {
            vertices = GC.AllocateUninitializedArray<Vector3>(checked(4 * count));
            indices = GC.AllocateUninitializedArray<int>(checked(6 * count));
            colors = GC.AllocateUninitializedArray<Color>(4 * count);
            uvs = GC.AllocateUninitializedArray<Vector2>(4 * count);
            normals = GC.AllocateUninitializedArray<Vector3>(4 * count);
        }
        bool onWorkers = parallel && count >= ParallelFillQuads;
        // At most MaxFillBatches batches, so that their boxes fit on the stack.
        int batchQuads = Math.Max(FillBatch, (count + MaxFillBatches - 1) / MaxFillBatches);
        int batches = onWorkers ? (count + batchQuads - 1) / batchQuads : 1;
        // Per batch the box around its corners (minimum, then maximum), reduced below.
        Span<Vector4> boxes = stackalloc Vector4[2 * MaxFillBatches];
        fixed (Vector3* v = vertices)
        fixed (int* t = indices)
        fixed (Color* c = colors)
        fixed (Vector2* uv = uvs)
        fixed (Vector3* nv = normals)
        fixed (Vector4* box = boxes)
        {
            // A storage's uv array holds the per-quad uvs already (see VoxelMeshStorage).
            var fill = new FillJob { quads = quads.GetUnsafePtr(), count = count, batchQuads = batchQuads, vertices = v, indices = t, colors = c, uvs = storage != null ? null : uv, normals = nv, boxes = box };
            // The arrays stay pinned until the workers are done with them.
            if (onWorkers) JobScheduler.ScheduleParallelFor(fill, batches, 1).CompleteAndHelp();
            else fill.Fill(0, count, box);
        }
        Bounds bounds = default;
        if (count > 0)
        {
            Vector4 min = boxes[0], max = boxes[1];
            for (int i = 1; i < batches; i++)
            {
                min = Vector4.Min(min, boxes[2 * i]);
                max = Vector4.Max(max, boxes[2 * i + 1]);
            }
            bounds = Bounds.FromMinMax(min.AsVector3(), max.AsVector3());
        }
        if (storage != null) return storage.Publish(count, use32BitInt, bounds);
        return CreateMesh(vertices, indices, colors, uvs, use32BitInt, new Filled(normals, bounds));
    }

    /// <summary>What the fill knows of its mesh besides the four arrays.</summary>
    readonly record struct Filled(Vector3[] Normals, Bounds Bounds);

    /// <summary>
    /// Writes the vertices, indices, colours, uvs and normals of a range of quads into pinned mesh
    /// arrays and clears the quads' slots.
    /// </summary>
    struct FillJob : IJobFor
    {
        public MeshQuad* quads;
        public int count;
        public int batchQuads;
        public Vector3* vertices;
        public int* indices;
        public Color* colors;
        /// <summary>Null when the uv array holds the per-quad uvs already.</summary>
        public Vector2* uvs;
        public Vector3* normals;
        public Vector4* boxes;

        public void Execute(int index)
        {
            int start = index * batchQuads;
            Fill(start, Math.Min(count, start + batchQuads), boxes + 2 * index);
        }

        /// <summary>Fills quads [start, end) (at least one) and puts their corner box into box[0] (min) and box[1] (max).</summary>
        public readonly void Fill(int start, int end, Vector4* box)
        {
            if (start >= end) return;
            Vector128<float> min = Vector128.Create(float.PositiveInfinity), max = Vector128.Create(float.NegativeInfinity);
            MeshQuad* q = quads + start;
            for (int i = start; i < end; i++, q++)
            {
                Expand(q, i, vertices, indices, colors, uvs, normals, ref min, ref max);
                // Taken: the slot is cleared while its cache line is at hand.
                *q = default;
            }
            box[0] = min.AsVector4();
            box[1] = max.AsVector4();
        }
    }

    /// <summary>
    /// Writes quad <paramref name="i"/>'s vertices, indices, colours, uvs (unless
    /// <paramref name="uvs"/> is null: the arrays keep them) and normals into the mesh arrays and
    /// widens the corner box: the one expansion every quad-buffer mesh goes through.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Expand(MeshQuad* q, int i, Vector3* vertices, int* indices, Color* colors, Vector2* uvs, Vector3* normals, ref Vector128<float> min, ref Vector128<float> max)
    {
        int b = 4 * i, m = q->mask.normal;
        Vector3* vx = vertices + b;
        vx[0] = q->bottomLeft;
        vx[1] = q->bottomRight;
        vx[2] = q->topLeft;
        vx[3] = q->topRight;
        int* tx = indices + 6 * i;
        tx[0] = b;
        tx[1] = b - m + 2;
        tx[2] = b + m + 2;
        tx[3] = b + 3;
        tx[4] = b + m + 1;
        tx[5] = b - m + 1;
        Color color = q->mask.color;
        Color* cx = colors + b;
        cx[0] = color;
        cx[1] = color;
        cx[2] = color;
        cx[3] = color;
        // (0, 0), (0, 1), (1, 0), (1, 1) as two 16-byte stores; none when the arrays keep them.
        if (uvs != null)
        {
            Vector128<float>* ux = (Vector128<float>*)(uvs + b);
            ux[0] = Vector128.Create(0f, 0f, 0f, 1f);
            ux[1] = Vector128.Create(1f, 0f, 1f, 1f);
        }

        // The slice axis is the one component the two opposite corners share; the face
        // looks toward +axis when its solid cell is on the low side (normal -1).
        Vector128<float> bl = q->bottomLeft.AsVector128Unsafe(), tr = q->topRight.AsVector128Unsafe();
        Vector128<float> onAxis = Vector128.Equals(bl, tr) & Vector128.Create(-1, -1, -1, 0).AsSingle();
        Vector3 n = (onAxis & Vector128.Create(m < 0 ? 1f : -1f)).AsVector3();
        Vector3* nx = normals + b;
        nx[0] = n;
        nx[1] = n;
        nx[2] = n;
        nx[3] = n;
        // The corner box: bottomLeft and topRight are the quad's two extremes.
        min = Vector128.Min(min, Vector128.Min(bl, tr));
        max = Vector128.Max(max, Vector128.Max(bl, tr));
    }

    /// <summary>
    /// A new mesh with the index format set first, then vertices, indices, colours and uvs; then
    /// the bounds and normals are recalculated, or, for a mesh of the fill, taken from it.
    /// </summary>
    public static Mesh CreateMesh(Vector3[] vertices, int[] indices, Color[] colors, Vector2[] uvs, bool use32BitInt) =>
        CreateMesh(vertices, indices, colors, uvs, use32BitInt, null);

    static Mesh CreateMesh(Vector3[] vertices, int[] indices, Color[] colors, Vector2[] uvs, bool use32BitInt, Filled? filled)
    {
        var mesh = new Mesh { IndexFormat = use32BitInt ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        try
        {
            if (filled is Filled known)
            {
                // The whole mesh in one step, as the kept storages hand theirs over; the fill's quad
                // i has the indices 4i + 0..3, so the largest is the last vertex's.
                mesh.SetBuffers(vertices, vertices.Length, indices, indices.Length, colors, uvs, known.Normals, vertices.Length - 1, known.Bounds);
                return mesh;
            }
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
