/*
 * Checks the matrices and screen values that drawing relies on against the camera's own maths and
 * known geometry. ClipSpace results are turned into pixels and compared with
 * Camera.WorldToScreenPoint, or examined for depth range, winding and matrix layout; the last test
 * covers the row where the sky gradient ends. Tests that use a camera open a 540 × 960 host first
 * and pass the same size to the functions under test, since a different aspect would shift the
 * pixels.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class ClipSpaceTests
{
    public static TheoryData<Vector3, Vector3> Cameras => new()
    {
        { new Vector3(0, 10, -10), Vector3.Zero },
        { new Vector3(3, 2, 8), new Vector3(-1, 0.5f, 0) },
        { new Vector3(-6, 4, 1), new Vector3(2, 1, 3) },
    };

    static Camera MakeCamera(Vector3 position, Vector3 target)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Transform.Position = position;
        // LookAt comes after the position is set, because the direction to the target depends on
        // where the camera stands.
        cam.Transform.LookAt(target);
        return cam;
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void OpenGL_matrices_put_world_points_on_the_pixels_the_camera_maths_gives(Vector3 position, Vector3 target)
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(position, target);
        var (view, projection) = ClipSpace.ForCamera(cam, 540f / 960f);
        // The fixed seed gives the same 50 points on each run, so a failure can be repeated.
        var rng = new Rng.Stream(7);
        int compared = 0;
        for (int i = 0; i < 50; i++)
        {
            var p = target + new Vector3(rng.Range(-3f, 3f), rng.Range(-3f, 3f), rng.Range(-3f, 3f));
            var expected = cam.WorldToScreenPoint(p);
            // Points at or before the near plane have no usable pixel. The count below keeps the
            // test from passing by skipping nearly everything.
            if (expected.Z <= cam.NearClip) continue;
            var gl = ClipSpace.ToPixel(p, view, projection, 540, 960);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), gl) < 0.05f, $"{p}: camera {expected}, GL {gl}");
            compared++;
        }
        Assert.True(compared >= 25, $"only {compared} of 50 points lay in front of the camera");
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var projection = ClipSpace.GlPerspective(60f, 1f, 0.5f, 100f);
        float Depth(float distance)
        {
            // GL eye space looks down −z.
            var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), projection);
            // Dividing by W turns clip space into the normalized depth that OpenGL expects between
            // -1 and 1.
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(100f), 3);
    }

    [Fact]
    public void Outward_faces_turn_clockwise_on_screen_which_the_renderer_keeps_by_culling_gl_front_faces()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(new Vector3(2, 3, -6), Vector3.Zero);
        var (view, projection) = ClipSpace.ForCamera(cam, 540f / 960f);
        var cube = Primitives.Cube();
        int facingCamera = 0;
        for (int t = 0; t < cube.Indices.Length; t += 3)
        {
            var a = cube.Vertices[cube.Indices[t]];
            var b = cube.Vertices[cube.Indices[t + 1]];
            var c = cube.Vertices[cube.Indices[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // A triangle faces the camera when its normal points to the camera's side of its
            // plane.
            bool visible = Vector3.Dot(normal, cam.Transform.Position - a) > 0;
            var pa = ClipSpace.ToPixel(a, view, projection, 540, 960);
            var pb = ClipSpace.ToPixel(b, view, projection, 540, 960);
            var pc = ClipSpace.ToPixel(c, view, projection, 540, 960);
            // This is twice the signed area. Going from (0, 0) to (0, 1) to (1, 0), up and then
            // right, gives 0 * 0 - 1 * 1 = -1, which is clockwise.
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            // Window y points up: a negative area is clockwise.
            Assert.Equal(visible, signedArea < 0);
            if (visible) facingCamera++;
        }
        Assert.Equal(6, facingCamera); // three faces, two triangles each
    }

    [Fact]
    public void Raylib_gets_transposed_matrices_with_the_translation_in_the_last_column()
    {
        var m = ClipSpace.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(new Vector4(1, 2, 3, 1), new Vector4(m.M14, m.M24, m.M34, m.M44));
        // System.Numerics keeps the translation in M41 to M43, so a zero here shows that it was
        // moved and not merely copied.
        Assert.Equal(0f, m.M41);
    }

    /// <summary>
    /// Rows count from the top, and the expected ones follow 480 - 480 * tan(pitch) / tan(30°),
    /// kept between 96 and 960. For 15 degrees that is 480 - 831.4 * 0.268, about 257; for -40 it
    /// would be about 1178, so it stops at 960.
    /// </summary>
    [Theory]
    [InlineData(0f, 480)]     // level camera: the horizon across the middle
    [InlineData(15f, 257)]    // looking down: the horizon climbs
    [InlineData(30f, 96)]     // by half the view: it would reach the top; a tenth of the window stays sky
    [InlineData(-20f, 783)]   // looking up: it sinks
    [InlineData(-40f, 960)]   // further up: it drops out of the bottom
    [InlineData(90f, 960)]    // straight down: no horizon, the gradient fills the window
    public void The_sky_gradient_ends_at_the_cameras_horizon(float pitch, int expectedRow)
    {
        using var host = new HeadlessHost(540, 960);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        int row = Renderer.HorizonRow(cam, 540, 960);
        Assert.InRange(row, expectedRow - 1, expectedRow + 1);
    }
}
