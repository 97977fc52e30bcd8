/*
 * Supplies scene pieces for window tests. Build sets up the complete scene and hands back its
 * camera, while Add makes one coloured mesh object and also serves tests that arrange a scene of
 * their own. Red and Blue are public so that those tests can compare pixels with the colours they
 * passed in.
 */
using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Tests.Window;

/// <summary>A small lit scene: ground, a few primitives, the sun and a looping spark fountain.</summary>
internal static class DemoScene
{
    public static readonly Color Red = new(0.90f, 0.22f, 0.16f);
    public static readonly Color Blue = new(0.20f, 0.45f, 0.92f);

    public static Camera Build(Vector3 cameraPosition, Vector3 lookAt = default)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = cameraPosition;
        cam.Transform.LookAt(lookAt);

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        // The ground lies at y = -0.5 so that things stand on it: the ball's lowest point is 0.1 -
        // 0.6 = -0.5.
        Add("Ground", Primitives.Plane(200, 200), new Color(0.55f, 0.78f, 0.42f), new Vector3(0, -0.5f, 0));
        Add("Red cube", Primitives.Cube(), Red, new Vector3(-2.5f, 0, 0), new Vector3(0, 30, 0));
        Add("Blue cube", Primitives.Cube(), Blue, new Vector3(2.5f, 0, 0));
        Add("Ball", Primitives.Sphere(0.6f, 32), new Color(0.98f, 0.80f, 0.25f), new Vector3(0, 0.1f, 1.5f));
        Add("Post", Primitives.Cylinder(0.35f, 2f, 24), new Color(0.85f, 0.85f, 0.9f), new Vector3(0, 0.5f, 4f));

        var sparks = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        // Just above the ball, whose top is at 0.1 + 0.6 = 0.7.
        sparks.Transform.Position = new Vector3(0, 0.8f, 1.5f);
        sparks.Shape = ParticleShape.Cone;
        sparks.Looping = true;
        sparks.Duration = 0.2f;
        sparks.BurstCount = 6;
        sparks.EmissionRate = 40;
        sparks.StartColor = new Color(1f, 0.6f, 0.15f);
        sparks.StartSpeed = 5f;
        sparks.Gravity = 9.81f;
        sparks.Lifetime = 1.2f;
        return cam;
    }

    public static MeshRenderer Add(string name, Mesh mesh, Color color, Vector3 position, Vector3 euler = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        // A new material for each call, so recolouring one object leaves the others alone.
        r.SharedMaterial = new Material(color);
        return r;
    }
}
