/*
 * Checks that the mining view and the HUD fit portrait, very tall and landscape windows. Each test
 * sets the window size in the workshop, starts a run, lets the camera finish its flight and then
 * compares world points, projected to pixels, with the HUD rectangles. Pixel heights count from
 * the bottom of the window, so a larger Y is higher on the screen. The last test swaps in a level
 * of its own to vary the track width.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Run;

/// <summary>The mining run as it shows in windows of different shapes: camera framing and the run's HUD.</summary>
[TestsInParallel]
public class RunFramingTests
{
    /// <summary>
    /// Returns a running game that the caller has to dispose. The size is set before the start
    /// button is clicked, and two steps let the layout follow it, so that the click lands on the
    /// button where it now stands.
    /// </summary>
    static GameHost RunAt(int width, int height)
    {
        var g = Start();
        g.Host.Input.ScreenWidth = width;
        g.Host.Input.ScreenHeight = height;
        g.Step(2);
        Click(g, Ui_Merge.I.startButton!);
        Assert.True(g.Host.RunUntil(() => GameManager.I.currentGamePhase == GamePhase.Game, 3f));
        // The flight to the mining view is over and the character has run a little way.
        g.RunSeconds(1.8f);
        return g;
    }

    static Vector3 Screen(Vector3 world) => Camera.Main!.WorldToScreenPoint(world);

    /// <summary>
    /// Finds an element by object name among the active ones only; a missing or hidden one makes
    /// First throw and so fails the test.
    /// </summary>
    static UiRect Rect(string name) =>
        Engine.Current.Scenes.Active.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<UiElement>()!.ScreenRect;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 900)]
    [InlineData(1200, 700)]
    public void The_run_shows_band_kerbs_and_runner_with_the_hud_at_the_window_edges_clear_of_the_track_ahead(int width, int height)
    {
        using var g = RunAt(width, height);
        float z = PlayerController.I.Transform.Position.Z;

        // Beside the runner: the band the ore rides on and both kerbs of the track.
        foreach (var p in new[] { new Vector3(Ore.BandX, Ore.BandY, z), new Vector3(-3.44f, 0f, z), new Vector3(3.44f, 0f, z) })
            Assert.InRange(Screen(p).X, 0f, width);

        var level = Ui_Game.I.levelText.ScreenRect;
        var bars = Rect("Forge Bars");
        var counter = Rect("Gold Counter");
        // Each HUD piece inside the window and hugging its edge, not the canvas box in the middle of a tall or wide window.
        foreach (var r in new[] { level, bars, counter })
        {
            // The rectangle must lie wholly inside the window; the two checks below add that it is
            // also close to its edge, within 12% of the height, which is 115 pixels in a window
            // 960 high.
            Assert.True(r.Left >= 0f && r.Right <= width && r.Bottom >= 0f && r.Top <= height, $"{r} leaves the {width}×{height} window");
        }
        Assert.True(height - level.Top < 0.12f * height, $"the level label stands {height - level.Top:0} px below the top");
        Assert.True(bars.Bottom < 0.12f * height, $"the forging bars stand {bars.Bottom:0} px above the bottom");

        // The runner stands above the bars, and the track some way ahead shows below the top row.
        float feet = Screen(PlayerController.I.Transform.Position).Y;
        Assert.True(feet > bars.Top, $"the runner's feet at {feet:0} px are under the bars (top {bars.Top:0})");
        float ahead = Screen(new Vector3(0f, 0f, z + 16f)).Y;
        // A point 16 units ahead has to fall in the free strip between the top of the bars and the
        // lower of the two top pieces.
        Assert.InRange(ahead, bars.Top, MathF.Min(level.Bottom, counter.Bottom));
    }

    [Fact]
    public void A_portrait_window_keeps_the_built_view_and_a_landscape_one_brings_the_runner_nearer()
    {
        // Measures how much of the window height the runner takes, from the feet to 2.4 units
        // above them. Each call disposes its game before the next one starts, so the projection
        // has to happen inside.
        float Share(int width, int height, out float back)
        {
            using var g = RunAt(width, height);
            var p = PlayerController.I.Transform.Position;
            back = CameraSystem.I.miningPos.SceneObject.GetComponent<RunFraming>()!.Back;
            return (Screen(p + new Vector3(0f, 2.4f, 0f)).Y - Screen(p).Y) / height;
        }
        float portrait = Share(540, 960, out float portraitBack);
        float landscape = Share(1200, 700, out float landscapeBack);
        Assert.Equal(0f, portraitBack);
        // Back is zero at the built place and negative when the view has moved nearer to the
        // runner.
        Assert.True(landscapeBack < -1f, $"the landscape view stands {landscapeBack:0.0} behind the built place");
        Assert.True(landscape > portrait * 1.15f, $"the runner is {landscape:P0} of a landscape window's height, {portrait:P0} of a portrait one's");
    }

    /// <summary>
    /// The landscape case needs a far wider track, 30 and not 14, because a wide window already
    /// shows more to the sides.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 14f)]
    [InlineData(300, 900, 14f)]
    [InlineData(1200, 700, 30f)]
    public void A_wider_track_moves_the_view_back_until_its_kerb_shows(int width, int height, float wide)
    {
        // Returns the screen X of the right kerb and, through the out parameter, how far the
        // window and track width have moved the view back.
        float KerbAndBack(float trackWidth, out float back)
        {
            var g = Start();
            try
            {
                LevelManager.I.levels = [LevelBuilder.Template(new LevelLayout
                {
                    Name = "Wide", TrackWidth = trackWidth, TrackLength = 60f,
                    Grounds = [new GroundLayout { Z = 4f }],
                    MainGate = new MainGateLayout { Z = 30f },
                    Finish = new FinishLayout { PartCount = 3 },
                })];
                // The new level list takes effect through SetLevel, which has to run before the
                // start button is clicked.
                LevelManager.I.SetLevel();
                g.Host.Input.ScreenWidth = width;
                g.Host.Input.ScreenHeight = height;
                g.Step(2);
                Click(g, Ui_Merge.I.startButton!);
                Assert.True(g.Host.RunUntil(() => GameManager.I.currentGamePhase == GamePhase.Game, 3f));
                g.RunSeconds(1.8f);
                back = CameraSystem.I.miningPos.SceneObject.GetComponent<RunFraming>()!.WindowBack;
                float z = PlayerController.I.Transform.Position.Z;
                // The kerb is taken 0.24 outside the edge of the track: a width of 14 puts it at x
                // 7.24, and a width of 30 at 15.24.
                return Screen(new Vector3(trackWidth * 0.5f + 0.24f, 0f, z)).X;
            }
            finally { g.Dispose(); }
        }

        // Only the distance matters here; it is the base that the wide track's distance is
        // compared with.
        KerbAndBack(LevelLayout.DefaultTrackWidth, out float shippedBack);
        float kerb = KerbAndBack(wide, out float wideBack);
        Assert.InRange(kerb, 0f, width);
        Assert.True(wideBack > shippedBack + 1f, $"a {wide}-unit track stands the view {wideBack:0.0} back, the shipped width {shippedBack:0.0}");
    }
}
