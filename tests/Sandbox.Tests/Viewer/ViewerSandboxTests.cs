/*
 * Plays the voxel viewer end to end without a window: a test writes a .vox file, opens it, sends
 * taps, drags, scrolls and keys, and reads back counts, info text and log lines. Open must come
 * first, since ScreenOf needs the camera of a built viewer to turn a world point into a pointer
 * position. Hits, restores and fragment preparation finish some frames after the input, so tests
 * step the host until a condition holds and only then assert. The temporary files are declared
 * before the host, so they are disposed after it and stay on disk while the viewer may read them.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Vox;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Viewer;

/// <summary>The viewer as a destruction sandbox, played through the headless host's pointer and keys.</summary>
public class ViewerSandboxTests
{
    /// <summary>
    /// Waits for either outcome, built or failed, so a bad load ends the wait early and the null
    /// check then shows the viewer's own error text instead of a bare timeout.
    /// </summary>
    static ModelViewer Open(HeadlessHost host, string path)
    {
        var viewer = ViewerScene.Build(path);
        Assert.True(HostClock.StepUntil(host, () => viewer.IsBuilt || viewer.Error != null));
        Assert.Null(viewer.Error);
        return viewer;
    }

    /// <summary>
    /// Projects with the camera's current pose and drops the depth. The result goes stale once the
    /// camera moves, so take it just before the input that uses it.
    /// </summary>
    static Vector2 ScreenOf(ModelViewer viewer, Vector3 world)
    {
        var p = viewer.OrbitCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_click_hits_the_model_where_the_pointer_is_and_writes_one_line_with_its_figures()
    {
        using var files = new VoxFiles();
        string path = files.Write("box.vox", VoxFiles.Box(8, 8, 8));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path);
        var model = viewer.Models[0];
        // Taken before the tap, as the reference for the near side check at the end.
        var camera = viewer.OrbitCamera!.Transform.Position;

        host.Tap(ScreenOf(viewer, viewer.Target));
        Assert.True(HostClock.StepUntil(host, () => viewer.LastHit != null));

        // Strength 2 × 30: the 60 voxels nearest the picked point on the side facing the camera.
        Assert.Equal(512 - 60, viewer.VoxelCount);
        // 60 of 512 is 0.1171875, which the info text below rounds to 11.7%, with 512 - 60 = 452
        // voxels left.
        Assert.Equal(60f / 512f, viewer.DestroyedShare, 4);
        var hit = viewer.LastHit!.Value;
        Assert.Equal(60, hit.Removed);
        // A NaN already fails the comparison, but an infinite rebuild time would pass it, hence
        // the extra finite check.
        Assert.True(hit.RebuildMilliseconds >= hit.RemovalMilliseconds && double.IsFinite(hit.RebuildMilliseconds));
        // Single fails on no match and on two, so one click must log exactly one hit line.
        var line = Assert.Single(log.Messages(LogLevel.Info), l => l.Contains("Viewer hit:"));
        Assert.Contains("Viewer hit: mode 0 PassiveVoxelRemoval, strength 2.00, 60 voxels removed, removal ", line);
        Assert.Contains(" ms, new mesh shown after ", line);
        var mesh = model.meshFiler!.Transform;
        // The box starts solid, so an inactive cell is a removed one. Its flat index is unpacked
        // with the grid's width and height, then moved to world space, where the camera position
        // lives.
        var removed = Enumerable.Range(0, model.data.Blocks.Length).Where(i => !model.data.Blocks[i].active)
            .Select(i => mesh.TransformPoint(VoxelIndex.To3D(i, 8, 8))).ToArray();
        // Cells are centred on whole coordinates 0 to 7, so the middle of the box is 3.5 on each
        // axis.
        var centre = mesh.TransformPoint(new Vector3(3.5f));
        Assert.All(removed, p => Assert.True(Vector3.Distance(p, camera) < Vector3.Distance(centre, camera), $"{p} is on the far side"));
        Assert.Contains("452 voxels left, 11.7% destroyed", viewer.InfoText);
        Assert.Contains("last hit: 60 voxels in ", viewer.InfoText);
    }

    /// <summary>
    /// The two sizes sit on either side of the limit: 64 × 64 × 64 = 262,144 cells stay one mesh,
    /// and one more layer along x, 266,240 cells, is cut into chunks.
    /// </summary>
    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    public void Models_above_64_cubed_cells_are_cut_into_chunks_and_a_hit_rebuilds_its_chunks(int sizeX, bool chunked)
    {
        using var files = new VoxFiles();
        string path = files.Write("large.vox", VoxFiles.Box(sizeX, 64, 64));
        using var host = new HeadlessHost();
        var viewer = Open(host, path);
        var model = viewer.Models[0];
        Assert.Equal(chunked, model.IsChunked);
        int quads = viewer.QuadCount;

        host.Tap(ScreenOf(viewer, viewer.Target));
        Assert.True(HostClock.StepUntil(host, () => viewer.LastHit != null));
        Assert.Equal(60, viewer.LastHit!.Value.Removed);
        // The walls of the crater add more faces than the flat patch it replaces had, so a higher
        // count shows that the new mesh is in place.
        Assert.True(viewer.QuadCount > quads);
        // A model of one mesh rebuilds no chunks; a chunked one only those around the hit.
        Assert.InRange(model.LastRebuiltChunkCount, chunked ? 1 : 0, chunked ? 4 : 0);
    }

    [Fact]
    public void A_click_beside_the_model_or_a_drag_hits_nothing()
    {
        using var files = new VoxFiles();
        string path = files.Write("box.vox", VoxFiles.Box(4, 4, 4));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, path);
        var middle = ScreenOf(viewer, viewer.Target);

        host.Tap(new Vector2(5, 5));
        // The drag starts on the model's middle, where a tap would hit, so only the 60 pixels of
        // movement keep it from counting as a click.
        host.Drag(middle, middle + new Vector2(60, 0));
        // There is no event to wait for when nothing should happen. A few frames give a wrong hit
        // time to show, and HitsPending then rules out one still queued.
        host.Step(5);

        Assert.Null(viewer.LastHit);
        Assert.False(viewer.HitsPending);
        Assert.Equal(64, viewer.VoxelCount);
    }

    [Fact]
    public void Keys_choose_the_mode_the_strength_and_collapse_for_every_model()
    {
        using var files = new VoxFiles();
        // Two models, so that the checks over all models would catch a setting applied to the
        // first one only.
        string path = files.Write("two.vox", VoxFiles.Box(3, 3, 3), VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, path);

        // Digit1 comes last because its mode is the one the viewer starts in; pressed first, it
        // would pass even if the key did nothing.
        foreach (var (key, mode) in new[] { (Key.Digit2, VoxelObject.DestructionType.ActiveVoxelRemoval), (Key.Digit3, VoxelObject.DestructionType.FragmentationRemoval), (Key.Digit1, VoxelObject.DestructionType.PassiveVoxelRemoval) })
        {
            host.PressKey(key);
            Assert.Equal(mode, viewer.Mode);
            Assert.All(viewer.Models, m => Assert.Equal(mode, m.destructionType));
        }

        // A step multiplies or divides by 1.25: from 2, up gives 2.5, then two downs give 2 and
        // 1.6.
        host.PressKey(Key.Up);
        Assert.Equal(2.5f, viewer.Strength, 4);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        Assert.Equal(1.6f, viewer.Strength, 4);
        float distance = viewer.Distance;
        // Shift stays down through the frame that handles the scroll and is released only after
        // it. Two notches make two strength steps, 1.6 × 1.25 × 1.25 = 2.5, and the camera
        // distance must not change.
        host.Input.PressKey(Key.LeftShift).ScrollBy(2).NextFrame();
        host.Step();
        host.Input.ReleaseKey(Key.LeftShift).NextFrame();
        host.Step();
        Assert.Equal(2.5f, viewer.Strength, 4);
        Assert.Equal(distance, viewer.Distance);
        // Thirty steps from 2.5 would pass 2,000 without a bound, so the exact match shows that
        // the strength stops at the maximum.
        for (int i = 0; i < 30; i++) host.PressKey(Key.Up);
        Assert.Equal(ModelViewer.MaxStrength, viewer.Strength);

        host.PressKey(Key.C);
        Assert.True(viewer.Collapse);
        Assert.All(viewer.Models, m => Assert.True(m.collapse));
        Assert.Contains("collapse on", viewer.InfoText);
        // One budget object is shared, so debris from different models counts against the same
        // limit.
        Assert.All(viewer.Models, m => Assert.Same(viewer.Debris, m.debrisBudget));
    }

    [Fact]
    public void Mode_four_takes_the_fragments_from_the_file_next_to_the_model()
    {
        using var files = new VoxFiles();
        string path = files.Write("block.vox", VoxFiles.Box(4, 4, 4));
        // The 64 cells of the box are split by flat index into two lists of 32, and the 0 in the
        // path selects the file of the first model. The two fragments expected below are these two
        // lists.
        File.WriteAllText(FragmentFile.PathNextTo(path, 0)!, FragmentFile.Format([Enumerable.Range(0, 32).ToArray(), Enumerable.Range(32, 32).ToArray()]));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path);

        host.PressKey(Key.Digit4);
        Assert.True(HostClock.StepUntil(host, () => !viewer.PreparingFragments));

        Assert.Equal(2, viewer.Models[0].Fragments.Count);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Mode_four_without_a_file_carves_and_builds_off_the_frame_the_fragments_a_carving_at_once_gives()
    {
        using var files = new VoxFiles();
        string path = files.Write("block.vox", VoxFiles.Box(12, 12, 12));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path);
        var model = viewer.Models[0];
        // The carving at once, with the stream the viewer seeds for its first model.
        var grid = new VoxelData(model.data.Size, (Voxel[])model.data.Blocks.Clone());
        // Made before the key press, from a cloned cell array. The later equality needs the same
        // seed, radius range and order of random draws as the viewer's carving; a single extra
        // draw on either side can change the fragments.
        var expected = FragmentCarver.Carve(grid, model.destructionPFS.fragSphereRadiusMin, model.destructionPFS.fragSphereRadiusMax, new Rng.Stream(1).Range)!;

        host.PressKey(Key.Digit4);
        var said = new HashSet<string>();
        // The condition also samples the info text each time it runs, because the progress line is
        // gone once preparation ends.
        Assert.True(HostClock.StepUntil(host, () =>
        {
            var line = viewer.InfoText.Split('\n').FirstOrDefault(l => l.Contains("fragments... "));
            // Keeps only the words before the dots, so changing progress figures collapse into one
            // entry per stage.
            if (line != null) said.Add(line[..line.IndexOf("...")]);
            return !viewer.PreparingFragments;
        }));

        Assert.Equal(expected, model.Fragments.Select(t => t.SceneObject.GetComponent<VoxelFragment>()!.fragment.ToArray()));
        Assert.All(model.Fragments, t => Assert.False(t.SceneObject.ActiveSelf));
        // The corner says what is going on: looking for the file, carving, building the objects.
        Assert.NotEmpty(said);
        // A subset and not an equal set: a quick stage can begin and end between two samples and
        // go unseen.
        Assert.Subset(new HashSet<string> { "reading fragments", "carving fragments", "building fragments" }, said);
        Assert.DoesNotContain("fragments... ", viewer.InfoText);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_malformed_fragment_file_is_reported_and_the_model_is_carved_while_the_window_goes_on()
    {
        using var files = new VoxFiles();
        string path = files.Write("block.vox", VoxFiles.Box(6, 6, 6));
        // The first group is valid and the second has a letter for a number, so the file fails
        // only partway through.
        File.WriteAllText(FragmentFile.PathNextTo(path, 0)!, "0,1,2;3,x,5");
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path);

        host.PressKey(Key.Digit4);
        Assert.True(HostClock.StepUntil(host, () => !viewer.PreparingFragments));

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("block_0.txt", error);
        Assert.Contains("carved instead", error);
        Assert.True(viewer.Models[0].Fragments.Count > 1);
        // The carved fragments together hold 6 × 6 × 6 = 216 cells, the whole model, with nothing
        // left over from the file's valid first group.
        Assert.Equal(216, viewer.Models[0].Fragments.Sum(f => f.SceneObject.GetComponent<VoxelFragment>()!.fragment.Count));
    }

    [Fact]
    public void A_fragment_file_of_every_cell_of_a_nearly_empty_model_is_refused_and_its_two_voxels_are_carved()
    {
        // A 16³ model holding 2 voxels, and a file making each of its 4,096 cells a fragment.
        var model = new VoxModel(16, 16, 16);
        model.Voxels.Add(new VoxVoxel(0, 0, 0, 1));
        model.Voxels.Add(new VoxVoxel(15, 15, 15, 1));
        using var files = new VoxFiles();
        string path = files.Write("sparse.vox", model);
        // Single-cell lists of 0 to 4095 take 15,274 digits before any separators, far above the
        // 4,120 bytes allowed. The limit follows the voxel count, not the grid's 4,096 cells.
        File.WriteAllText(FragmentFile.PathNextTo(path, 0)!, FragmentFile.Format(Enumerable.Range(0, 4096).Select(i => new[] { i })));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path);

        host.PressKey(Key.Digit4);
        Assert.True(HostClock.StepUntil(host, () => !viewer.PreparingFragments));

        // 19 KB of fragments is more than a file for 2 voxels may hold: refused before it is read.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.EndsWith("sparse_0.txt' is larger than the 4120 bytes a fragment file of a model of 2 voxels may hold. The fragments are carved instead.", error);
        // The two voxels may share a fragment or get one each, but there must be at least one.
        Assert.InRange(viewer.Models[0].Fragments.Count, 1, 2);
    }

    [Theory]
    [InlineData(Key.Digit1)]
    [InlineData(Key.Digit3)]
    [InlineData(Key.Digit4)]
    public void R_puts_every_model_back_as_loaded(Key mode)
    {
        using var files = new VoxFiles();
        string path = files.Write("box.vox", VoxFiles.Box(6, 6, 6));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var viewer = Open(host, path);
        host.PressKey(mode);
        // Where the chosen mode prepares nothing, the condition already holds and the wait simply
        // ends.
        Assert.True(HostClock.StepUntil(host, () => !viewer.PreparingFragments));

        host.Tap(ScreenOf(viewer, viewer.Target));
        Assert.True(HostClock.StepUntil(host, () => viewer.LastHit != null));
        // Guards the test itself: without a real loss, finding 216 voxels after R would prove
        // nothing.
        Assert.True(viewer.VoxelCount < 216);

        host.PressKey(Key.R);
        Assert.True(HostClock.StepUntil(host, () => viewer.VoxelCount == 216));
        Assert.Equal(0f, viewer.DestroyedShare);
        Assert.All(viewer.Models, m => Assert.True(m.destructible));
    }

    [Fact]
    public void Debris_of_a_big_model_stays_near_the_hit_and_counts_in_the_corner()
    {
        // Debris mass comes from the grid's cell count: on 8,192 cells the default push alone would
        // send a cube off at 80 units a second.
        using var files = new VoxFiles();
        string path = files.Write("slab.vox", VoxFiles.Box(32, 32, 8));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, path);
        host.PressKey(Key.Digit2);

        host.Tap(ScreenOf(viewer, viewer.Target));
        Assert.True(HostClock.StepUntil(host, () => viewer.LastHit != null));
        // Gives the cubes time to fly, so that a push too strong for their mass would carry them
        // outside the distance checked below.
        host.Step(30);

        var cubes = host.Engine.Scenes.Active.AllObjects().Where(o => o.GetComponent<DebrisCube>() != null).ToList();
        Assert.Equal(60, cubes.Count);
        Assert.Equal(60, viewer.Debris.AliveCount);
        var model = viewer.Models[0].meshFiler!.SceneObject.GetComponent<Kiln.Rendering.MeshRenderer>()!.WorldBounds;
        // The allowed radius is the diagonal of the model's bounds, about 46 units for an unscaled
        // 32 × 32 × 8 slab.
        Assert.All(cubes, c => Assert.True(Vector3.Distance(c.Transform.Position, model.Center) < model.Size.Length(), $"debris at {c.Transform.Position}"));
        Assert.All(cubes, c => Assert.Equal(ModelViewer.DebrisMassPerCell, c.GetComponent<Kiln.Physics.Rigidbody>()!.Mass, 4));
        Assert.Contains("debris 60", viewer.InfoText);
    }

    [Fact]
    public void A_model_of_millions_of_faces_goes_without_a_collider_and_a_small_one_has_one()
    {
        // A 48³ checkerboard: 55,296 voxels and every face open, 331,776 faces.
        var checkers = new Kiln.Vox.VoxModel(48, 48, 48);
        // Neighbouring cells differ by one in a single coordinate, so their parity differs and no
        // two kept voxels share a face: 55,296 × 6 = 331,776.
        for (int z = 0; z < 48; z++)
            for (int y = 0; y < 48; y++)
                for (int x = 0; x < 48; x++)
                    if (((x + y + z) & 1) == 0) checkers.Voxels.Add(new Kiln.Vox.VoxVoxel((byte)x, (byte)y, (byte)z, 1));
        using var files = new VoxFiles();
        string path = files.Write("two.vox", VoxFiles.Box(4, 4, 4), checkers);
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, path);

        // Both models come from one file, so the choice is made per model. The test fixes the
        // limit only loosely, between the small box's 96 outer faces and the checkerboard's count.
        Assert.NotNull(viewer.Models[0].meshFiler!.GetComponent<Kiln.Physics.MeshCollider>());
        Assert.Null(viewer.Models[1].meshFiler!.GetComponent<Kiln.Physics.MeshCollider>());
    }

    [Fact]
    public void With_collapse_on_a_column_cut_through_loses_a_piece_and_the_corner_counts_it()
    {
        using var files = new VoxFiles();
        // A layer of the column has 9 voxels, so the 60 removed around the middle amount to more
        // than six layers, enough to part the 135 voxels into two ends.
        string path = files.Write("column.vox", VoxFiles.Box(3, 3, 15));
        using var host = new HeadlessHost(setup: files.Setup);
        var viewer = Open(host, path);
        host.PressKey(Key.C);

        host.Tap(ScreenOf(viewer, viewer.Target));
        Assert.True(HostClock.StepUntil(host, () => viewer.LastHit != null));
        // The hit alone leaves 135 - 60 = 75. Only a detached piece takes the count lower, and
        // that comes after the hit is reported, hence the second wait.
        Assert.True(HostClock.StepUntil(host, () => viewer.VoxelCount < 135 - 60));

        // The smaller half was cut off as a piece of its own; the model keeps the larger one.
        var pieces = host.Engine.Scenes.Active.AllObjects().Select(o => o.GetComponent<VoxelStruct>()).Where(p => p != null).ToList();
        Assert.NotEmpty(pieces);
        Assert.Equal(viewer.Models[0].GetVoxelCount(), viewer.VoxelCount);
    }
}
