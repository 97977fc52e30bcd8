using System.Numerics;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// Collects the quads of one slice in a buffer of its own and then claims their slots in the
/// shared quad buffer with a single atomic add. Iterations that run at once thus neither fight
/// over the counter for every quad nor write neighbouring slots of the same cache line, and a
/// slice's quads stay together in the sweep's order. Lives for one job iteration on one worker;
/// its buffer is temporary per-job memory, released by <see cref="Dispose"/> when the iteration ends.
/// </summary>
internal unsafe struct QuadStage : IQuadSink, IDisposable
{
    readonly NativeArray<MeshQuad> quads;
    readonly NativeArray<int> quadIndex;
    NativeArray<MeshQuad> staged;
    MeshQuad* next;
    int count;

    public QuadStage(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex)
    {
        this.quads = quads;
        this.quadIndex = quadIndex;
        staged = new NativeArray<MeshQuad>(64, Allocator.TempJob, NativeArrayOptions.UninitializedMemory);
        next = staged.GetUnsafePtr();
        count = 0;
    }

    /// <summary>Makes room for the slice's quads: never more than its faces.</summary>
    public void SliceStart(int faces)
    {
        if (staged.Length < faces)
        {
            staged.Dispose();
            staged = new NativeArray<MeshQuad>(Math.Max(faces, 2 * staged.Length), Allocator.TempJob, NativeArrayOptions.UninitializedMemory);
        }
        next = staged.GetUnsafePtr();
        count = 0;
    }

    public void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask)
    {
        if (count == staged.Length) throw new InvalidOperationException("a slice produced more quads than it has faces");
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
        int fits = Math.Clamp(quads.Length - first, 0, count);
        new ReadOnlySpan<MeshQuad>(next, fits).CopyTo(quads.AsSpan().Slice(Math.Min(first, quads.Length), fits));
        count = 0;
    }

    public readonly void Dispose() => staged.Dispose();
}
