/*
 * Drives the viewer with the headless host's mouse, keys and file drops, and checks the view, the
 * models and the overlay text. Input is queued for a frame and takes effect when the host steps,
 * so each action is followed by a step before anything is checked. Open builds one viewer directly
 * and suits tests that keep it throughout. Registered loads the viewer as a scene and returns a
 * lookup, which the tests of reloading and dropping need because a new viewer then takes the old
 * one's place.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Viewer;

/// <summary>The sandbox's view and file controls as a voxel artist uses them, through the headless host's mouse and keys.</summary>
public class ViewerControlsTests
{
    static ModelViewer Open(HeadlessHost host, string path)
    {
        var viewer = ViewerScene.Build(path);
        // Waiting for an error as well ends the wait early on a failed load, and the next check
        // then shows the viewer's message.
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt || viewer.Error != null));
        Assert.Null(viewer.Error);
        return viewer;
    }

    /// <summary>The viewer registered as the app registers it, so reloads and drops build it again.</summary>
    static Func<ModelViewer> Registered(HeadlessHost host, string path)
    {
        ViewerScene.Register(host.Engine.Scenes, 2, path);
        host.Engine.Scenes.LoadSceneNow(2);
        // Looks the viewer up afresh at each call. A reference kept from before a reload would go
        // on naming the viewer that was replaced.
        ModelViewer Current() => host.Engine.Scenes.Active.Find("Model Viewer")!.GetComponent<ModelViewer>()!;
        Assert.True(HostClock.StepUntil(host, () => Current().IsBuilt || Current().Error != null));
        return Current;
    }

    static Vector2 ScreenOf(ModelViewer viewer, Vector3 world)
    {
        var p = viewer.OrbitCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Presses, moves in equal parts and releases, with one host step for each. Counting from 1
    /// makes the last move land exactly on the end point: from (270, 480) to (330, 440) in 8
    /// frames, each move is (7.5, −5).
    /// </summary>
    static void DragWith(HeadlessHost host, int button, Vector2 from, Vector2 to, int frames = 8)
    {
        host.Input.Press(from, button).NextFrame();
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.Input.MoveTo(Vector2.Lerp(from, to, i / (float)frames)).NextFrame();
            host.Step();
        }
        host.Input.Release(to, button).NextFrame();
        host.Step();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_right_or_middle_drag_pans_with_the_model_following_the_pointer(int button)
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, files.Write("one.vox", VoxFiles.Box(6, 6, 6)));
        // The world point is kept because panning moves viewer.Target; the same point has to be
        // projected before and after.
        var target = viewer.Target;
        float yaw = viewer.Yaw, pitch = viewer.Pitch, distance = viewer.Distance;
        var before = ScreenOf(viewer, target);

        DragWith(host, button, new Vector2(270, 480), new Vector2(330, 440));

        // The point that was the middle of the view moved with the pointer; nothing turned or zoomed.
        var after = ScreenOf(viewer, target);
        // The drag's own length is (60, −40), so the point must have kept up with the pointer to
        // within 3 pixels.
        Assert.True(Vector2.Distance(after - before, new Vector2(60, -40)) < 3f, $"the model moved by {after - before} on screen");
        Assert.Equal((yaw, pitch, distance), (viewer.Yaw, viewer.Pitch, viewer.Distance));
        // A pan must not count as a click on the model.
        Assert.Null(viewer.LastHit);
    }

    [Fact]
    public void The_wheel_zooms_towards_the_pointer_and_V_puts_the_view_back()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, files.Write("one.vox", VoxFiles.Box(8, 8, 8)));
        var home = (viewer.Target, viewer.Yaw, viewer.Pitch, viewer.Distance);
        // Cell 7 is the last on each axis and reaches half a cell past its centre, so 7.5 is the
        // box's outer corner.
        var corner = viewer.Models[0].meshFiler!.Transform.TransformPoint(new Vector3(7.5f, 7.5f, 7.5f));
        var pointer = ScreenOf(viewer, corner);

        host.Input.MoveTo(pointer).ScrollBy(3).NextFrame();
        host.Step();
        Assert.True(viewer.Distance < home.Distance * 0.75f);
        // The point under the pointer stays under it (it lies off the plane the zoom keeps, so within a few pixels).
        Assert.True(Vector2.Distance(ScreenOf(viewer, corner), pointer) < 0.15f * Vector2.Distance(pointer, new Vector2(270, 480)) + 2f,
            $"the corner moved from {pointer} to {ScreenOf(viewer, corner)}");
        // A zoom that ignored the pointer would shorten the distance and leave the target where it
        // was.
        Assert.NotEqual(home.Target, viewer.Target);

        // Turns the view too, so that V has the target, both angles and the distance to restore.
        host.Drag(new Vector2(200, 400), new Vector2(300, 450), frames: 6);
        host.Input.TapKey(Key.V).NextFrame();
        host.Step();
        Assert.Equal(home, (viewer.Target, viewer.Yaw, viewer.Pitch, viewer.Distance));
    }

    [Fact]
    public void R_puts_back_the_models_and_the_view()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, files.Write("one.vox", VoxFiles.Box(8, 8, 8)));
        var home = (viewer.Target, viewer.Yaw, viewer.Pitch, viewer.Distance);
        host.Tap(ScreenOf(viewer, viewer.Target));
        Assert.True(HostClock.StepUntil(host, () => viewer.LastHit != null));
        DragWith(host, 1, new Vector2(270, 480), new Vector2(200, 400));
        host.Input.ScrollBy(-2).NextFrame();
        // The hit is reported first and its voxels may go some frames later, so their loss is
        // waited for separately. The full box has 8 × 8 × 8 = 512.
        host.Step();
        // Something to put back: voxels gone and the view moved.
        Assert.True(HostClock.StepUntil(host, () => viewer.VoxelCount < 512), "the hit took no voxels out");
        Assert.NotEqual(home, (viewer.Target, viewer.Yaw, viewer.Pitch, viewer.Distance));

        host.Input.TapKey(Key.R).NextFrame();
        host.Step();
        // The models may take several frames to come back, so the count is waited for before the
        // view is compared.
        Assert.True(HostClock.StepUntil(host, () => viewer.VoxelCount == 512));
        Assert.Equal(home, (viewer.Target, viewer.Yaw, viewer.Pitch, viewer.Distance));
    }

    [Fact]
    public void A_file_without_a_scene_shows_its_frames_one_at_a_time_and_left_right_step_through_them()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        // The boxes differ in height, giving 64, 80 and 96 voxels, so the counts at the end tell
        // which frame was hit.
        var viewer = Open(host, files.Write("walk.vox", VoxFiles.Box(4, 4, 4), VoxFiles.Box(4, 4, 5), VoxFiles.Box(4, 4, 6)));
        Assert.Equal(3, viewer.FrameCount);

        // Both the renderer and the collider must be on for the shown frame and off for the
        // others; a hidden frame with its collider on could still take the click. Frames count
        // from 0 in the code and from 1 in the overlay.
        void AssertShown(int frame)
        {
            Assert.Equal(frame, viewer.Frame);
            for (int i = 0; i < 3; i++)
            {
                var mesh = viewer.Models[i].meshFiler!.SceneObject;
                Assert.Equal(i == frame, mesh.GetComponent<Kiln.Rendering.MeshRenderer>()!.Enabled);
                Assert.Equal(i == frame, mesh.GetComponent<Kiln.Physics.Collider>()!.Enabled);
            }
            Assert.Contains($"frame {frame + 1} of 3 frames", viewer.InfoText);
        }

        // The frames stand in one place, not side by side.
        var centres = viewer.Models.Select(m => m.meshFiler!.SceneObject.GetComponent<Kiln.Rendering.MeshRenderer>()!.WorldBounds.Center).ToArray();
        // Only the two ground axes are compared, since the boxes differ in height.
        Assert.True(MathF.Abs(centres[0].X - centres[2].X) < 0.01f && MathF.Abs(centres[0].Z - centres[2].Z) < 0.01f, $"{centres[0]} and {centres[2]}");
        AssertShown(0);
        // Stepping wraps at both ends: Right from frame 2 gives 0, and Left from 0 gives 2. The
        // walk therefore ends on frame 2, the one the click below must hit.
        foreach (var (key, expected) in new[] { (Key.Right, 1), (Key.Right, 2), (Key.Right, 0), (Key.Left, 2) })
        {
            host.Input.TapKey(key).NextFrame();
            host.Step();
            AssertShown(expected);
        }

        // A click hits the frame shown only.
        host.Tap(ScreenOf(viewer, viewer.Target));
        Assert.True(HostClock.StepUntil(host, () => viewer.LastHit != null));
        Assert.Equal(64, viewer.Models[0].GetVoxelCount());
        Assert.Equal(80, viewer.Models[1].GetVoxelCount());
        Assert.True(viewer.Models[2].GetVoxelCount() < 96);
    }

    [Theory]
    [InlineData(8, 8, 8, 2f)]
    [InlineData(120, 120, 2, 4.5f)]
    [InlineData(240, 240, 2, 35.7f)]
    public void The_first_strength_leaves_a_mark_to_scale_with_the_model(int x, int y, int z, float expected)
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, files.Write("slab.vox", VoxFiles.Box(x, y, z)));
        // The last argument is a tolerance. Doubling the slab's sides from 120 to 240 raises the
        // strength about eightfold, from 4.5 to 35.7, close to the cube of the length.
        Assert.Equal(expected, viewer.Strength, 0.1f);
        // The overlay names the mode by the key that chooses it.
        Assert.Contains("key 1: remove voxels, strength ", viewer.InfoText);
        Assert.Contains("keys 1 remove, 2 debris, 3 chunks, 4 fragments", viewer.InfoText);
    }

    [Fact]
    public void F12_asks_the_window_for_a_screenshot_in_the_data_folder_and_Escape_quits()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, files.Write("one.vox", VoxFiles.Box(4, 4, 4)));
        viewer.ScreenshotFolder = files.Root;
        using var log = Log.Capture();
        host.Input.TapKey(Key.F12).NextFrame();
        host.Step();
        // Only the requested path is checked; the test does not expect a picture on disk.
        string? asked = host.Engine.TakeScreenshotRequest();
        Assert.NotNull(asked);
        Assert.Equal(files.Root, Path.GetDirectoryName(asked));
        Assert.EndsWith(".png", asked);
        Assert.Contains(log.Messages(LogLevel.Info), l => l.Contains(asked!));

        // Checked before Escape is tapped, so that the quit below can only be put down to that
        // key.
        Assert.False(host.Engine.QuitRequested);
        host.Input.TapKey(Key.Escape).NextFrame();
        host.Step();
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void The_open_file_is_read_again_when_it_changes_on_disk_keeping_the_view()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        string path = files.Write("live.vox", VoxFiles.Box(4, 4, 4));
        var current = Registered(host, path);
        var first = current();
        Assert.Equal(64, first.VoxelCount);
        // A yaw set by hand, so that finding 40 in the next viewer shows it was carried over.
        first.Yaw = 40f;

        // The artist saves a bigger model over it.
        files.Write("live.vox", VoxFiles.Box(5, 5, 5));
        // Two saves in quick succession can have almost the same write time. Moving it five
        // seconds ahead makes the change plain.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        // The first viewer is already built, so IsBuilt alone would be true at once; the wait has
        // to be for a different viewer. Its 5 × 5 × 5 box then gives 125 voxels.
        Assert.True(HostClock.StepUntil(host, () => !ReferenceEquals(current(), first) && current().IsBuilt, 10));
        Assert.Equal(125, current().VoxelCount);
        Assert.Equal(40f, current().Yaw);
        Assert.Contains("changed on disk", current().InfoText);
    }

    [Fact]
    public void A_vox_file_dropped_onto_the_window_opens_and_anything_else_is_refused_with_a_note()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var current = Registered(host, files.Write("a.vox", VoxFiles.Box(4, 4, 4)));
        string other = files.Write("b.vox", VoxFiles.Box(3, 3, 3));
        string picture = files.WriteBytes("c.png", [1, 2, 3]);
        var first = current();

        host.Input.DropFiles(picture).NextFrame();
        // A refusal leaves the same viewer in place, so there is no new one to wait for and a few
        // frames are stepped instead.
        host.Step(3);
        Assert.Same(first, current());
        Assert.Contains("c.png is not a .vox file:", first.InfoText);
        // The note may run over several lines in the overlay, so line ends become spaces before
        // the phrase is looked for.
        Assert.Contains("still showing a.vox", first.InfoText.ReplaceLineEndings(" "));

        host.Input.DropFiles(other).NextFrame();
        Assert.True(HostClock.StepUntil(host, () => !ReferenceEquals(current(), first) && current().IsBuilt));
        Assert.Equal(other, current().FilePath);
        Assert.Equal(27, current().VoxelCount);
    }
}
