using Forgerun.Testing;
using Kiln.Collections;
using Kiln.Rendering;
using Shardforge.Tests.Object;
using Xunit;
using static Shardforge.Tests.Meshing.MeshFixtures;

namespace Shardforge.Tests.Meshing;

/// <summary>
/// A parallel build's iterations are shared with the thread that waits for its mesh: with every
/// worker held, the waiting thread builds the whole mesh itself, with the quads of the reference.
/// The gate opens by itself after a minute, so a build that waits for the workers fails instead of hanging.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class WaitingBuildTests
{
    public enum Input { CopiedGrid, KeptInputIntoStorage }

    [Theory]
    [InlineData(BuilderKind.NormalParallel, Input.CopiedGrid)]
    [InlineData(BuilderKind.FastParallel, Input.CopiedGrid)]
    [InlineData(BuilderKind.NormalParallel, Input.KeptInputIntoStorage)]
    [InlineData(BuilderKind.FastParallel, Input.KeptInputIntoStorage)]
    public void A_parallel_build_waited_for_while_every_worker_is_busy_is_built_by_the_waiting_thread(BuilderKind kind, Input input)
    {
        // Large enough that the copy and the mesh fill are shared out over the workers too.
        VoxelData grid = RandomGrid(11, 40, 33, 29);
        var expected = Sorted(Reference(grid)).ToList();
        using var storage = new VoxelMeshStorage();
        GreedyMeshInput? kept = null;
        if (input == Input.KeptInputIntoStorage)
        {
            kept = new GreedyMeshInput();
            kept.Take(grid);
        }

        bool openedByTimeout = false;
        List<Quad> quads;
        using (var gate = new WorkerGate())
        {
            using var guard = new Timer(_ => { openedByTimeout = true; gate.Open(); }, null, TimeSpan.FromMinutes(1), Timeout.InfiniteTimeSpan);
            using QuadBufferMeshBuilder builder = kind == BuilderKind.NormalParallel ? new MeshBuilder() : new MeshBuilderParallel();
            builder.StartMeshDrawing(grid, MeshIndexes(grid), Allocator.Persistent, true, kept == null ? null : storage, kept);
            Mesh mesh = builder.GetVoxelObject(true)!;
            Assert.False(openedByTimeout, "the build waited for the workers");
            quads = Quads(mesh);
        }
        Assert.Equal(expected, Sorted(quads));
    }
}
