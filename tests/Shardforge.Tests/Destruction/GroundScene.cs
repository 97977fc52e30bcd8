using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Hosts;
using Shardforge.Tests.Object;

namespace Shardforge.Tests.Destruction;

/// <summary>
/// A headless host with the game's packaged ground block (a solid 32 × 32 × 12 model) as a
/// destructible voxel object whose first mesh is shown, on the silent audio backend.
/// </summary>
sealed class GroundScene : IDisposable
{
    public const string Path = "models/run/ground_block.vox";
    public const int Cells = 32 * 32 * 12;
    public GroundScene(VoxelObject settings, int? seed = null)
    {
        Host = new HeadlessHost(setup: new EngineSetup { Seed = seed });
        AudioSettings.Backend = AudioBackend.Silent;
        settings.path = Path;
        settings.destructible = true;
        Ground = new SceneObject("Ground").AddComponent(settings);
        if (!HostClock.StepUntil(Host, () => Ground.meshFiler?.Mesh != null && Ground.LiveBuilderCount == 0))
            throw new InvalidOperationException("the ground block was not built");
    }

    public HeadlessHost Host { get; }
    public VoxelObject Ground { get; }

    /// <summary>World position of a grid cell of the ground.</summary>
    public Vector3 World(int x, int y, int z) => Ground.meshFiler!.Transform.TransformPoint(new Vector3(x, y, z));

    /// <summary>A copy of the grid's active flags and colours as they are now.</summary>
    public VoxelData Snapshot() => new(Ground.data.Size, (Voxel[])Ground.data.Blocks.Clone());

    /// <summary>Steps until no destruction is pending and no rebuild is running.</summary>
    public void Settle()
    {
        if (!HostClock.StepUntil(Host, () => Ground.IsDestroyed || (Ground.destructionCount == 0 && Ground.LiveBuilderCount == 0 && Ground.recalculationI is not { IsRunning: true })))
            throw new InvalidOperationException("the destruction did not finish");
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
