using System.Numerics;

namespace Shardforge;

/// <summary>
/// The greedy mesher as one plain call: meshes a grid, or a box of one, into a caller-owned
/// <see cref="GreedyMeshOutput"/> on the calling thread, with no jobs and, once the caller's input
/// and output have grown to the size it meshes, no allocation. A box emits exactly its own cells'
/// faces of the whole grid's surface (a face toward a solid cell beyond the box is hidden, a face
/// toward an empty one is emitted), so the boxes of a grid together cover the same faces as the
/// whole grid; only quads that would reach across a box border are split there. Quads lie in
/// whole-grid coordinates and follow the sweep order of the sequential builders.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> any thread; <see cref="Sweep"/> reads only the input and writes only the output,
/// so one may be run on a worker while the grid changes (its scratch is the thread's own, see
/// <see cref="SweepScratch"/>).</para>
/// </remarks>
public static unsafe class GreedyMesher
{
    /// <summary>Meshes the whole of <paramref name="grid"/> into <paramref name="output"/>, taking its cells into <paramref name="input"/>.</summary>
    public static void Mesh(VoxelData grid, GreedyMeshInput input, GreedyMeshOutput output) => Mesh(grid, default, grid.Size, input, output);

    /// <summary>Meshes box [<paramref name="min"/>, min + <paramref name="size"/>) of <paramref name="grid"/> into <paramref name="output"/>.</summary>
    public static void Mesh(VoxelData grid, Int3 min, Int3 size, GreedyMeshInput input, GreedyMeshOutput output)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Take(grid, min, size);
        Sweep(input, output);
    }

    /// <summary>Meshes what <paramref name="input"/> took (see <see cref="GreedyMeshInput.Take(VoxelData, Int3, Int3)"/>) into <paramref name="output"/>.</summary>
    public static void Sweep(GreedyMeshInput input, GreedyMeshOutput output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        if (!input.IsTaken) throw new InvalidOperationException("the input holds no cells: call Take first");
        input.RecountFaces();
        Int3 size = input.Size, min = input.Min;
        var target = output.Begin(input.Faces);
        var stage = new QuadStage(null, output.Counter, target, new Vector3(min.X, min.Y, min.Z));
        try
        {
            for (int d = 0; d < 3; d++)
                GreedySweep.Slices(ref stage, input.Cells, input.Keys, input.Planes, size, d, -1, size[d], input.HaloLow(d), input.HaloHigh(d));
            stage.StoreBox(0);
        }
        finally
        {
            SweepScratch.EndIteration();
        }
        output.End();
    }
}
