using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Hosts;
using Xunit;

namespace Shardforge.Tests.Object;

/// <summary>
/// A voxel object keeps the mesher's input (occupancy bits and colour keys) of every chunk, or of
/// the whole grid for rebuilds by the quad-buffer builders, and sets the cells its own writes
/// change; these tests compare that input with the cells after every kind of write, and check that
/// a rebuild then lends it instead of copying cells.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class KeptInputTests : IDisposable
{
    readonly HeadlessHost host;

    public KeptInputTests()
    {
        host = new HeadlessHost();
        AudioSettings.Backend = AudioBackend.Silent;
    }

    public void Dispose() => host.Dispose();

    /// <summary>A 24 × 18 × 12 block of cells with a tunnel through it, coloured in bands along x.</summary>
    static ParsedModel Block()
    {
        var voxels = new List<ModelVoxel>();
        for (int z = 0; z < 12; z++)
            for (int y = 0; y < 18; y++)
                for (int x = 0; x < 24; x++)
                    if (!(y is >= 7 and < 10 && z is >= 4 and < 7))
                        voxels.Add(new ModelVoxel(new Vector3(x, y, z), x < 8 ? new Color(200, 50, 50, 255) : x < 16 ? new Color(50, 200, 50, 255) : new Color(50, 50, 200, 255)));
        return new ParsedModel(new Vector3(24, 18, 12), voxels);
    }

    VoxelObject Build(VoxelObject.DestructionType mode, int chunkSize = 8, Action<VoxelObject>? settings = null, VoxelObject.GenerationType generation = VoxelObject.GenerationType.Fast)
    {
        var vo = new VoxelObject
        {
            notBuildOnStart = true,
            buildEntire = false,
            chunkSize = chunkSize,
            generationType = generation,
            scheduleParallel = true,
            destructible = true,
            destructionType = mode,
            use32BitInt = true,
            isResetable = true,
            destroyWhenFullyDestroyed = false,
            // Polled, never waited for: a rebuild held at the worker gate must not block the frame.
            loadingTime = 100_000,
        };
        vo.destructionSS.collisionClip = new List<string>();
        vo.destructionGS.minCollisionMag = 0f;
        vo.destructionGS.collisionStrength = 10f;
        settings?.Invoke(vo);
        new SceneObject("Block").AddComponent(vo);
        vo.DrawVoxelFile(new ParsedVoxFile([Block()]));
        Settle(vo);
        return vo;
    }

    void Settle(VoxelObject vo) =>
        Assert.True(HostClock.StepUntil(host, () => vo.ShownMeshCount > 0 && vo.destructionCount == 0 && vo.LiveBuilderCount == 0
            && vo.recalculationI is not { IsRunning: true } && !vo.activeCollapsing && !vo.needsCollapsing));

    void Hit(VoxelObject vo, float x, float y, float z, float strength = 3f, float radius = 5f) =>
        vo.AddDestruction(strength, vo.meshFiler!.Transform.TransformPoint(new Vector3(x, y, z)), Vector3.UnitY, radius);

    public static TheoryData<string, int, VoxelObject.GenerationType> Writes()
    {
        var data = new TheoryData<string, int, VoxelObject.GenerationType>();
        // In chunks, and whole with a quad-buffer builder and with the list builder.
        foreach (var (chunkSize, generation) in new[] { (8, VoxelObject.GenerationType.Fast), (0, VoxelObject.GenerationType.Fast), (0, VoxelObject.GenerationType.Safe) })
            foreach (var write in new[] { "removal", "debris", "chunks", "fragments", "collapse", "reset", "outside", "hits during a rebuild" })
                data.Add(write, chunkSize, generation);
        return data;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void The_kept_mesher_input_holds_the_cells_after_every_kind_of_write(string write, int chunkSize, VoxelObject.GenerationType generation)
    {
        var mode = write switch
        {
            "debris" => VoxelObject.DestructionType.ActiveVoxelRemoval,
            "chunks" => VoxelObject.DestructionType.FragmentationRemoval,
            "fragments" => VoxelObject.DestructionType.PreCalculatedFragments,
            _ => VoxelObject.DestructionType.PassiveVoxelRemoval,
        };
        var vo = Build(mode, chunkSize, v => v.collapse = write == "collapse", generation);
        Assert.Null(vo.CheckKeptMesherInput());
        switch (write)
        {
            case "collapse":
                // A slab x = 7..8 cut through: the right part falls away.
                for (int x = 7; x <= 8; x++) Hit(vo, x, 9, 6, strength: 30f, radius: 40f);
                var cut = new List<int>();
                for (int z = 0; z < 12; z++)
                    for (int y = 0; y < 18; y++)
                        for (int x = 7; x <= 8; x++) cut.Add(VoxelIndex.Flat(x, y, z, vo.length));
                vo.RemoveCells(cut);
                vo.needsCollapsing = true;
                break;
            case "reset":
                Hit(vo, 12, 9, 11);
                Settle(vo);
                vo.ResetModel(true);
                break;
            case "outside":
                int[] cells = [VoxelIndex.Flat(7, 3, 3, vo.length), VoxelIndex.Flat(8, 3, 3, vo.length), VoxelIndex.Flat(0, 0, 0, vo.length), VoxelIndex.Flat(12, 8, 5, vo.length)];
                vo.data.Blocks[cells[0]] = default;
                vo.data.Blocks[cells[1]].color = new Color(0.25f, 0.5f, 1f, 1f);
                vo.data.Blocks[cells[2]] = default;
                vo.data.Blocks[cells[3]] = new Voxel(new Color(10, 20, 30), true);
                vo.MarkCellsChanged(cells);
                vo.recalculationI = vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
                break;
            case "hits during a rebuild":
                using (var gate = new WorkerGate())
                {
                    Hit(vo, 8, 3, 11);
                    // The rebuild starts and its job waits at the gate; the next hits write cells the job reads.
                    Assert.True(HostClock.StepUntil(host, () => vo.chunkBuilder != null || vo.parallelBuilder != null || vo.safeBuilder != null));
                    Hit(vo, 8, 4, 11);
                    Hit(vo, 16, 9, 0);
                    host.Step();
                    host.Step();
                }
                break;
            default:
                Hit(vo, 8, 3, 11);
                Hit(vo, 15.5f, 15.5f, 0);
                break;
        }
        Settle(vo);
        Assert.Null(vo.CheckKeptMesherInput());
        // And one more hit after it, through the input as it now stands.
        Hit(vo, 3, 3, 0);
        Settle(vo);
        Assert.Null(vo.CheckKeptMesherInput());
    }

    [Fact]
    public void A_rebuild_after_a_hit_lends_the_kept_input_and_copies_no_cells()
    {
        var vo = Build(VoxelObject.DestructionType.PassiveVoxelRemoval);
        Hit(vo, 8, 3, 11);
        Settle(vo);
        Assert.True(vo.LastRebuiltChunkCount >= 1);
        Assert.Equal(0, vo.LastCopiedChunkCount);
    }
}
