using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Hosts;
using Kiln.Vox;
using Shardforge.Tests.Object;

namespace Shardforge.Tests.Collapse;

/// <summary>
/// A headless host with destructible voxel objects built from one small model, the first named
/// "Bar", whose first meshes are shown; hits of strength 1 take one voxel's worth (plain removal
/// unless another mode is given). Silent audio, no sound clips.
/// </summary>
sealed class BarScene : IDisposable
{
    readonly VoxFiles files = new();

    public BarScene(VoxModel model, VoxelObject settings, VoxelObject.DestructionType mode = VoxelObject.DestructionType.PassiveVoxelRemoval, int? seed = null)
    {
        files.Write("bar.vox", model);
        Host = new HeadlessHost(setup: new EngineSetup { Files = files.Files, Seed = seed });
        AudioSettings.Backend = AudioBackend.Silent;
        Object = Add("Bar", settings, mode);
    }

    /// <summary>Another object of the same model, built and shown.</summary>
    public VoxelObject Add(string name, VoxelObject settings, VoxelObject.DestructionType mode = VoxelObject.DestructionType.PassiveVoxelRemoval)
    {
        settings.path = "bar.vox";
        settings.destructible = true;
        settings.destructionType = mode;
        settings.destructionSS.collisionClip = new List<string>();
        // Strength 1 removes exactly one voxel.
        settings.destructionGS.minCollisionMag = 0f;
        settings.destructionGS.collisionStrength = 1f;
        var vo = new SceneObject(name).AddComponent(settings);
        if (!HostClock.StepUntil(Host, () => vo.meshFiler?.Mesh != null && vo.LiveBuilderCount == 0))
            throw new InvalidOperationException($"'{name}' was not built");
        return vo;
    }

    /// <summary>A bar of <paramref name="n"/> voxels along x, one colour.</summary>
    public static VoxModel Bar(int n) => VoxFiles.Box(n, 1, 1);

    public HeadlessHost Host { get; }
    public VoxelObject Object { get; }

    /// <summary>World position of a grid cell.</summary>
    public Vector3 World(Vector3 cell) => Object.meshFiler!.Transform.TransformPoint(cell);

    /// <summary>Hits cell x (of the bar's row) so that exactly that voxel goes.</summary>
    public void Hit(int x) => Object.AddDestruction(1f, World(new Vector3(x, 0, 0)), Vector3.UnitY, 0.1f);

    /// <summary>Live objects at the scene root with this name.</summary>
    public List<SceneObject> Roots(string name) =>
        Object.SceneObject.Scene.RootObjects.Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>Pieces that collapse cut off this object, oldest first.</summary>
    public List<SceneObject> Pieces() => Roots("Bar Fragment Collapsed");

    /// <summary>Steps until no destruction, rebuild or collapse check is pending and every piece has its mesh.</summary>
    public void Settle()
    {
        bool settled() => Object.IsDestroyed || (Object.destructionCount == 0 && !Object.needsCollapsing && !Object.activeCollapsing
            && Object.LiveBuilderCount == 0 && Object.recalculationI is not { IsRunning: true }
            && Pieces().All(p => p.GetComponentInChildren<Kiln.Rendering.MeshFilter>(true)?.Mesh != null));
        if (!HostClock.StepUntil(Host, settled)) throw new InvalidOperationException("the bar did not settle");
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        files.Dispose();
    }
}
