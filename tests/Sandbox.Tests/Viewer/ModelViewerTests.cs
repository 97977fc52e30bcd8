/*
 * Loads small .vox files into the viewer on a headless host and checks the models, counts,
 * messages and camera that result. A test writes its file, creates the host, builds or registers
 * the viewer scene, and then steps frames until the viewer reports itself built or in error. That
 * wait comes before any look at models or texts, because loading finishes during later frames and
 * not inside the build call. Key and mouse tests then feed the host's input and step again, so
 * that the viewer sees the change.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Vox;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Viewer;

public class ModelViewerTests
{
    /// <summary>
    /// Changes the model it is given and hands the same one back, so that a placed box can be
    /// written inline as an argument.
    /// </summary>
    static VoxModel Placed(VoxModel model, Vector3 translation)
    {
        model.Translation = translation;
        return model;
    }

    [Fact]
    public void Every_model_is_built_where_the_file_places_it_and_the_counts_are_shown()
    {
        using var files = new VoxFiles();
        string path = files.Write("scene.vox",
            Placed(VoxFiles.Box(2, 2, 2), new Vector3(0, 0, 0)),
            Placed(VoxFiles.Box(3, 1, 1), new Vector3(10, 0, 0)),
            Placed(VoxFiles.Box(1, 1, 4), new Vector3(0, 10, 5)));
        using var host = new HeadlessHost(setup: files.Setup);
        // The absolute path is turned into one relative to the working directory, so this test
        // also covers opening a file by a relative path.
        var viewer = ViewerScene.Build(Path.GetRelativePath(Environment.CurrentDirectory, path));

        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt));

        Assert.Null(viewer.Error);
        Assert.Equal(3, viewer.ModelCount);
        Assert.Equal(8 + 3 + 4, viewer.VoxelCount);
        // Three separate boxes with six sides each make 18 quads, which holds only if every side
        // is merged into one quad, whatever its number of voxels.
        Assert.Equal(18, viewer.QuadCount);
        Assert.All(viewer.Models, m => Assert.Equal(VoxelObject.PivotType.Center, m.pivotType));
        // The file's placement (voxel centres about each model's floor(size / 2)), mirrored in x
        // (the file is right-handed) and stood upright: file (x, y, z) is scene (−x, z, −y).
        // Centres in the file: (−0.5, −0.5, −0.5), (10, 0, 0), (0, 10, 4.5).
        var centres = viewer.Models.Select(m => m.meshFiler!.Transform.TransformPoint(m.meshFiler.Mesh!.Bounds.Center)).ToArray();
        // Differences between centres are compared, so a shift of the whole scene does not matter.
        // In the file, model 1 lies (10.5, 0.5, 0.5) from model 0; mirrored and stood upright that
        // becomes (−10.5, 0.5, −0.5).
        Assert.True(Vector3.Distance(centres[1] - centres[0], new Vector3(-10.5f, 0.5f, -0.5f)) < 1e-3f, $"{centres[1] - centres[0]}");
        // Here the file's difference is (0.5, 10.5, 5), which becomes (−0.5, 5, −10.5) in the
        // scene.
        Assert.True(Vector3.Distance(centres[2] - centres[0], new Vector3(-0.5f, 5f, -10.5f)) < 1e-3f, $"{centres[2] - centres[0]}");
        Assert.Equal(viewer.InfoText, viewer.InfoLabel!.Text);
        Assert.Contains("3 models, 15 voxels", viewer.InfoText);
        Assert.Contains("18 quads, ready in ", viewer.InfoText);
        Assert.Contains("by MeshBuilderSafe", viewer.InfoText);
    }

    [Fact]
    public void B_rebuilds_every_model_with_the_next_builder_and_the_same_quads()
    {
        using var files = new VoxFiles();
        string path = files.Write("two.vox", VoxFiles.Box(3, 2, 2), VoxFiles.Box(1, 1, 4));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = ViewerScene.Build(path);
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt));
        int quads = viewer.QuadCount;
        var bounds = viewer.Models.Select(m => m.meshFiler!.Mesh!.Bounds).ToArray();

        // The viewer starts with the Safe builder, so three presses go through Normal and Fast and
        // come round to Safe again. The space at the end of "MeshBuilder " matters: without it the
        // text would also match the two longer names.
        foreach (var (builder, name) in new[] { (VoxelObject.GenerationType.Normal, "MeshBuilder "), (VoxelObject.GenerationType.Fast, "MeshBuilderParallel"), (VoxelObject.GenerationType.Safe, "MeshBuilderSafe") })
        {
            // Keeps the meshes from before the press. Equal quads and bounds would also be found
            // if B did nothing; only the comparison of references shows that new meshes were made.
            var shown = viewer.Models.Select(m => m.meshFiler!.Mesh).ToArray();
            host.Input.PressKey(Key.B).NextFrame();
            host.Step();
            Assert.Equal(builder, viewer.Builder);
            // The key has to come up for a frame, so that the next turn of the loop presses it
            // anew.
            host.Input.ReleaseKey(Key.B).NextFrame();
            host.Step();
            Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt));

            Assert.Equal(quads, viewer.QuadCount);
            Assert.All(viewer.Models.Zip(shown), p => Assert.NotSame(p.Second, p.First.meshFiler!.Mesh));
            Assert.Equal(bounds, viewer.Models.Select(m => m.meshFiler!.Mesh!.Bounds));
            Assert.Contains("by " + name, viewer.InfoText);
        }
    }

    [Fact]
    public void A_model_standing_on_another_stays_on_it()
    {
        using var files = new VoxFiles();
        // A model's voxels are laid out about floor(size / 2). The plate's one layer is centred on
        // height 0 and ends at 0.5; the tower's four layers are centred on 1 to 4 (3 − 2 up to 3 +
        // 1) and begin at 0.5, so the two just touch.
        string path = files.Write("stack.vox", Placed(VoxFiles.Box(8, 8, 1), Vector3.Zero), Placed(VoxFiles.Box(2, 2, 4), new Vector3(1, 1, 3)));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = ViewerScene.Build(path);
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt));

        var plate = viewer.Models[0].meshFiler!.SceneObject.GetComponent<Kiln.Rendering.MeshRenderer>()!.WorldBounds;
        var tower = viewer.Models[1].meshFiler!.SceneObject.GetComponent<Kiln.Rendering.MeshRenderer>()!.WorldBounds;
        // Both a gap and an overlap fail here, as the distance is taken without its sign.
        Assert.True(MathF.Abs(tower.Min.Y - plate.Max.Y) < 1e-3f, $"tower from {tower.Min.Y}, plate up to {plate.Max.Y}");
        Assert.True(tower.Min.X >= plate.Min.X && tower.Max.X <= plate.Max.X);
    }

    [Fact]
    public void Dragging_turns_the_camera_round_the_models_and_the_wheel_zooms()
    {
        using var files = new VoxFiles();
        string path = files.Write("one.vox", VoxFiles.Box(5, 5, 5));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = ViewerScene.Build(path);
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt));
        var camera = viewer.OrbitCamera!.Transform;
        float yaw = viewer.Yaw, pitch = viewer.Pitch, distance = viewer.Distance;

        host.Drag(new Vector2(200, 400), new Vector2(300, 450), frames: 10);
        host.Input.ScrollBy(2).NextFrame();
        host.Step();

        // The drag covers 100 pixels in x and 50 in y. The limits leave room for the exact turning
        // speed and fix only its direction and a least amount.
        Assert.True(viewer.Yaw > yaw + 20f);
        Assert.True(viewer.Pitch < pitch - 10f);
        Assert.True(viewer.Distance < distance);
        var toTarget = Vector3.Normalize(viewer.Target - camera.Position);
        // Yaw, pitch and distance are the viewer's own numbers; this and the next check show that
        // the camera really follows them, looking at the target from that distance.
        Assert.True(Vector3.Dot(toTarget, camera.Forward) > 0.9999f);
        Assert.True(MathF.Abs(Vector3.Distance(viewer.Target, camera.Position) - viewer.Distance) < 1e-3f);
    }

    /// <summary>
    /// The first text begins with the expected 'VOX ' and so gets as far as the version, where
    /// "junk" stands in its place. The second fails at the opening bytes.
    /// </summary>
    [Theory]
    [InlineData("VOX junk", "version")]
    [InlineData("not a vox file", "does not start with 'VOX '")]
    public void A_bad_file_shows_the_readers_message(string content, string expected)
    {
        using var files = new VoxFiles();
        string path = files.WriteBytes("bad.vox", System.Text.Encoding.ASCII.GetBytes(content));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = ViewerScene.Build(path);
        Assert.True(HostClock.StepUntil(host, () => viewer.Error != null));

        Assert.Contains(expected, viewer.Error);
        Assert.Empty(viewer.Models);
        Assert.StartsWith("Cannot show bad.vox\n", viewer.InfoLabel!.Text);
        // The label may break the message over several lines, so line breaks are turned into
        // spaces before the phrase is looked for.
        Assert.Contains(expected, viewer.InfoLabel.Text.Replace('\n', ' '));
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var viewer = ViewerScene.Build("no/such/model.vox");
        Assert.True(HostClock.StepUntil(host, () => viewer.Error != null));

        Assert.Equal("File not found: no/such/model.vox", viewer.Error);
        Assert.Contains("File not found", viewer.InfoLabel!.Text);
    }

    [Fact]
    public void Registering_makes_the_viewer_a_loadable_scene()
    {
        using var files = new VoxFiles();
        string path = files.Write("one.vox", VoxFiles.Box(1, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        ViewerScene.Register(host.Engine.Scenes, 7, path);

        host.Engine.Scenes.LoadSceneNow(7);

        // Registering returns no viewer, so it is found among the loaded scene's root objects.
        // Single also fails if the scene holds two viewers.
        var viewer = host.Engine.Scenes.Active.RootObjects.Select(o => o.GetComponent<ModelViewer>()).Single(v => v != null)!;
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt));
        Assert.Equal(1, viewer.VoxelCount);
    }
}
