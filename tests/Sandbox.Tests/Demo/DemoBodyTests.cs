using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Demo;

/// <summary>The player is a body in the scene: walking or jumping into a model stops it, eyes included.</summary>
[TestsInParallel]
public class DemoBodyTests
{
    static Bounds BoundsOf(VoxelObject target) => target.meshFiler!.GetComponent<MeshCollider>()!.Bounds;

    /// <summary>Metres from a world point to the nearest solid voxel's cube of <paramref name="target"/> (0 inside one).</summary>
    static float Clearance(VoxelObject target, Vector3 world)
    {
        var mesh = target.meshFiler!.Transform;
        var local = mesh.InverseTransformPoint(world);
        int nearest = target.GetNearestVoxel(local, 1000f);
        if (nearest < 0) return float.MaxValue;
        var cell = VoxelIndex.To3D(nearest, target.length.X, target.length.Y);
        // A voxel is the unit cube about its grid position.
        var outside = Vector3.Max(Vector3.Zero, Vector3.Abs(local - new Vector3(cell.X, cell.Y, cell.Z)) - new Vector3(0.5f));
        return outside.Length() * DemoScene.ModelScale;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, -1.5f)]
    [InlineData(0, 1.5f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(2, 1f)]
    public void Walking_and_jumping_into_a_model_keeps_the_eyes_out_of_its_voxels(int index, float sideways)
    {
        Bounds front;
        using (var probe = new DemoHost()) front = BoundsOf(probe.Rig.Targets[index]);
        using var demo = new DemoHost(DemoHost.InFrontOf(front, 2f, sideways));
        var target = demo.Rig.Targets[index];
        int whole = target.GetVoxelCount();
        Assert.True(whole > 0, $"{target.Name} has no voxels to keep clear of");
        // Three seconds of walking on, jumping all the while.
        demo.Input.PressKey(Key.W).PressKey(Key.Space).NextFrame();
        float nearest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            demo.Host.Step();
            nearest = MathF.Min(nearest, Clearance(target, demo.Rig.Camera.Transform.Position));
        }
        demo.Input.ReleaseKey(Key.W).ReleaseKey(Key.Space).NextFrame();
        demo.Host.Step();
        // The near plane's corners are 8 cm from the eyes: closer than that, the view cuts into the model.
        Assert.True(nearest > 0.15f, $"the camera came within {nearest:F2} m of a voxel of {target.Name}");
        Assert.Equal(whole, target.GetVoxelCount());
    }
}
