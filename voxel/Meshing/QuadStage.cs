using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
/// <remarks>
/// <para><b>Ownership:</b> the job iteration that makes it; it owns no memory itself (its buffer is
/// borrowed from the worker thread's <see cref="SweepScratch"/>, the slots it claims belong to the
/// builder's quad buffer or mesh storage).</para>
/// <para><b>Threads:</b> one worker, for one iteration; only the slot claim is shared, through one
/// atomic add per slice.</para>
/// <para><b>Release:</b> nothing to release: the scratch stays with its thread for the next slice.</para>
/// </remarks>
internal unsafe struct QuadStage : IQuadSink
{
    /// <summary>A staged quad: its mask rectangle, its colour value (see <see cref="SliceFrame.ColorOf"/>) and its normal.</summary>
    struct Staged
    {
        public int A, B, W, H;
        public uint Value;
        public int Normal;
    }

    readonly NativeArray<MeshQuad>? quads;
    readonly int* counter;
    readonly MeshTarget target;
    // Added to every corner written into the target: where a box's own grid lies in the whole grid.
    readonly Vector3 offset;
    Vector128<float> min, max;
    SliceFrame frame;
    Staged* next;
    int capacity;
    int count;

    public QuadStage(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, in MeshTarget target)
        : this(quads, quadIndex.GetUnsafePtr(), target, Vector3.Zero) { }

    /// <summary>
    /// A stage whose slots are claimed on <paramref name="counter"/>; with a target, every corner
    /// written is moved by <paramref name="offset"/> (whole numbers: the corners stay exact).
    /// </summary>
    public QuadStage(NativeArray<MeshQuad>? quads, int* counter, in MeshTarget target, Vector3 offset)
    {
        this.quads = quads;
        this.counter = counter;
        this.offset = offset;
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
        // 1 − 2 × side without a branch: the side is as good as random from quad to quad.
        q->Normal = 1 - 2 * (nearSolid ? 1 : 0);
    }

    /// <summary>
    /// Claims as many slots as quads were staged and writes them there. Slots past the buffer's
    /// end are only counted, never written.
    /// </summary>
    public void SliceDone()
    {
        if (count == 0) return;
        int first = Interlocked.Add(ref *counter, count) - count;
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
        int fits = Math.Clamp(quads!.Length - first, 0, count);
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

        /// <summary>A grid-space vector's components along (d, u, v).</summary>
        static abstract Vector3 Along(Vector3 p);

        /// <summary>
        /// The 12 floats of a quad's four vertices (u0 v0, u0 v1, u1 v0, u1 v1) as picks from
        /// (u0, u1, v0, v1, depth): the first eight, then the last four.
        /// </summary>
        static abstract Vector256<int> FirstEight { get; }

        static abstract Vector256<int> LastFour { get; }
    }

    struct Axis0 : IAxis
    {
        public static Vector3 Along(Vector3 p) => new(p.X, p.Y, p.Z);
        public static Vector3 Point(float alongD, float alongU, float alongV) => new(alongD, alongU, alongV);
        public static Vector256<int> FirstEight => Vector256.Create(4, 0, 2, 4, 0, 3, 4, 1);
        public static Vector256<int> LastFour => Vector256.Create(2, 4, 1, 3, 0, 0, 0, 0);
    }

    struct Axis1 : IAxis
    {
        public static Vector3 Along(Vector3 p) => new(p.Y, p.Z, p.X);
        public static Vector3 Point(float alongD, float alongU, float alongV) => new(alongV, alongD, alongU);
        public static Vector256<int> FirstEight => Vector256.Create(2, 4, 0, 3, 4, 0, 2, 4);
        public static Vector256<int> LastFour => Vector256.Create(1, 3, 4, 1, 0, 0, 0, 0);
    }

    struct Axis2 : IAxis
    {
        public static Vector3 Along(Vector3 p) => new(p.Z, p.X, p.Y);
        public static Vector3 Point(float alongD, float alongU, float alongV) => new(alongU, alongV, alongD);
        public static Vector256<int> FirstEight => Vector256.Create(0, 2, 4, 0, 3, 4, 1, 2);
        public static Vector256<int> LastFour => Vector256.Create(4, 1, 3, 4, 0, 0, 0, 0);
    }

    /// <summary>
    /// Writes the first <paramref name="room"/> staged quads into the mesh arrays from slot
    /// <paramref name="first"/> on, in the layout of <see cref="QuadBuffer.Expand"/>, and widens the
    /// stage's box by their corners.
    /// </summary>
    void Expand<TAxis>(int first, int room) where TAxis : struct, IAxis
    {
        if (room == 0) return;
        // The offset along d, u and v; zero for a whole grid, so its corners are the sweep's own.
        Vector3 along = TAxis.Along(offset);
        float depth = frame.Depth + along.X;
        Vector128<float> offsetUV = Vector128.Create(along.Y, along.Y, along.Z, along.Z);
        // The face looks toward +axis when its solid cell is on the low side (normal -1). Its four
        // normals are 12 floats, three 16-byte stores of a pattern fixed per side.
        Vector3 towardHigh = TAxis.Point(1f, 0f, 0f), towardLow = TAxis.Point(-1f, 0f, 0f);
        NormalPatterns(towardHigh, out Vector128<float> highN0, out Vector128<float> highN1, out Vector128<float> highN2);
        NormalPatterns(towardLow, out Vector128<float> lowN0, out Vector128<float> lowN1, out Vector128<float> lowN2);
        // Indices b, b − m + 2, b + m + 2, b + 3, b + m + 1, b − m + 1 for m = -1 and m = +1.
        Vector128<int> firstFourLow = Vector128.Create(0, 3, 1, 3), firstFourHigh = Vector128.Create(0, 1, 3, 3);
        ulong lastTwoLow = 0 | (ulong)2 << 32, lastTwoHigh = 2 | (ulong)0 << 32;
        Vector128<float> uvLow = Vector128.Create(0f, 0f, 0f, 1f), uvHigh = Vector128.Create(1f, 0f, 1f, 1f);
        // Per lane the extremes of (u0, u1, v0, v1): the box needs the least u0 and v0, the greatest u1 and v1.
        Vector128<float> extentMin = Vector128.Create(float.PositiveInfinity), extentMax = Vector128.Create(float.NegativeInfinity);
        Vector3* vx = target.Vertices + 4L * first;
        int* tx = target.Indices + 6L * first;
        Vector256<float>* cx = (Vector256<float>*)(target.Colors + 4L * first);
        Vector128<float>* ux = (Vector128<float>*)(target.Uvs + 4L * first);
        Vector128<float>* nx = (Vector128<float>*)(target.Normals + 4L * first);
        SliceFrame f = frame;
        bool uvsKept = target.UvsKept;
        Staged* q = next;
        for (int k = 0; k < room; k++, q++, vx += 4, tx += 6, cx += 2, ux += 2, nx += 3)
        {
            if (Avx2.IsSupported)
            {
                // (a, b, w, h) → (u0, v0) = (a, b) − ½, (u1, v1) = (u0, v0) + (w, h): the float
                // operations of SliceFrame.Extent, four lanes at once; the vertices are two
                // permutes of (u0, u1, v0, v1, depth) and two stores.
                Vector128<float> abwh = Vector128.ConvertToSingle(Vector128.Load(&q->A));
                Vector128<float> low0 = abwh - Vector128.Create(0.5f);
                Vector128<float> high1 = low0 + Vector128.Shuffle(abwh, Vector128.Create(2, 3, 2, 3));
                Vector128<float> extent = Sse.UnpackLow(low0, high1) + offsetUV;
                Vector256<float> picks = Vector256.Create(extent, Vector128.Create(depth));
                Avx2.PermuteVar8x32(picks, TAxis.FirstEight).Store((float*)vx);
                Avx2.PermuteVar8x32(picks, TAxis.LastFour).GetLower().Store((float*)vx + 8);
                extentMin = Vector128.Min(extentMin, extent);
                extentMax = Vector128.Max(extentMax, extent);
            }
            else
            {
                SliceFrame.Extent(q->A, q->B, q->W, q->H, out float u0, out float u1, out float v0, out float v1);
                u0 += along.Y; u1 += along.Y; v0 += along.Z; v1 += along.Z;
                vx[0] = TAxis.Point(depth, u0, v0);
                vx[1] = TAxis.Point(depth, u0, v1);
                vx[2] = TAxis.Point(depth, u1, v0);
                vx[3] = TAxis.Point(depth, u1, v1);
                Vector128<float> extent = Vector128.Create(u0, u1, v0, v1);
                extentMin = Vector128.Min(extentMin, extent);
                extentMax = Vector128.Max(extentMax, extent);
            }

            // All ones for normal -1: the side picks its patterns by masks, not by a branch.
            int lowSide = q->Normal >> 31;
            Vector128<int> low = Vector128.Create(lowSide);
            int b = 4 * (first + k);
            (Vector128.Create(b) + Vector128.ConditionalSelect(low, firstFourLow, firstFourHigh)).Store(tx);
            *(ulong*)(tx + 4) = ((ulong)(uint)b | (ulong)(uint)b << 32) + (lastTwoHigh ^ ((lastTwoLow ^ lastTwoHigh) & (ulong)(long)lowSide));

            Color color = f.ColorOf(q->Value);
            Vector256<float> c = Vector256.Create(Unsafe.As<Color, Vector128<float>>(ref color));
            cx[0] = c;
            cx[1] = c;
            // (0, 0), (0, 1), (1, 0), (1, 1) as two 16-byte stores, unless the target keeps them.
            if (!uvsKept)
            {
                ux[0] = uvLow;
                ux[1] = uvHigh;
            }
            Vector128<float> lowF = low.AsSingle();
            nx[0] = Vector128.ConditionalSelect(lowF, highN0, lowN0);
            nx[1] = Vector128.ConditionalSelect(lowF, highN1, lowN1);
            nx[2] = Vector128.ConditionalSelect(lowF, highN2, lowN2);

        }
        float u0Min = extentMin.GetElement(0), v0Min = extentMin.GetElement(2), u1Max = extentMax.GetElement(1), v1Max = extentMax.GetElement(3);
        // The box around the corners: the slice's depth and the extremes along u and v.
        min = Vector128.Min(min, TAxis.Point(depth, u0Min, v0Min).AsVector128());
        max = Vector128.Max(max, TAxis.Point(depth, u1Max, v1Max).AsVector128());
    }

    /// <summary>Four copies of <paramref name="n"/> as 12 floats in three vectors: (x y z x) (y z x y) (z x y z).</summary>
    static void NormalPatterns(Vector3 n, out Vector128<float> p0, out Vector128<float> p1, out Vector128<float> p2)
    {
        p0 = Vector128.Create(n.X, n.Y, n.Z, n.X);
        p1 = Vector128.Create(n.Y, n.Z, n.X, n.Y);
        p2 = Vector128.Create(n.Z, n.X, n.Y, n.Z);
    }

    /// <summary>Stores the box around every quad this stage expanded as iteration <paramref name="iteration"/>'s box (direct builds only).</summary>
    public readonly void StoreBox(int iteration)
    {
        if (!target.IsSet) return;
        target.Boxes[2 * iteration] = min.AsVector4();
        target.Boxes[2 * iteration + 1] = max.AsVector4();
    }
}
