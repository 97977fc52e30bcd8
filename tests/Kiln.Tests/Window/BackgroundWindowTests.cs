using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Window;

/// <summary>
/// The background is drawn behind the opaque world (only where nothing covers it) and under
/// what blends; the frame-time overlay draws its panel when switched on.
/// </summary>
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
                Assert.Equal(multisampling, w.Multisampling);
            };
        });

        Assert.True(Near(shot.GetPixel((int)cubePx.X, (int)cubePx.Y), DemoScene.Red, 0.03f), $"cube pixel {shot.GetPixel((int)cubePx.X, (int)cubePx.Y)}");
        // The sky beside the pane, on the same row, is what the pane blends with.
        var sky = shot.GetPixel((int)panePx.X + 110, (int)panePx.Y);
        var expected = new Color((sky.R + DemoScene.Blue.R) / 2, (sky.G + DemoScene.Blue.G) / 2, (sky.B + DemoScene.Blue.B) / 2);
        Assert.True(Near(shot.GetPixel((int)panePx.X, (int)panePx.Y), expected, 0.03f), $"pane pixel {shot.GetPixel((int)panePx.X, (int)panePx.Y)}, expected {expected}");
        Assert.True(Near(shot.GetPixel(10, shot.Height - 2), RenderSettings.SkyTop, 0.08f), $"top pixel {shot.GetPixel(10, shot.Height - 2)}");
        Assert.True(Near(shot.GetPixel(10, 2), RenderSettings.SkyHorizon, 0.03f), $"bottom pixel {shot.GetPixel(10, 2)}");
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
        Assert.True(Near(off, RenderSettings.SkyTop, 0.08f), $"without the overlay the corner shows the sky: {off}");
        Assert.True(on.R + on.G + on.B < off.R + off.G + off.B - 0.3f, $"the overlay's dark panel is missing: {on} against {off}");
    }

    static Vector2 AsPixel(Vector3 v) => new(v.X, v.Y);

    static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
