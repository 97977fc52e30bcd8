/*
 * Checks which boxes a camera's frustum keeps and how a renderer's world bounds come from its pose
 * and mesh. Both tests open a HeadlessHost before they create scene objects and hold it until the
 * test ends. The first puts boxes around a camera left at its default pose; the second moves,
 * turns and scales one object, then swaps its mesh.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(40f, 0f, 10f, 1f, false)]    // far off to the right
    [InlineData(4.5f, 0f, 10f, 4f, true)]    // mostly outside, one side reaches in
    [InlineData(0f, 0f, 600f, 1f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 0f, 0.05f, false)]   // between the eye and the near plane
    [InlineData(0f, 0f, 0f, 50f, true)]      // around the camera
    public void Boxes_are_kept_when_any_part_can_be_seen(float x, float y, float z, float size, bool visible)
    {
        using var host = new HeadlessHost(540, 960);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var frustum = Frustum.Of(cam);
        Assert.Equal(visible, frustum.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One * size)));
    }

    [Fact]
    public void A_renderers_world_bounds_follow_its_pose_and_mesh()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Box");
        var filter = o.AddComponent<MeshFilter>();
        filter.Mesh = Primitives.Box(new Vector3(2, 1, 1));
        var r = o.AddComponent<MeshRenderer>();
        o.Transform.Position = new Vector3(5, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        o.Transform.LocalScale = new Vector3(1, 3, 1);
        var b = r.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), b.Center) < 1e-4f);
        // The 2x1x1 box scaled by (1, 3, 1) is 2x3x1, and the quarter turn about y swaps x and z,
        // giving 1x3x2.
        Assert.True(Vector3.Distance(new Vector3(1, 3, 2), b.Size) < 1e-4f, b.ToString());

        filter.Mesh = Primitives.Cube();
        // Only the mesh has changed since the last read, so bounds kept from the old mesh would
        // fail here.
        Assert.True(Vector3.Distance(new Vector3(1, 3, 1), r.WorldBounds.Size) < 1e-4f);
    }
}
