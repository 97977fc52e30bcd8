/*
 * Opens real windows through WindowHost and checks overlays, scene-load timing, textures and
 * window state from what each run leaves behind. A test builds its scene in the callback given to
 * the host or to WindowRun.Screenshot, gathers values in locals that its lambdas capture, and
 * asserts after the run has returned. Anything that needs a living engine, such as a projected
 * pixel, must therefore be read in FrameDrawn or BeforeQuit.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Raylib_cs;
using Xunit;

namespace Kiln.Tests.Window;

[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class WindowHostTests
{
    [WindowFact]
    public void Overlays_draw_over_the_scene_in_their_order_and_before_quit_runs_while_the_engine_lives()
    {
        bool engineAliveAtQuit = false;
        SceneObject? probe = null;
        var shot = WindowRun.Screenshot("overlays", e =>
        {
            probe = new SceneObject("Probe");
            // The red box is added first although it has the higher order, so drawing in the order
            // of adding would leave blue on top and fail the test.
            e.Overlays.Add(new Box(10, new Raylib_cs.Color(255, 0, 0, 255), 20));
            e.Overlays.Add(new Box(5, new Raylib_cs.Color(0, 0, 255, 255), 0));
        }, frames: 2, configure: h => h.BeforeQuit = () => engineAliveAtQuit = probe != null && !probe.IsDestroyed);

        // Both boxes cover the top-left corner; the higher draw order (red) is drawn last.
        var corner = shot.GetPixel(30, shot.Height - 30);
        Assert.True(corner.R > 0.9f && corner.B < 0.1f, corner.ToString());
        // The blue box reaches further right.
        var blueOnly = shot.GetPixel(240, shot.Height - 30);
        Assert.True(blueOnly.B > 0.9f && blueOnly.R < 0.1f, blueOnly.ToString());
        // Read together, these two checks place BeforeQuit ahead of the teardown: the probe was
        // alive in the callback and is destroyed once the run has returned.
        Assert.True(engineAliveAtQuit);
        Assert.True(probe!.IsDestroyed);
    }

    [WindowFact]
    public void A_slow_scene_load_is_not_played_as_physics_steps_in_the_frames_after_it()
    {
        // A scene built in the middle of the run takes a quarter of a second; the frames after it
        // were handed that time and ran 8 physics steps at once on the freshly built scene.
        var steps = new List<int>();
        var host = new WindowHost(new WindowOptions { Frames = 8 });
        int exit = host.Run(e =>
        {
            Time.TargetFrameRate = 0;
            // Scene 0 starts first and its loader asks for scene 1 at frame 2, so the slow build
            // happens while the host is already running frames.
            e.Scenes.Register(0, "Start", () => new SceneObject("Loader").AddComponent<LoadsNextScene>());
            e.Scenes.Register(1, "Slow", () =>
            {
                Thread.Sleep(250);
                new SceneObject("Counter").AddComponent(new StepCounter(steps));
            });
            e.Scenes.LoadSceneNow(0);
        });
        Assert.Equal(0, exit);
        // Without a minimum count the check below would pass on an empty list, for example if the
        // slow scene never loaded.
        Assert.True(steps.Count >= 4, $"{steps.Count} frames of the slow scene");
        Assert.All(steps.Take(2), n => Assert.InRange(n, 0, 1));
    }

    sealed class LoadsNextScene : Component
    {
        protected internal override void Update()
        {
            if (Time.FrameCount == 2) SceneObject.Engine.Scenes.LoadScene(1);
        }
    }

    /// <summary>Physics steps of each frame, noted in the frame's update.</summary>
    sealed class StepCounter(List<int> steps) : Component
    {
        /// <summary>
        /// Fixed steps since the last Update; noting and resetting it there gives one list entry
        /// per frame, 0 when no step ran.
        /// </summary>
        int n;
        protected internal override void FixedUpdate() => n++;
        protected internal override void Update()
        {
            steps.Add(n);
            n = 0;
        }
    }

    sealed class Box(int order, Raylib_cs.Color color, int inset) : IOverlayDrawer
    {
        public int DrawOrder => order;
        /// <summary>
        /// With a render width of 540, inset 20 spans x 20 to 210 (270 - 80 wide) and inset 0 spans
        /// 0 to 270, so x = 30 lies in both boxes and x = 240 only in the blue one.
        /// </summary>
        public void DrawOverlay(int renderWidth, int renderHeight) => Raylib.DrawRectangle(inset, inset, renderWidth / 2 - inset * 4, 100, color);
    }

    [WindowFact]
    public void Textures_scroll_with_the_material_offset_and_unlit_colours_show_as_they_are()
    {
        var red = new Kiln.Color(1, 0, 0);
        var green = new Kiln.Color(0, 1, 0);
        var plain = new Kiln.Color(0.2f, 0.6f, 0.4f);
        var points = new[] { new Vector3(-2.5f, 0, 0), new Vector3(2.5f, 0, 0), new Vector3(0, 0, -3) };
        var pixels = new Vector2[points.Length];
        var shot = WindowRun.Screenshot("textures", _ =>
        {
            RenderSettings.FogDensity = 0f;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 12, -4);
            cam.Transform.LookAt(new Vector3(0, 0, -0.5f));
            // Two texels, red on the left and green on the right, crisp.
            var halves = new Kiln.Rendering.Texture2D(2, 1, [red, green]) { Smooth = false };
            var still = DemoScene.Add("Still", Primitives.Plane(2, 2), Kiln.Color.White, new Vector3(-2.5f, 0, 1));
            still.SharedMaterial = new Kiln.Rendering.Material { Texture = halves, Unlit = true };
            var moved = DemoScene.Add("Moved", Primitives.Plane(2, 2), Kiln.Color.White, new Vector3(2.5f, 0, 1));
            // Half a texture width of offset moves the sample from u = 0.25, in the red texel, to
            // 0.75, in the green one.
            moved.SharedMaterial = new Kiln.Rendering.Material { Texture = halves, Unlit = true, TextureOffset = new Vector2(0.5f, 0) };
            var flat = DemoScene.Add("Flat", Primitives.Plane(2, 2), Kiln.Color.White, new Vector3(0, 0, -3));
            flat.SharedMaterial = new Kiln.Rendering.Material(plain) { Unlit = true };
            // Both textured planes are sampled on their left half (plane x = -0.5).
            points[0] = still.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
            points[1] = moved.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        }, frames: 2, configure: h => h.FrameDrawn += w =>
        {
            // Projected while the camera exists; each frame overwrites the one before, so the
            // values kept belong to the final frame.
            for (int i = 0; i < points.Length; i++) pixels[i] = new Vector2(Camera.Main!.WorldToScreenPoint(points[i]).X, Camera.Main.WorldToScreenPoint(points[i]).Y);
        });

        AssertColor(red, shot.GetPixel((int)pixels[0].X, (int)pixels[0].Y));
        AssertColor(green, shot.GetPixel((int)pixels[1].X, (int)pixels[1].Y));
        AssertColor(plain, shot.GetPixel((int)pixels[2].X, (int)pixels[2].Y));
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_window_shows_and_is_windowed_after_earlier_windows_were_hidden_or_left_fullscreen()
    {
        // raylib carries window flags from one window to the next in a process: a hidden probe
        // window, then a host that quits in fullscreen.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "probe");
        Raylib.CloseWindow();
        var fullscreen = new WindowHost(new WindowOptions { Frames = 2, Antialiasing = false });
        bool leftFullscreen = false;
        fullscreen.FrameDrawn += w =>
        {
            // The first frame switches to fullscreen and the second records the result; nothing
            // switches back, so the host ends in fullscreen.
            if (w.FrameCount == 1) w.ToggleFullscreen();
            else leftFullscreen = w.IsFullscreen;
        };
        Assert.Equal(0, fullscreen.Run(_ => Time.TargetFrameRate = 0));
        Assert.True(leftFullscreen, "the earlier window never went fullscreen, so nothing was carried over");

        string? shown = null;
        // Starts as true so that a run whose FrameDrawn never fires fails instead of passing.
        bool wasFullscreen = true;
        var host = new WindowHost(new WindowOptions { Frames = 2, Antialiasing = false });
        // OwnWindow finds only visible windows, so a window that stays hidden leaves shown null;
        // once an id is found, ??= stops further xdotool searches.
        host.FrameDrawn += w => { shown ??= Xdotool.OwnWindow(); wasFullscreen = w.IsFullscreen; };
        Assert.Equal(0, host.Run(_ => Time.TargetFrameRate = 0));

        Assert.NotNull(shown);
        Assert.False(wasFullscreen);
    }

    /// <summary>
    /// Compares red, green and blue but not alpha, each within 0.02, about five steps of an 8-bit
    /// channel.
    /// </summary>
    static void AssertColor(Kiln.Color expected, Kiln.Color seen) =>
        Assert.True(Math.Abs(expected.R - seen.R) < 0.02f && Math.Abs(expected.G - seen.G) < 0.02f && Math.Abs(expected.B - seen.B) < 0.02f,
            $"expected {expected}, saw {seen}");
}
