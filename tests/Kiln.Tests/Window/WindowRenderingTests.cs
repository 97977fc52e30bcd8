using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Window;

public class WindowRenderingTests
{
    /// <summary>The demo scene, kept as a picture when KILN_WINDOW_SHOTS is set; the sky and the lit objects must show.</summary>
    [WindowFact]
    public void Demo_scene_shows_sky_gradient_lit_objects_and_particles()
    {
        int sparksOnScreen = 0;
        var shot = WindowRun.Screenshot("demo", _ => DemoScene.Build(new Vector3(0, 6, -9)), frames: 40,
            configure: h => h.FrameDrawn += w => sparksOnScreen = CountParticles(w.Engine!));
        // Top of the window: the sky colour; the sky darkens towards the top.
        Assert.True(Near(shot.GetPixel(10, shot.Height - 2), RenderSettings.SkyTop, 0.08f), $"top pixel {shot.GetPixel(10, shot.Height - 2)}");
        Assert.True(shot.GetPixel(10, shot.Height - 2).B > shot.GetPixel(10, shot.Height - 60).B - 0.01f);
        Assert.True(DistinctColors(shot) > 200);
        Assert.True(sparksOnScreen > 0);
    }

    [WindowFact]
    public void Objects_appear_where_the_camera_maths_projects_them_with_their_own_hue()
    {
        var points = new List<(string Name, Vector3 World, Color Color)>();
        var pixels = new List<Vector2>();
        var shot = WindowRun.Screenshot("projection", _ =>
        {
            RenderSettings.FogDensity = 0f;
            DemoScene.Build(new Vector3(0, 10, -10));
            // A long bar turned by a yaw of 40 degrees: its far end shows where the game's angle says.
            var bar = DemoScene.Add("Bar", Primitives.Box(new Vector3(4f, 0.6f, 0.6f)), new Color(0.6f, 0.25f, 0.85f), new Vector3(0, 0.3f, -3f), new Vector3(0, 40, 0));
            points.Add(("red cube", new Vector3(-2.5f, 0, 0), DemoScene.Red));
            points.Add(("blue cube", new Vector3(2.5f, 0, 0), DemoScene.Blue));
            points.Add(("bar end", bar.Transform.TransformPoint(new Vector3(1.6f, 0.3f, 0)), new Color(0.6f, 0.25f, 0.85f)));
        }, frames: 3, configure: h => h.FrameDrawn += w =>
        {
            pixels.Clear();
            foreach (var p in points) pixels.Add(AsVector2(Camera.Main!.WorldToScreenPoint(p.World)));
        });

        Assert.True(DistinctColors(shot) > 50, "the picture is nearly one colour");
        for (int i = 0; i < points.Count; i++)
        {
            var px = pixels[i];
            var seen = Average(shot, (int)px.X, (int)px.Y);
            Assert.True(Math.Abs(HueDistance(Hue(seen), Hue(points[i].Color))) < 20f,
                $"{points[i].Name} at pixel {px}: expected the hue of {points[i].Color}, saw {seen}");
        }
        // A camera at (0, 10, -10) looking at the origin sees +x on the right.
        Assert.True(pixels[1].X > shot.Width / 2 && pixels[0].X < shot.Width / 2);
    }

    [WindowFact]
    public void Rebuilding_a_mesh_two_thousand_times_keeps_one_gpu_mesh()
    {
        int maxMeshes = 0, maxParts = 0, partsBefore = Renderer.LiveGpuMeshParts, uploads = 0;
        var host = new WindowHost(new WindowOptions { Frames = 2000, Antialiasing = false });
        host.FrameDrawn += h =>
        {
            maxMeshes = Math.Max(maxMeshes, h.Renderer!.LiveGpuMeshCount);
            maxParts = Math.Max(maxParts, Renderer.LiveGpuMeshParts - partsBefore);
            uploads = h.Renderer.MeshUploads;
        };
        int exit = host.Run(_ =>
        {
            Time.TargetFrameRate = 0;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 3, -5);
            cam.Transform.LookAt(Vector3.Zero);
            new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, -30, 0);
            DemoScene.Add("Cube", Primitives.Cube(), DemoScene.Red, Vector3.Zero).SceneObject.AddComponent<Rebuilder>();
        });
        Assert.Equal(0, exit);
        Assert.Equal(1, maxMeshes);
        Assert.Equal(1, maxParts);
        Assert.True(uploads >= 2000, $"{uploads} uploads");
        Assert.Equal(partsBefore, Renderer.LiveGpuMeshParts);
    }

    /// <summary>Every frame either swaps in a fresh mesh (disposing the old one) or changes the current one.</summary>
    sealed class Rebuilder : Component
    {
        int frame;

        protected internal override void Update()
        {
            var filter = GetComponent<MeshFilter>()!;
            if (++frame % 2 == 0)
            {
                var old = filter.Mesh;
                filter.Mesh = Primitives.Box(new Vector3(1f + frame % 7 * 0.1f, 1f, 1f));
                old?.Dispose();
            }
            else
            {
                var mesh = filter.Mesh!;
                mesh.Vertices = mesh.Vertices.Select(v => v * 1.01f).ToArray();
                mesh.RecalculateBounds();
            }
        }
    }

    static int CountParticles(Engine engine) =>
        engine.Scenes.Active.RootObjects.Select(o => o.GetComponent<ParticleSystem>()).Sum(p => p?.ParticleCount ?? 0);

    static Vector2 AsVector2(Vector3 v) => new(v.X, v.Y);

    static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    static int DistinctColors(Texture2D t)
    {
        var set = new HashSet<int>();
        var px = t.RawPixels;
        for (int i = 0; i < px.Length; i += 4) set.Add(px[i] | px[i + 1] << 8 | px[i + 2] << 16);
        return set.Count;
    }

    static Color Average(Texture2D t, int x, int y)
    {
        float r = 0, g = 0, b = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var c = t.GetPixel(Math.Clamp(x + dx, 0, t.Width - 1), Math.Clamp(y + dy, 0, t.Height - 1));
                r += c.R; g += c.G; b += c.B;
            }
        return new Color(r / 9, g / 9, b / 9);
    }

    static float Hue(Color c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        float d = max - min;
        if (d < 1e-5f) return 0f;
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }

    static float HueDistance(float a, float b) => ((a - b + 540f) % 360f) - 180f;
}
