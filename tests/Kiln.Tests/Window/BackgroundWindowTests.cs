using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Window;

/// <summary>
/// The background is drawn behind the opaque world (only where nothing covers it) and under
/// what blends; the frame-time overlay draws its panel when switched on.
/// </summary>
[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class BackgroundWindowTests
{
    [WindowFact]
    public void The_sky_fills_what_the_world_leaves_open_and_shows_through_a_transparent_pane()
    {
        // Without and with multisampling (forced on, since a software renderer would otherwise skip it).
        foreach (bool multisampling in new[] { false, true }) Check(multisampling);
    }

    static void Check(bool multisampling)
    {
        Vector2 cubePx = default, panePx = default;
        bool? drawnMultisampled = null;
        var shot = WindowRun.Screenshot("background", _ =>
        {
            RenderSettings.FogDensity = 0f;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Transform.LookAt(Vector3.Zero);
            var cube = DemoScene.Add("Cube", Primitives.Cube(), DemoScene.Red, new Vector3(-1.5f, 0, 0));
            cube.SharedMaterial!.Unlit = true;
            var pane = DemoScene.Add("Pane", Primitives.Box(new Vector3(1.5f, 1.5f, 0.1f)), DemoScene.Blue, new Vector3(1.5f, 0, 0));
            pane.SharedMaterial!.Unlit = true;
            pane.SharedMaterial.Alpha = 0.5f;
        }, frames: 3, antialiasing: multisampling, configure: h =>
        {
            h.Options.SoftwareAntialiasing = multisampling;
            h.FrameDrawn += w =>
            {
                cubePx = AsPixel(Camera.Main!.WorldToScreenPoint(new Vector3(-1.5f, 0, 0)));
                panePx = AsPixel(Camera.Main.WorldToScreenPoint(new Vector3(1.5f, 0, 0)));
                // An assertion in here would only be logged by the host: note the value, check it below.
                drawnMultisampled = w.Multisampling;
            };
        });

        Assert.Equal(multisampling, drawnMultisampled);

        Assert.True(Near(shot.GetPixel((int)cubePx.X, (int)cubePx.Y), DemoScene.Red, 0.03f), $"cube pixel {shot.GetPixel((int)cubePx.X, (int)cubePx.Y)}");
        // The sky beside the pane, on the same row, is what the pane blends with.
        var sky = shot.GetPixel((int)panePx.X + 110, (int)panePx.Y);
        var expected = new Color((sky.R + DemoScene.Blue.R) / 2, (sky.G + DemoScene.Blue.G) / 2, (sky.B + DemoScene.Blue.B) / 2);
        Assert.True(Near(shot.GetPixel((int)panePx.X, (int)panePx.Y), expected, 0.03f), $"pane pixel {shot.GetPixel((int)panePx.X, (int)panePx.Y)}, expected {expected}");
        Assert.True(Near(shot.GetPixel(10, shot.Height - 2), new RenderLook().SkyTop, 0.08f), $"top pixel {shot.GetPixel(10, shot.Height - 2)}");
        Assert.True(Near(shot.GetPixel(10, 2), new RenderLook().SkyHorizon, 0.03f), $"bottom pixel {shot.GetPixel(10, 2)}");
    }

    /// <summary>
    /// A scene left alone is copied from the last picture; each kind of change made in one frame
    /// (a move, a recolour, a switched-off renderer, new mesh data, a new sky colour) shows at once.
    /// </summary>
    [WindowFact]
    public void An_unchanged_scene_is_reused_and_every_kind_of_change_shows_in_the_next_picture()
    {
        // Created before the run so that the setup can fill its fields and attach it last; its
        // first Update then finds all four cubes.
        var changes = new Changes();
        var points = new Dictionary<string, Vector2>();
        Renderer? renderer = null;
        var shot = WindowRun.Screenshot("scene-cache", _ =>
        {
            RenderSettings.FogDensity = 0f;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Transform.LookAt(Vector3.Zero);
            changes.Moved = Unlit(DemoScene.Add("Moved", Primitives.Cube(), DemoScene.Red, new Vector3(-2.5f, 1.5f, 0)));
            changes.Recoloured = Unlit(DemoScene.Add("Recoloured", Primitives.Cube(), DemoScene.Red, new Vector3(2.5f, 1.5f, 0)));
            changes.Hidden = Unlit(DemoScene.Add("Hidden", Primitives.Cube(), DemoScene.Red, new Vector3(-2.5f, -1.5f, 0)));
            changes.Reshaped = Unlit(DemoScene.Add("Reshaped", Primitives.Cube(), DemoScene.Red, new Vector3(2.5f, -1.5f, 0)));
            new SceneObject("Changes").AddComponent(changes);
        }, frames: 14, configure: h =>
        {
            // The cache itself is under test: unchanged frames are drawn (from it), not skipped.
            h.Options.SkipUnchangedFrames = false;
            h.FrameDrawn += w =>
            {
                renderer = w.Renderer;
                // These points repeat the positions used in the setup and in Changes.Update.
                // "moved to" must match the place frame 6 sends the cube to, or the test looks at
                // empty sky.
                foreach (var (name, world) in new[] { ("moved from", new Vector3(-2.5f, 1.5f, 0)), ("moved to", new Vector3(-2.5f, 3.2f, 0)),
                    ("recoloured", new Vector3(2.5f, 1.5f, 0)), ("hidden", new Vector3(-2.5f, -1.5f, 0)), ("reshaped", new Vector3(2.5f, -1.5f, 0)) })
                    points[name] = AsPixel(Camera.Main!.WorldToScreenPoint(world));
            };
        });

        // Changes in frames 4, 6, 8 and 10 plus the first picture make 5 renders, which leaves up
        // to 9 of the 14 frames for reuse; asking for 7 allows some slack.
        Assert.True(renderer!.SceneCacheReuses >= 7, $"only {renderer.SceneCacheReuses} of 14 frames reused the unchanged scene");
        Assert.True(renderer.SceneCacheRenders >= 5, $"{renderer.SceneCacheRenders} renders: not every change frame drew the scene again");
        Color At(string name) => shot.GetPixel((int)points[name].X, (int)points[name].Y);
        Assert.True(Near(At("moved to"), DemoScene.Red, 0.03f), $"the moved cube is not at its new place: {At("moved to")}");
        // Here a match means failure, so the tolerance is wider: at least one channel must differ
        // from red by more than 0.1.
        Assert.False(Near(At("moved from"), DemoScene.Red, 0.1f), "the moved cube is still at its old place");
        Assert.True(Near(At("recoloured"), DemoScene.Blue, 0.03f), $"the recolour does not show: {At("recoloured")}");
        Assert.False(Near(At("hidden"), DemoScene.Red, 0.1f), "the switched-off renderer still shows");
        Assert.False(Near(At("reshaped"), DemoScene.Red, 0.1f), "the mesh's new data does not show");
        Assert.True(Near(shot.GetPixel(10, shot.Height - 2), new Color(0.9f, 0.3f, 0.6f), 0.08f), $"the new sky colour does not show: {shot.GetPixel(10, shot.Height - 2)}");
    }

    /// <summary>Particles over a reused scene still hide behind what stands in front of them and show where nothing does.</summary>
    [WindowFact]
    public void Particles_over_a_reused_scene_are_hidden_by_what_stands_in_front_of_them()
    {
        var green = new Color(0.2f, 0.9f, 0.3f);
        Vector2 wall = default, open = default;
        Renderer? renderer = null;
        var shot = WindowRun.Screenshot("particles-behind", _ =>
        {
            RenderSettings.FogDensity = 0f;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Transform.LookAt(Vector3.Zero);
            // The wall reaches from x = -1.5 to 1.5 and its front face is at z = -0.25, towards
            // the camera at z = -10.
            Unlit(DemoScene.Add("Wall", Primitives.Box(new Vector3(3f, 3f, 0.5f)), DemoScene.Red, Vector3.Zero));
            Cloud(new Vector3(0, 0, 2f), green);      // behind the wall
            // At x = 2.2 the cloud's particles, 0.8 in size and spawned within 0.05 of the centre,
            // stay clear of the wall's edge at 1.5.
            Cloud(new Vector3(2.2f, 0, -1f), green);  // in the open, in front of the sky
        }, frames: 10, configure: h => h.FrameDrawn += w =>
        {
            renderer = w.Renderer;
            // Projects the centre of the wall's front face, which lies on the line from the camera
            // to the first cloud.
            wall = AsPixel(Camera.Main!.WorldToScreenPoint(new Vector3(0, 0, -0.25f)));
            open = AsPixel(Camera.Main.WorldToScreenPoint(new Vector3(2.2f, 0, -1f)));
        });

        // The particles belong to no cached scene: the wall behind or before them has to be reused
        // while they are drawn anew.
        Assert.True(renderer!.SceneCacheReuses >= 5, $"only {renderer.SceneCacheReuses} frames reused the scene");
        Assert.True(Near(shot.GetPixel((int)wall.X, (int)wall.Y), DemoScene.Red, 0.03f), $"particles behind the wall show through it: {shot.GetPixel((int)wall.X, (int)wall.Y)}");
        Assert.True(Near(shot.GetPixel((int)open.X, (int)open.Y), green, 0.05f), $"particles in the open are missing: {shot.GetPixel((int)open.X, (int)open.Y)}");
    }

    /// <summary>
    /// Makes a still blob of one exact colour: no speed, gravity, variation, shrinking or jitter,
    /// so the pixel at its centre can be compared with the colour passed in. The burst supplies
    /// particles at the start, and their lifetime of 5 is long against a run of ten frames.
    /// </summary>
    static void Cloud(Vector3 at, Color color)
    {
        var ps = new SceneObject("Cloud").AddComponent<ParticleSystem>();
        ps.Transform.Position = at;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.05f;
        ps.Looping = true;
        ps.BurstCount = 20;
        ps.EmissionRate = 60;
        ps.StartSpeed = 0f;
        ps.Gravity = 0f;
        ps.Lifetime = 5f;
        ps.StartSize = 0.8f;
        ps.Variation = 0f;
        ps.ShrinkOverLifetime = false;
        ps.StartColor = color;
        ps.ColorJitter = 0f;
        ps.Unlit = true;
    }

    /// <summary>
    /// Changes the renderer's shared material, which touches no other object because DemoScene.Add
    /// gives each one a new Material. Returns the renderer so that the call can wrap Add.
    /// </summary>
    static MeshRenderer Unlit(MeshRenderer r)
    {
        r.SharedMaterial!.Unlit = true;
        return r;
    }

    sealed class Changes : Component
    {
        public MeshRenderer Moved = null!, Recoloured = null!, Hidden = null!, Reshaped = null!;
        int frame;

        // One kind of change per frame, those that change the list of drawn meshes or the frame
        // first: a later change alone must still be seen.
        protected internal override void Update()
        {
            // The counter is raised first, so the first Update is frame 1. The frames between the
            // cases change nothing and give the cache pictures to reuse.
            switch (++frame)
            {
                case 4:
                    // Both changes fall in one frame and so cost one render, not two.
                    Hidden.Enabled = false;
                    RenderSettings.SkyTop = new Color(0.9f, 0.3f, 0.6f);
                    break;
                case 6: Moved.Transform.Position = new Vector3(-2.5f, 3.2f, 0); break;
                case 8: Recoloured.SharedMaterial!.Color = DemoScene.Blue; break;
                case 10:
                    // Same mesh object, new data: the cube shrinks to a sliver at its top edge.
                    var mesh = Reshaped.Mesh!;
                    var v = mesh.Vertices;
                    // For a cube from -0.5 to 0.5 this maps y to 0.40 to 0.50, which leaves the
                    // centre, where the test looks, open to the sky.
                    for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X, 0.45f + v[i].Y * 0.1f, v[i].Z);
                    // Assigning the array sends the edit through the Vertices setter. The renderer
                    // still holds the same Mesh reference, so a cache that compared references
                    // alone would miss it.
                    mesh.Vertices = v;
                    break;
            }
        }
    }

    [WindowFact]
    public void The_frame_time_overlay_draws_its_panel_only_when_switched_on()
    {
        Color Corner(bool on)
        {
            var shot = WindowRun.Screenshot(on ? "stats-on" : "stats-off", _ => { }, frames: 40, configure: h => h.ShowFrameStats = on);
            return shot.GetPixel(3, shot.Height - 3);
        }
        var off = Corner(false);
        var on = Corner(true);
        Assert.True(Near(off, new RenderLook().SkyTop, 0.08f), $"without the overlay the corner shows the sky: {off}");
        Assert.True(on.R + on.G + on.B < off.R + off.G + off.B - 0.3f, $"the overlay's dark panel is missing: {on} against {off}");
    }

    /// <summary>
    /// Drops the third component of the projected point; callers cut the rest down to whole pixels.
    /// </summary>
    static Vector2 AsPixel(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Each channel must pass by itself and alpha is ignored: with a tolerance of 0.03, red 0.90
    /// matches 0.92 but not 0.95.
    /// </summary>
    static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
