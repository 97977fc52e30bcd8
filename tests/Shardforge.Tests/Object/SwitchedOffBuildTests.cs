using Kiln;
using Kiln.Hosts;
using Kiln.Vox;
using Xunit;

namespace Shardforge.Tests.Object;

/// <summary>A voxel object switched off and on again around its first mesh build.</summary>
[Collection(ProcessWideCollection.Name)]
public class SwitchedOffBuildTests
{
    [Theory]
    // Switched off on the object itself, or on a parent above it.
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_switched_off_before_its_first_mesh_shows_it_when_switched_on_again(bool throughParent)
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(4, 4, 4));
        using var host = new HeadlessHost(setup: files.Setup);
        var parent = new SceneObject("Shelf");
        var vo = new SceneObject("Model", parent.Transform).AddComponent(new VoxelObject { path = "box.vox", loadingTime = 1000 });
        var switched = throughParent ? parent : vo.SceneObject;

        using (var gate = new WorkerGate())
        {
            // Start reads the file and starts the first build, which the gate holds in flight.
            host.Step();
            Assert.Equal(1, vo.LiveBuilderCount);
            switched.SetActive(false);
            gate.Open();
        }
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Null(vo.meshFiler!.Mesh);

        switched.SetActive(true);
        Assert.True(HostClock.StepUntil(host, () => vo.meshFiler.Mesh != null));
        Assert.Equal(24, vo.meshFiler.Mesh!.VertexCount);
        Assert.True(HostClock.StepUntil(host, () => vo.LiveBuilderCount == 0), "the stopped build's builder was released");
    }

    [Theory]
    // A shown model, and a model with no voxels kept after its empty first build.
    [InlineData(4)]
    [InlineData(0)]
    public void Switching_a_finished_object_off_and_on_starts_no_build(int size)
    {
        using var files = new VoxFiles();
        files.Write("box.vox", size == 0 ? new VoxModel(2, 2, 2) : VoxFiles.Box(size, size, size));
        using var host = new HeadlessHost(setup: files.Setup);
        int fullyDestructed = 0;
        var vo = new SceneObject("Model").AddComponent(new VoxelObject
        {
            path = "box.vox",
            destroyWhenFullyDestroyed = false,
            onFullyDestructed = new SceneEvent(),
        });
        vo.onFullyDestructed!.AddListener(() => fullyDestructed++);
        Assert.True(HostClock.StepUntil(host, () => vo.meshFiler != null && vo.LiveBuilderCount == 0 && (vo.meshFiler.Mesh != null || fullyDestructed > 0)));
        var shown = vo.meshFiler!.Mesh;

        vo.SceneObject.SetActive(false);
        host.Step();
        vo.SceneObject.SetActive(true);
        Assert.Equal(0, vo.LiveBuilderCount);
        for (int i = 0; i < 3; i++) host.Step();

        Assert.Same(shown, vo.meshFiler.Mesh);
        Assert.Equal(size == 0 ? 1 : 0, fullyDestructed);
    }
}
