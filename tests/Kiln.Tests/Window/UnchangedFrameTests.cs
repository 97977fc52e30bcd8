using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.Window;

/// <summary>
/// A frame whose whole picture would be the one on screen draws nothing and does not swap; every
/// kind of change (in the scene, in the UI, particles coming and going) is drawn in its own frame,
/// input is still read while nothing is drawn, and a window uncovered by the window system is drawn again.
/// </summary>
[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class UnchangedFrameTests
{
    static readonly (int Frame, string What)[] Schedule =
    [
        (10, "a moved cube"), (13, "new label text"), (16, "a recoloured image"), (19, "a scaled element"),
        (22, "a moved element"), (25, "a faded element"), (28, "a hidden element"), (31, "a new sky colour"),
        (34, "particles emitted"), (35, "live particles"), (36, "particles cleared"), (40, "a partial fill"),
        // Frozen particles (the game paused) are the same picture; once time runs they change again.
        // (Resumed in frame 46's update, after that frame's time step: the particles move from frame 47.)
        (43, "particles emitted as the game pauses"), (47, "live particles in the resumed game"), (48, "particles cleared"),
    ];

    [WindowFact]
    public void An_unchanged_picture_is_not_drawn_again_and_each_kind_of_change_is()
    {
        // With the scene cache, and multisampled (forced on the software renderer), where there is no cache.
        foreach (bool multisampling in new[] { false, true }) Check(multisampling);
    }

    static void Check(bool multisampling)
    {
        var changes = new Changes();
        var skipped = new Dictionary<int, bool>();
        WindowHost? host = null;
        Vector2 cubeAt = default, imageAt = default;
        bool multisampled = !multisampling;
        var shot = WindowRun.Screenshot("unchanged-frames", _ =>
        {
            RenderSettings.FogDensity = 0f;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.Transform.LookAt(Vector3.Zero);
            changes.Cube = DemoScene.Add("Cube", Primitives.Cube(), DemoScene.Red, new Vector3(-2.5f, 1.5f, 0));
            changes.Cube.SharedMaterial!.Unlit = true;
            changes.Sparks = new SceneObject("Sparks").AddComponent(new ParticleSystem
            {
                PlayOnAwake = false, StartSpeed = 0f, Gravity = 0f, Lifetime = 100f, StartSize = 0.3f, Unlit = true,
            });
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>().Transform;
            changes.Label = Add<Label>(canvas, new Vector2(0, 700));
            changes.Label.Text = "one";
            changes.Images = Enumerable.Range(0, 6).Select(i => Add<UiImage>(canvas, new Vector2(-400 + 160 * i, -600))).ToArray();
            new SceneObject("Changes").AddComponent(changes);
        }, frames: 50, antialiasing: multisampling, configure: h =>
        {
            host = h;
            h.Options.SoftwareAntialiasing = multisampling;
            h.Options.UnchangedRedrawSeconds = 0;
            h.FrameDrawn += w =>
            {
                multisampled = w.Multisampling;
                skipped[Time.FrameCount] = w.LastFrameSkipped;
                cubeAt = AsPixel(Camera.Main!.WorldToScreenPoint(changes.Cube.Transform.Position));
                imageAt = changes.Images[0].ScreenRect.Center;
            };
        });

        Assert.Equal(multisampling, multisampled);
        foreach (var (frame, what) in Schedule)
        {
            Assert.False(skipped[frame], $"{what} (frame {frame}) was not drawn");
            // The frame after a change shows nothing new: the window keeps the picture.
            if (!Schedule.Any(s => s.Frame == frame + 1)) Assert.True(skipped[frame + 1], $"frame {frame + 1}, after {what}, was drawn again");
        }
        Assert.True(host!.SkippedFrames >= 20, $"only {host.SkippedFrames} of 50 frames were skipped");
        Assert.Equal(50, host.DrawnFrames + host.SkippedFrames);
        // The last frame is drawn for the screenshot, and it shows every change.
        Assert.False(skipped[50]);
        Assert.True(Near(shot.GetPixel((int)cubeAt.X, (int)cubeAt.Y), DemoScene.Red, 0.03f), "the moved cube is not where it went");
        Assert.True(Near(shot.GetPixel((int)imageAt.X, (int)imageAt.Y), DemoScene.Blue, 0.03f), "the recoloured image does not show");
        Assert.True(Near(shot.GetPixel(10, shot.Height - 2), new Color(0.9f, 0.3f, 0.6f), 0.08f), "the new sky colour does not show");
    }

    [WindowFact(NeedsXdotool = true)]
    public void Input_is_read_while_nothing_is_drawn_and_an_uncovered_window_is_drawn_again()
    {
        var script = new PointerLabel();
        var host = new WindowHost(new WindowOptions { Frames = 20000, Antialiasing = false, UnchangedRedrawSeconds = 0 });
        string? window = null;
        int movedAt = -1, wokenAt = -1, uncoveredAt = -1, redrawnAt = -1;
        string wokenText = "";
        bool skippingBeforeMove = false, skippingBeforeUncover = false;
        host.FrameDrawn += w =>
        {
            int frame = w.FrameCount;
            if (frame == 5) window = Xdotool.OwnWindow();
            if (window == null && frame >= 5) { w.Engine!.Quit(); return; }
            if (frame == 30)
            {
                skippingBeforeMove = w.LastFrameSkipped;
                movedAt = frame;
                Xdotool.Run($"mousemove --window {window} 60 80");
            }
            else if (movedAt > 0 && wokenAt < 0 && !w.LastFrameSkipped) { wokenAt = frame; wokenText = script.Label!.Text; script.Follow = false; }
            else if (wokenAt > 0 && uncoveredAt < 0 && frame >= wokenAt + 20)
            {
                skippingBeforeUncover = w.LastFrameSkipped;
                uncoveredAt = frame;
                // Half the window off the screen and back: the part that comes back must be drawn again.
                Xdotool.Run($"windowmove {window} 1000 0");
                Xdotool.Run($"windowmove {window} 10 0");
            }
            else if (uncoveredAt > 0 && !w.LastFrameSkipped) { redrawnAt = frame; w.Engine!.Quit(); }
        };
        int exit = host.Run(_ =>
        {
            Time.TargetFrameRate = 0;
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>().Transform;
            script.Label = Add<Label>(canvas, Vector2.Zero);
            new SceneObject("Script").AddComponent(script);
        });

        Assert.Equal(0, exit);
        Assert.True(window != null, "the window is not mapped");
        Assert.True(skippingBeforeMove, "an unchanged picture was still being drawn");
        Assert.True(wokenAt > 0, "the pointer's movement was not read while nothing was drawn, or its change was not drawn");
        Assert.Equal("60 80", wokenText);
        Assert.True(skippingBeforeUncover, "the picture did not settle again after the pointer stopped");
        Assert.True(redrawnAt > 0, "the uncovered window was not drawn again");
    }

    static T Add<T>(Transform canvas, Vector2 at) where T : UiElement, new()
    {
        var e = new SceneObject(typeof(T).Name, canvas, new Vector3(at, 0f)).AddComponent<T>();
        e.Size = new Vector2(140, 140);
        return e;
    }

    /// <summary>Shows where the pointer is: the label changes only when the pointer moves.</summary>
    sealed class PointerLabel : Component
    {
        public Label? Label;
        /// <summary>Off once the pointer's part is done: moving the window moves the pointer inside it.</summary>
        public bool Follow = true;

        protected internal override void Update()
        {
            if (!Follow) return;
            var p = Input.PointerPosition;
            Label!.Text = $"{p.X:0} {Input.ScreenHeight - p.Y:0}";
        }
    }

    sealed class Changes : Component
    {
        public MeshRenderer Cube = null!;
        public ParticleSystem Sparks = null!;
        public Label Label = null!;
        public UiImage[] Images = null!;

        protected internal override void Update()
        {
            switch (Time.FrameCount)
            {
                case 10: Cube.Transform.Position = new Vector3(-2.5f, 2.5f, 0); break;
                case 13: Label.Text = "two"; break;
                case 16: Images[0].Color = DemoScene.Blue; break;
                case 19: Images[1].Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f); break;
                case 22: Images[2].Transform.LocalPosition += new Vector3(0f, 40f, 0f); break;
                case 25: Images[3].Alpha = 0.5f; break;
                case 28: Images[4].SceneObject.SetActive(false); break;
                case 31: RenderSettings.SkyTop = new Color(0.9f, 0.3f, 0.6f); break;
                case 34: Sparks.Emit(10); break;
                case 36: Sparks.Clear(); break;
                case 40: Images[5].FillAmount = 0.5f; break;
                case 43: Sparks.Emit(10); Time.TimeScale = 0f; break;
                case 46: Time.TimeScale = 1f; break;
                case 48: Sparks.Clear(); break;
            }
        }
    }

    static Vector2 AsPixel(Vector3 v) => new(v.X, v.Y);

    static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
