using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Kiln;
using Kiln.Collections;

namespace Shardforge;

/// <summary>
/// Collects the quads of one slice in a buffer of its own and then claims their slots in the
/// shared quad buffer with a single atomic add. Iterations that run at once thus neither fight
/// over the counter for every quad nor write neighbouring slots of the same cache line, and a
/// slice's quads stay together in the sweep's order. The staged quads are compact mask rectangles
/// (24 bytes); the slice's axis, depth and normals are worked out once per slice when they are
/// expanded. A build started with a mesh storage has no quad buffer: the claimed slots are then
/// the quads' places in the storage's mesh arrays, and the staged quads, still in cache, are
/// expanded straight into them (one write of the mesh, nothing read back). Lives for one job
/// iteration on one worker; its buffer is the thread's sweep scratch (<see cref="SweepScratch"/>),
/// borrowed per slice.
/// </summary>
internal unsafe struct QuadStage : IQuadSink
{
    /// <summary>A staged quad: its mask rectangle, its colour value (see <see cref="SliceFrame.ColorOf"/>) and its normal.</summary>
    struct Staged
    {
        public int A, B, W, H;
        public uint Value;
        public int Normal;
    }

    readonly NativeArray<MeshQuad> quads;
    readonly NativeArray<int> quadIndex;
    readonly MeshTarget target;
    Vector128<float> min, max;
    SliceFrame frame;
    Staged* next;
    int capacity;
    int count;

    public QuadStage(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, in MeshTarget target)
    {
        this.quads = quads;
        this.quadIndex = quadIndex;
        this.target = target;
        min = Vector128.Create(float.PositiveInfinity);
        max = Vector128.Create(float.NegativeInfinity);
        frame = default;
        next = null;
        capacity = 0;
        count = 0;
    }

    /// <summary>Makes room for the slice's quads: never more than its faces.</summary>
    public void SliceStart(int faces, in SliceFrame frame)
    {
        next = (Staged*)SweepScratch.Quads((long)faces * sizeof(Staged));
        capacity = faces;
        count = 0;
        this.frame = frame;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddQuad(int a, int b, int w, int h, uint value, bool nearSolid)
    {
        if (count == capacity) throw new InvalidOperationException("a slice produced more quads than it has faces");
        Staged* q = next + count++;
        q->A = a;
        q->B = b;
        q->W = w;
        q->H = h;
        q->Value = value;
        q->Normal = nearSolid ? -1 : 1;
    }

    /// <summary>
    /// Claims as many slots as quads were staged and writes them there. Slots past the buffer's
    /// end are only counted, never written.
    /// </summary>
    public void SliceDone()
    {
        if (count == 0) return;
        int first = Interlocked.Add(ref *quadIndex.GetUnsafePtr(), count) - count;
        if (target.IsSet)
        {
            int room = Math.Clamp(target.Capacity - first, 0, count);
            switch (frame.Axis)
            {
                case 0: Expand<Axis0>(first, room); break;
                case 1: Expand<Axis1>(first, room); break;
                default: Expand<Axis2>(first, room); break;
            }
            count = 0;
            return;
        }
        int fits = Math.Clamp(quads.Length - first, 0, count);
        MeshQuad* slots = quads.GetUnsafePtr();
        for (int k = 0; k < fits; k++)
        {
            Staged* q = next + k;
            frame.Corners(q->A, q->B, q->W, q->H, out Vector3 bl, out Vector3 tl, out Vector3 tr, out Vector3 br);
            slots[first + k] = new MeshQuad(bl, tl, tr, br, new TempBlock(frame.ColorOf(q->Value), 0, q->Normal));
        }
        count = 0;
    }

    /// <summary>The slice axes' order in a position, as a type so that each axis gets its own expansion loop.</summary>
    interface IAxis
    {
        static abstract Vector3 Point(float alongD, float alongU, float alongV);
    }

    struct Axis0 : IAxis
    {
        public static Vector3 Point(float alongD, float alongU, float alongV) => new(alongD, alongU, alongV);
    }

    struct Axis1 : IAxis
    {
        public static Vector3 Point(float alongD, float alongU, float alongV) => new(alongV, alongD, alongU);
    }

    struct Axis2 : IAxis
    {
        public static Vector3 Point(float alongD, float alongU, float alongV) => new(alongU, alongV, alongD);
    }

    /// <summary>
    /// Writes the first <paramref name="room"/> staged quads into the mesh arrays from slot
    /// <paramref name="first"/> on, in the layout of <see cref="QuadBuffer.Expand"/>, and widens the
    /// stage's box by their corners.
    /// </summary>
    void Expand<TAxis>(int first, int room) where TAxis : struct, IAxis
    {
        if (room == 0) return;
        float depth = frame.Depth;
        // The face looks toward +axis when its solid cell is on the low side (normal -1).
        Vector3 towardHigh = TAxis.Point(1f, 0f, 0f), towardLow = TAxis.Point(-1f, 0f, 0f);
        // Indices b, b − m + 2, b + m + 2, b + 3, b + m + 1, b − m + 1 for m = -1 and m = +1.
        Vector128<int> firstFourLow = Vector128.Create(0, 3, 1, 3), firstFourHigh = Vector128.Create(0, 1, 3, 3);
        ulong lastTwoLow = 0 | (ulong)2 << 32, lastTwoHigh = 2 | (ulong)0 << 32;
        Vector128<float> uvLow = Vector128.Create(0f, 0f, 0f, 1f), uvHigh = Vector128.Create(1f, 0f, 1f, 1f);
        float u0Min = float.PositiveInfinity, v0Min = float.PositiveInfinity, u1Max = float.NegativeInfinity, v1Max = float.NegativeInfinity;
        Vector3* vx = target.Vertices + 4L * first;
        int* tx = target.Indices + 6L * first;
        Vector128<float>* cx = (Vector128<float>*)(target.Colors + 4L * first);
        Vector128<float>* ux = (Vector128<float>*)(target.Uvs + 4L * first);
        Vector3* nx = target.Normals + 4L * first;
        SliceFrame f = frame;
        Staged* q = next;
        for (int k = 0; k < room; k++, q++, vx += 4, tx += 6, cx += 4, ux += 2, nx += 4)
        {
            SliceFrame.Extent(q->A, q->B, q->W, q->H, out float u0, out float u1, out float v0, out float v1);
            vx[0] = TAxis.Point(depth, u0, v0);
            vx[1] = TAxis.Point(depth, u0, v1);
            vx[2] = TAxis.Point(depth, u1, v0);
            vx[3] = TAxis.Point(depth, u1, v1);

            int b = 4 * (first + k);
            bool low = q->Normal < 0;
            (Vector128.Create(b) + (low ? firstFourLow : firstFourHigh)).Store(tx);
            *(ulong*)(tx + 4) = ((ulong)(uint)b | (ulong)(uint)b << 32) + (low ? lastTwoLow : lastTwoHigh);

            Color color = f.ColorOf(q->Value);
            Vector128<float> c = Unsafe.As<Color, Vector128<float>>(ref color);
            cx[0] = c;
            cx[1] = c;
            cx[2] = c;
            cx[3] = c;
            // (0, 0), (0, 1), (1, 0), (1, 1) as two 16-byte stores.
            ux[0] = uvLow;
            ux[1] = uvHigh;
            Vector3 n = low ? towardHigh : towardLow;
            nx[0] = n;
            nx[1] = n;
            nx[2] = n;
            nx[3] = n;

            u0Min = MathF.Min(u0Min, u0);
            v0Min = MathF.Min(v0Min, v0);
            u1Max = MathF.Max(u1Max, u1);
            v1Max = MathF.Max(v1Max, v1);
        }
        // The box around the corners: the slice's depth and the extremes along u and v.
        min = Vector128.Min(min, TAxis.Point(depth, u0Min, v0Min).AsVector128());
        max = Vector128.Max(max, TAxis.Point(depth, u1Max, v1Max).AsVector128());
    }

    /// <summary>Stores the box around every quad this stage expanded as iteration <paramref name="iteration"/>'s box (direct builds only).</summary>
    public readonly void StoreBox(int iteration)
    {
        if (!target.IsSet) return;
        target.Boxes[2 * iteration] = min.AsVector4();
        target.Boxes[2 * iteration + 1] = max.AsVector4();
    }
}
