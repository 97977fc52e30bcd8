/*
 * Checks how transforms combine with their parents, what reparenting keeps, and the order in which
 * Euler angles are applied. Expected poses are worked out by hand or built from single-axis
 * rotations, then compared through Near. The Euler test uses pure math and needs no host; the
 * others make one before their scene objects.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so rounding passes. Callers widen eps to 1e-3 where the value has been
    /// through a conversion to Euler angles.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_parents_and_points_convert_both_ways()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0, 0),
        // and the parent's (10, 0, 0) makes it (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);

        // +90° about y turns forward (+z) to the right (+x).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, parent.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(child.Position, parent.TransformPoint(new Vector3(0, 0, 1)));

        int version = child.WorldVersion;
        parent.Position = new Vector3(0, 5, 0);
        // The child itself was not touched, so its version must also change when a parent moves.
        Assert.NotEqual(version, child.WorldVersion);
        Near(new Vector3(2, 5, 0), child.Position);
        version = child.WorldVersion;
        _ = child.Position;
        _ = child.Rotation;
        _ = parent.Forward;
        Assert.Equal(version, child.WorldVersion); // reads while nothing changes keep the cached matrix
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.EulerAngles = new Vector3(0, 0, 20);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(-5, 0, 0);
        b.EulerAngles = new Vector3(0, 45, 0);

        a.SetParent(b, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        Near(new Vector3(0, 0, 20), a.EulerAngles, 1e-3f);

        var local = a.LocalPosition;
        a.SetParent(null, worldPositionStays: false);
        // Keeping the local values means that the numbers once relative to b now count from the
        // world origin, so the object moves.
        Near(local, a.Position);
        Assert.Contains(a.SceneObject, host.Engine.Scenes.Active.RootObjects);
        Assert.Throws<ArgumentException>(() => b.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 20)]
    [InlineData(30, 45, 60)]
    [InlineData(90, -90, 0)]
    [InlineData(-45, 170, 10)]
    [InlineData(10, 350, 300)]
    public void Euler_angles_apply_z_then_x_then_y_and_round_trip(float x, float y, float z)
    {
        var q = Euler.FromEuler(new Vector3(x, y, z));
        // A quaternion product applies its right-hand factor first, so this turns about z, then x,
        // then y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180);
        var probe = new Vector3(0.3f, -0.7f, 1.1f);
        Near(Vector3.Transform(probe, manual), Vector3.Transform(probe, q));
        // Rotated probes are compared, not angles, because different angles can mean the same
        // rotation: 350° equals -10°, and at x = 90° the y and z turns share one axis.
        var back = Euler.FromEuler(Euler.ToEuler(q));
        Near(Vector3.Transform(probe, q), Vector3.Transform(probe, back), 1e-3f);
    }
}
