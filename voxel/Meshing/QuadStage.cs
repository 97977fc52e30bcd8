using System.Numerics;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// Collects the quads of one slice in a list of its own and then claims their slots in the
/// shared quad buffer with a single atomic add. Iterations that run at once thus neither fight
/// over the counter for every quad nor write neighbouring slots of the same cache line, and a
/// slice's quads stay together in the sweep's order. Lives for one job iteration on one worker;
/// its list is temporary per-job memory, released by <see cref="Dispose"/> when the iteration ends.
/// </summary>
internal unsafe struct QuadStage : IQuadSink, IDisposable
{
    readonly NativeArray<MeshQuad> quads;
    readonly NativeArray<int> quadIndex;
    readonly NativeList<MeshQuad> staged;

    public QuadStage(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex)
    {
        this.quads = quads;
        this.quadIndex = quadIndex;
        staged = new NativeList<MeshQuad>(64, Allocator.TempJob);
    }

    public readonly void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask) =>
        staged.Add(new MeshQuad(bottomLeft, topLeft, topRight, bottomRight, mask));

    /// <summary>
    /// Claims as many slots as quads were staged and copies them there. Slots past the buffer's
    /// end are only counted, never written.
    /// </summary>
    public readonly void SliceDone()
    {
        int count = staged.Length;
        if (count == 0) return;
        int first = Interlocked.Add(ref *quadIndex.GetUnsafePtr(), count) - count;
        int fits = Math.Clamp(quads.Length - first, 0, count);
        staged.AsSpan()[..fits].CopyTo(quads.AsSpan().Slice(Math.Min(first, quads.Length), fits));
        staged.Clear();
    }

    public readonly void Dispose() => staged.Dispose();
}
