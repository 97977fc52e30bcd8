/*
 * Draws scenes in a real window and checks the picture, the camera maths and the renderer's own
 * counters. The build callback sets up the scene, a FrameDrawn handler projects world points and
 * copies counters into captured locals while the engine lives, and the asserts run after the
 * window has closed. Lit objects are compared by hue, averaged over a few pixels, because lighting
 * changes brightness far more than hue. The mesh tests also follow the static count of GPU mesh
 * parts, taken as a difference from its value before the run.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Window;

[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class WindowRenderingTests
{
    /// <summary>The demo scene, kept as a picture when KILN_WINDOW_SHOTS is set; the sky and the lit objects must show.</summary>
    [WindowFact]
    public void Demo_scene_shows_sky_gradient_lit_objects_and_particles()
    {
        int sparksOnScreen = 0;
        var shot = WindowRun.Screenshot("demo", _ => DemoScene.Build(new Vector3(0, 3.5f, -9), new Vector3(0, 1, 0)), frames: 40,
            configure: h => h.FrameDrawn += w => sparksOnScreen = CountParticles(w.Engine!), antialiasing: true);
        // Top of the window: the sky colour; the sky darkens towards the top.
        Assert.True(Near(shot.GetPixel(10, shot.Height - 2), new RenderLook().SkyTop, 0.08f), $"top pixel {shot.GetPixel(10, shot.Height - 2)}");
        Assert.True(shot.GetPixel(10, shot.Height - 2).B > shot.GetPixel(10, shot.Height - 60).B - 0.01f);
        Assert.True(DistinctColors(shot) > 200);
        Assert.True(sparksOnScreen > 0);
    }

    [WindowFact]
    public void Objects_appear_where_the_camera_maths_projects_them_with_their_own_hue()
    {
        var points = new List<(string Name, Vector3 World, Color Color)>();
        var pixels = new List<Vector2>();
        var rayMisses = new List<float>();
        int culled = -1, drawn = -1;
        var shot = WindowRun.Screenshot("projection", _ =>
        {
            RenderSettings.FogDensity = 0f;
            DemoScene.Build(new Vector3(0, 10, -10));
            // A long bar turned by a yaw of 40 degrees: its far end shows where the game's angle says.
            var bar = DemoScene.Add("Bar", Primitives.Box(new Vector3(4f, 0.6f, 0.6f)), new Color(0.6f, 0.25f, 0.85f), new Vector3(0, 0.3f, -3f), new Vector3(0, 40, 0));
            DemoScene.Add("Behind the camera", Primitives.Cube(), DemoScene.Red, new Vector3(0, 10, -14));
            points.Add(("red cube", new Vector3(-2.5f, 0, 0), DemoScene.Red));
            points.Add(("blue cube", new Vector3(2.5f, 0, 0), DemoScene.Blue));
            // The bar is 4 long and 0.6 high, so local (1.6, 0.3, 0) lies on its top face, 0.4
            // short of the end.
            points.Add(("bar end", bar.Transform.TransformPoint(new Vector3(1.6f, 0.3f, 0)), new Color(0.6f, 0.25f, 0.85f)));
        }, frames: 3, configure: h => h.FrameDrawn += w =>
        {
            // The handler runs on each drawn frame; without clearing, index i would keep pointing
            // at the first frame's values.
            pixels.Clear();
            rayMisses.Clear();
            (culled, drawn) = (w.Renderer!.CulledCount, w.Renderer.DrawnCount);
            foreach (var p in points)
            {
                var px = AsVector2(Camera.Main!.WorldToScreenPoint(p.World));
                pixels.Add(px);
                // Picking goes the other way: the ray through that pixel passes through the point.
                var ray = Camera.Main.ScreenPointToRay(px);
                var d = Vector3.Normalize(ray.Direction);
                var toPoint = p.World - ray.Origin;
                // Takes away the part of toPoint along the unit direction d; the length of the
                // rest is the distance from the ray's line. With d = (1, 0, 0) and toPoint = (3,
                // 4, 0) that leaves 4.
                rayMisses.Add((toPoint - d * Vector3.Dot(toPoint, d)).Length());
            }
        });

        Assert.True(DistinctColors(shot) > 50, "the picture is nearly one colour");
        for (int i = 0; i < points.Count; i++)
        {
            var px = pixels[i];
            Assert.InRange(px.X, 2, shot.Width - 3);
            Assert.InRange(px.Y, 2, shot.Height - 3);
            var seen = Average(shot, (int)px.X, (int)px.Y);
            Assert.True(Math.Abs(HueDistance(Hue(seen), Hue(points[i].Color))) < 20f,
                $"{points[i].Name} at pixel {px}: expected the hue of {points[i].Color}, saw {seen}");
        }
        Assert.Equal((1, 6), (culled, drawn));
        Assert.All(rayMisses, miss => Assert.True(miss < 1e-3f, $"the picking ray misses by {miss}"));
        // A camera at (0, 10, -10) looking at the origin sees +x on the right.
        Assert.True(pixels[1].X > shot.Width / 2 && pixels[0].X < shot.Width / 2);
    }

    [WindowFact]
    public void A_mesh_past_sixteen_bit_indices_draws_every_part_and_shadows_stay_off_on_software_renderers()
    {
        var orange = new Color(0.95f, 0.55f, 0.15f);
        var teal = new Color(0.15f, 0.70f, 0.65f);
        var corners = new[] { new Vector3(-8, 0, -8), new Vector3(8, 0, -8), new Vector3(-8, 0, 8), new Vector3(8, 0, 8) };
        var pixels = new Vector2[corners.Length];
        int parts = 0, partsBefore = Renderer.LiveGpuMeshParts;
        bool shadowsDrawn = true;
        var shot = WindowRun.Screenshot("big-mesh", _ =>
        {
            RenderSettings.Shadows = true;
            RenderSettings.FogDensity = 0f;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 34, -20);
            cam.Transform.LookAt(new Vector3(0, 0, 1));
            new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(60, 0, 0);
            DemoScene.Add("Field", QuadField(300, 20f, p => p.X < 0 ? orange : teal), Color.White, Vector3.Zero);
        }, frames: 3, configure: h => h.FrameDrawn += w =>
        {
            for (int i = 0; i < corners.Length; i++) pixels[i] = AsVector2(Camera.Main!.WorldToScreenPoint(corners[i]));
            parts = Renderer.LiveGpuMeshParts - partsBefore;
            shadowsDrawn = w.Renderer!.ShadowsActive;
        });

        // 360,000 / 65,532 is about 5.49, hence six parts; 65,532 is also 16,383 whole quads of
        // four vertices.
        Assert.Equal(6, parts); // 360,000 vertices in parts of at most 65,532
        for (int i = 0; i < corners.Length; i++)
        {
            Assert.InRange(pixels[i].X, 2, shot.Width - 3);
            Assert.InRange(pixels[i].Y, 2, shot.Height - 3);
            var seen = Average(shot, (int)pixels[i].X, (int)pixels[i].Y);
            var expected = corners[i].X < 0 ? orange : teal;
            Assert.True(Math.Abs(HueDistance(Hue(seen), Hue(expected))) < 20f, $"corner {corners[i]} at {pixels[i]}: saw {seen}");
        }
        // The scene asked for shadows, so they must be active on a hardware renderer and off on a
        // software one.
        Assert.Equal(!GraphicsInfo.IsSoftwareRenderer, shadowsDrawn);
    }

    /// <summary>A flat square of n × n separate quads (the voxel mesher's layout) with 32-bit indices.</summary>
    static Mesh QuadField(int n, float size, Func<Vector3, Color> colour)
    {
        var vertices = new Vector3[n * n * 4];
        var colors = new Color[vertices.Length];
        var indices = new int[n * n * 6];
        float step = size / n;
        for (int z = 0, q = 0; z < n; z++)
            for (int x = 0; x < n; x++, q++)
            {
                var corner = new Vector3(-size / 2 + x * step, 0, -size / 2 + z * step);
                // Quad q owns vertices 4q to 4q + 3 and indices 6q to 6q + 5: q = 2 gives 8 to 11
                // and 12 to 17.
                int b = q * 4;
                vertices[b] = corner;
                vertices[b + 1] = corner + new Vector3(step, 0, 0);
                vertices[b + 2] = corner + new Vector3(0, 0, step);
                vertices[b + 3] = corner + new Vector3(step, 0, step);
                // The quad's centre picks the colour, which keeps the choice off the x = 0 border:
                // with n = 300 and size 20 the nearest centres are about -0.033 and 0.033.
                var c = colour(corner + new Vector3(step / 2, 0, step / 2));
                colors.AsSpan(b, 4).Fill(c);
                // Both triangles wind the same way, so their cross products point to +y and the
                // computed normals agree.
                int[] tris = [b, b + 2, b + 1, b + 1, b + 2, b + 3];
                tris.CopyTo(indices, q * 6);
            }
        // With n = 300 vertex numbers reach 359,999, past the 65,535 that a 16-bit index can hold.
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32 };
        mesh.Vertices = vertices;
        mesh.Indices = indices;
        mesh.Colors = colors;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    [WindowFact]
    public void Rebuilding_a_mesh_two_thousand_times_keeps_one_gpu_mesh()
    {
        int maxMeshes = 0, maxParts = 0, partsBefore = Renderer.LiveGpuMeshParts, uploads = 0, meshesAtEnd = -1;
        var host = new WindowHost(new WindowOptions { Frames = 2000, Antialiasing = false, Width = 64, Height = 64 });
        host.FrameDrawn += h =>
        {
            // The maximum over the frames catches an extra mesh that lives for even one frame,
            // which the end count would miss.
            maxMeshes = Math.Max(maxMeshes, h.Renderer!.LiveGpuMeshCount);
            maxParts = Math.Max(maxParts, Renderer.LiveGpuMeshParts - partsBefore);
            uploads = h.Renderer.MeshUploads;
            meshesAtEnd = h.Renderer.LiveGpuMeshCount;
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
        // Rebuilder makes 1,995 changes before it removes the object; the limit leaves room for
        // five that cause no upload.
        Assert.True(uploads >= 1990, $"{uploads} uploads");
        Assert.Equal(0, meshesAtEnd); // the object went away, and its GPU mesh with it
        Assert.Equal(partsBefore, Renderer.LiveGpuMeshParts);
    }

    /// <summary>Every frame either swaps in a fresh mesh (disposing the old one) or changes the current one; near the end the object goes.</summary>
    sealed class Rebuilder : Component
    {
        int frame;

        protected internal override void Update()
        {
            // Tested before the increment, so updates 1 to 1,995 change the mesh and the next one
            // destroys the object, leaving the run's last few frames to release the GPU mesh.
            if (frame == 1995) { SceneObject.Destroy(SceneObject); return; }
            var filter = GetComponent<MeshFilter>()!;
            if (++frame % 2 == 0)
            {
                var old = filter.Mesh;
                // The new mesh goes in before the old one is disposed, so the filter is not left
                // holding a disposed mesh. The width cycles between 1.0 and 1.6.
                filter.Mesh = Primitives.Box(new Vector3(1f + frame % 7 * 0.1f, 1f, 1f));
                old?.Dispose();
            }
            else
            {
                var mesh = filter.Mesh!;
                // Each mesh is stretched just once, because the next even frame replaces it, so
                // the growth of one percent does not build up over the run.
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

    /// <summary>
    /// Packs the three colour bytes of each four-byte pixel into one int and leaves alpha out: (1,
    /// 2, 3) becomes 197121.
    /// </summary>
    static int DistinctColors(Texture2D t)
    {
        var set = new HashSet<int>();
        var px = t.RawPixels;
        for (int i = 0; i < px.Length; i += 4) set.Add(px[i] | px[i + 1] << 8 | px[i + 2] << 16);
        return set.Count;
    }

    /// <summary>
    /// Averages the 3 × 3 block around the pixel; at an edge the clamp repeats border pixels, so
    /// there are still nine samples and dividing by 9 holds.
    /// </summary>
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

    /// <summary>
    /// Hue in degrees, from 0 up to 360. Orange (0.95, 0.55, 0.15) has d = 0.8 and gives 0.4 / 0.8
    /// × 60 = 30; a negative h such as -0.5 wraps to 330.
    /// </summary>
    static float Hue(Color c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        float d = max - min;
        // Greys have no hue; returning 0 here also avoids a division by zero.
        if (d < 1e-5f) return 0f;
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }

    /// <summary>
    /// Signed shortest way round the circle, from -180 up to 180, for hues from 0 to 360: 350
    /// against 10 gives 880 % 360 - 180 = -20.
    /// </summary>
    static float HueDistance(float a, float b) => ((a - b + 540f) % 360f) - 180f;
}
