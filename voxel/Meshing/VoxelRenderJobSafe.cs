using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// The greedy mesh job of <see cref="MeshBuilderSafe"/>: one single job that sweeps axis 0, 1 and
/// 2 in turn and appends each quad's vertices, indices, uvs and colours straight to growable lists.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> every container is allocated and released by the builder that schedules
/// the job.</para>
/// <para><b>Threads:</b> the job runs on one worker; while it runs nothing else touches the lists. Each
/// axis sweep borrows its mask from the thread's sweep scratch (<see cref="SweepScratch"/>).</para>
/// <para><b>Release:</b> by the builder.</para>
/// </remarks>
public unsafe struct VoxelRenderJobSafe : IJob, IQuadSink
{
    static readonly Vector2[] QuadUvs = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];

    public NativeList<Vector3> vertices;

    /// <summary>Triangle indices, 6 per quad.</summary>
    public NativeList<int> triangles;

    /// <summary>Texture coordinates, 4 per quad.</summary>
    public NativeList<Vector2> uvs;

    /// <summary>Vertex colours, 4 per quad, all the quad's colour.</summary>
    public NativeList<Color> colors;

    /// <summary>Private copy of the grid's culled cells in flat index order.</summary>
    public NativeArray<TempBlock> blocks;

    /// <summary>Grid size (Sx, Sy, Sz).</summary>
    public Int3 modelSize;

    /// <summary>
    /// Occupancy planes of <see cref="blocks"/> (see the builder), taken with the cell copy. When
    /// not set, the job derives them from <see cref="blocks"/> itself.
    /// </summary>
    public NativeArray<ulong>? solid;

    /// <summary>A standing copy of the whole grid lent by the builder's caller, swept instead of <see cref="blocks"/> (then not taken).</summary>
    public GreedyMeshInput? lent;

    public void Execute()
    {
        if (lent is { } copy)
        {
            try
            {
                for (int axis = 0; axis < 3; axis++)
                    GreedySweep.Slices(ref this, copy.Cells, copy.Keys, copy.Planes, modelSize, axis, -1, modelSize[axis], copy.HaloLow(axis), copy.HaloHigh(axis));
            }
            finally
            {
                SweepScratch.EndIteration();
            }
            return;
        }
        TempBlock* cells = blocks.GetUnsafePtr();
        ulong* planes = SolidPlanes.ForJob(solid, cells, modelSize, out NativeArray<ulong>? scratch);
        try
        {
            for (int axis = 0; axis < 3; axis++) GreedySweep.Slices(ref this, cells, null, planes, modelSize, axis, -1, modelSize[axis]);
        }
        finally
        {
            SweepScratch.EndIteration();
            scratch?.Dispose();
        }
    }

    /// <summary>The cell at <paramref name="pos"/> of the private copy.</summary>
    public readonly TempBlock GetBlock(Int3 pos) =>
        lent != null ? lent.CellAt(pos.X + modelSize.X * (pos.Y + pos.Z * modelSize.Y)) : blocks[pos.X + modelSize.X * (pos.Y + pos.Z * modelSize.Y)];

    /// <summary>
    /// Appends one quad. With b the vertex count before it and m its normal: indices b, b − m + 2,
    /// b + m + 2, b + 3, b + m + 1, b − m + 1, which wind both triangles outward from the solid
    /// cell; vertices bottom-left, bottom-right, top-left, top-right.
    /// </summary>
    public readonly void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask)
    {
        int b = vertices.Length, m = mask.normal;
        ReadOnlySpan<Vector3> corners = [bottomLeft, bottomRight, topLeft, topRight];
        ReadOnlySpan<int> indices = [b, b - m + 2, b + m + 2, b + 3, b + m + 1, b - m + 1];
        Color c = mask.color;
        ReadOnlySpan<Color> quadColors = [c, c, c, c];
        vertices.AddRange(corners);
        triangles.AddRange(indices);
        uvs.AddRange(QuadUvs);
        colors.AddRange(quadColors);
    }

    // The slice whose quads arrive; set by the sweep before each slice's first quad.
    SliceFrame frame;

    void IQuadSink.SliceStart(int faces, in SliceFrame slice) => frame = slice;

    readonly void IQuadSink.AddQuad(int a, int b, int w, int h, uint value, bool nearSolid)
    {
        frame.Corners(a, b, w, h, out Vector3 bottomLeft, out Vector3 topLeft, out Vector3 topRight, out Vector3 bottomRight);
        AddToMesh(bottomLeft, topLeft, topRight, bottomRight, new TempBlock(frame.ColorOf(value), 0, nearSolid ? -1 : 1));
    }

    readonly void IQuadSink.SliceDone() { }
}
