/*
 * Checks camera projection, the seeded random source and scene changes. Each test first makes a
 * HeadlessHost, whose engine the scene objects, Rng and scene list belong to, and its using ends
 * that engine with the test. Positions are compared by distance with a small tolerance, because
 * the conversions there and back lose a little float precision.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Kiln.Tests.Core;

public class CameraAndRandomTests
{
    static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var cam = new SceneObject("cam").AddComponent(new Camera { FieldOfView = 60 });
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Fact]
    public void The_screen_centre_ray_goes_along_the_camera_forward_and_world_points_round_trip()
    {
        using var host = new HeadlessHost(540, 960);
        // From (0, 10, -10), pitched down 45°, the camera looks straight at the world origin. The
        // origin therefore falls on mid-screen, (270, 480), and the offsets checked below show
        // which way each axis goes.
        var cam = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(cam.Transform.Forward, ray.Direction) < 1e-4f);

        var world = new Vector3(1.5f, 0.5f, 2f);
        var screen = cam.WorldToScreenPoint(world);
        // The whole projected value goes back in, depth included: a pixel alone would stand for a
        // ray, not a point.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");

        // Origin bottom-left: a point above the centre line lands above mid-screen, right lands right.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 3, 0)).Y > 480);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 0)).X > 270);
    }

    [Fact]
    public void A_ray_through_a_projected_point_passes_through_that_point()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(new Vector3(3, 8, -6), new Vector3(50, -20, 0));
        var target = new Vector3(-1, 0, 2);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toTarget = target - ray.Origin;
        // The dot product gives the distance along the ray to the point nearest the target,
        // provided Direction has unit length. That point is the target itself only if the ray
        // really passes through it.
        float along = Vector3.Dot(toTarget, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
    }

    [Fact]
    public void Random_numbers_repeat_with_the_seed_and_keep_to_their_ranges()
    {
        using var host = new HeadlessHost();
        Rng.Seed(42);
        // ToArray draws the numbers now. Left lazy, they would be drawn during the comparison,
        // after the second Seed.
        var first = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 10)).ToArray();
        Rng.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 10)));

        var s = new Rng.Stream(7);
        var ints = Enumerable.Range(0, 10_000).Select(_ => s.Range(-3, 3)).ToArray();
        Assert.All(ints, i => Assert.InRange(i, -3, 2));
        // The upper bound of an int range is excluded, so Range(-3, 3) gives -3 to 2: six values,
        // and 10,000 draws are plenty to meet each one.
        Assert.Equal(6, ints.Distinct().Count());
        Assert.Equal(5, s.Range(5, 5)); // empty range gives min
        Assert.All(Enumerable.Range(0, 10_000).Select(_ => s.Range(1f, 2f)), f => Assert.InRange(f, 1f, 2f));
        Assert.All(Enumerable.Range(0, 2_000).Select(_ => s.InsideUnitSphere()), p => Assert.True(p.Length() <= 1f));
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_persistent_ones()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        SceneObject? built = null;
        scenes.Register(0, "a", () => built = new SceneObject("in a"));
        scenes.Register(1, "b", () => new SceneObject("in b"));
        scenes.LoadSceneNow(0);
        // Made after scene 0 has loaded, so without the DontDestroyOnLoad mark it would go the way
        // of "in a".
        var keep = new SceneObject("keep");
        SceneObject.DontDestroyOnLoad(keep);

        scenes.LoadScene(1);
        Assert.Equal(0, scenes.ActiveBuildIndex); // loads at the end of the frame
        host.Step();
        Assert.Equal(1, scenes.ActiveBuildIndex);
        Assert.True(built!.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(scenes.Active.Find("in b"));
        // Index 9 was not registered, and the call itself throws instead of leaving the failure to
        // the end of the frame.
        Assert.Throws<ArgumentException>(() => scenes.LoadScene(9));
    }
}
