using System.Numerics;
using System.Runtime.Intrinsics;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// Collects the quads of one slice in a buffer of its own and then claims their slots in the
/// shared quad buffer with a single atomic add. Iterations that run at once thus neither fight
/// over the counter for every quad nor write neighbouring slots of the same cache line, and a
/// slice's quads stay together in the sweep's order. A build started with a mesh storage has no
/// quad buffer: the claimed slots are then the quads' places in the storage's mesh arrays, and the
/// staged quads, still in cache, are expanded straight into them (one write of the mesh, nothing
/// read back). Lives for one job iteration on one worker;
/// its buffer is the thread's sweep scratch (<see cref="SweepScratch"/>), borrowed per slice.
/// </summary>
internal unsafe struct QuadStage : IQuadSink
{
    readonly NativeArray<MeshQuad> quads;
    readonly NativeArray<int> quadIndex;
    readonly MeshTarget target;
    Vector128<float> min, max;
    MeshQuad* next;
    int capacity;
    int count;

    public QuadStage(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, in MeshTarget target)
    {
        this.quads = quads;
        this.quadIndex = quadIndex;
        this.target = target;
        min = Vector128.Create(float.PositiveInfinity);
        max = Vector128.Create(float.NegativeInfinity);
        next = null;
        capacity = 0;
        count = 0;
    }

    /// <summary>Makes room for the slice's quads: never more than its faces.</summary>
    public void SliceStart(int faces)
    {
        next = (MeshQuad*)SweepScratch.Quads((long)faces * sizeof(MeshQuad));
        capacity = faces;
        count = 0;
    }

    public void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask)
    {
        if (count == capacity) throw new InvalidOperationException("a slice produced more quads than it has faces");
        next[count++] = new MeshQuad(bottomLeft, topLeft, topRight, bottomRight, mask);
    }

    /// <summary>
    /// Claims as many slots as quads were staged and copies them there. Slots past the buffer's
    /// end are only counted, never written.
    /// </summary>
    public void SliceDone()
    {
        if (count == 0) return;
        int first = Interlocked.Add(ref *quadIndex.GetUnsafePtr(), count) - count;
        if (target.IsSet)
        {
            int room = Math.Clamp(target.Capacity - first, 0, count);
            for (int k = 0; k < room; k++)
                QuadBuffer.Expand(next + k, first + k, target.Vertices, target.Indices, target.Colors, target.Uvs, target.Normals, ref min, ref max);
            count = 0;
            return;
        }
        int fits = Math.Clamp(quads.Length - first, 0, count);
        new ReadOnlySpan<MeshQuad>(next, fits).CopyTo(quads.AsSpan().Slice(Math.Min(first, quads.Length), fits));
        count = 0;
    }

    /// <summary>Stores the box around every quad this stage expanded as iteration <paramref name="iteration"/>'s box (direct builds only).</summary>
    public readonly void StoreBox(int iteration)
    {
        if (!target.IsSet) return;
        target.Boxes[2 * iteration] = min.AsVector4();
        target.Boxes[2 * iteration + 1] = max.AsVector4();
    }
}
