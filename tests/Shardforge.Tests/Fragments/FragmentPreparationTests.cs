/*
 * Covers what a destructible VoxelObject of the fragment mode prepares while its model loads:
 * hidden fragment objects under a FragmentParent, read from the fragment file of the model or
 * carved when that is missing or refused. The tests write a model and often a fragment text into
 * VoxFiles, start a HeadlessHost with its Setup, call Load and step two frames before looking at
 * fragmentsT. Where messages matter, the log is captured before Load, as errors and warnings arise
 * during loading. The last tests work on prepared fragments: recalling them, removing them and
 * preparing them again.
 */
using System.Numerics;
using System.Text;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Fragments;

public class FragmentPreparationTests
{
    /// <summary>
    /// Adds a component that is destructible and in the fragment mode. The set callback runs last
    /// but before AddComponent, so it can override these defaults and loading sees the result. The
    /// model is not ready on return; the host has to be stepped first.
    /// </summary>
    static VoxelObject Load(string path, string name = "Model", Action<VoxelObject>? set = null)
    {
        var settings = new VoxelObject { path = path, destructible = true, destructionType = VoxelObject.DestructionType.PreCalculatedFragments };
        settings.destructionSS.collisionClip.Clear();
        set?.Invoke(settings);
        return new SceneObject(name).AddComponent(settings);
    }

    static void WriteText(VoxFiles files, string relative, string text) => files.WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Reads the indices back from the components in the order of the fragments, so comparisons
    /// cover the order of the fragments and of the voxels within them.
    /// </summary>
    static int[][] FragmentIndices(VoxelObject vo) =>
        vo.Fragments.Select(t => t.SceneObject.GetComponent<VoxelFragment>()!.fragment.ToArray()).ToArray();

    [Fact]
    public void A_fragment_file_gives_hidden_fragment_objects_with_mesh_collider_and_body()
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(4, 2, 2));
        // The three fragments hold 2 + 4 + 10 = 16 voxels, the whole 4x2x2 box. The final
        // semicolon must not make a fourth.
        WriteText(files, "box_0.txt", "0,1;2,3,6,7;4,5,8,9,10,11,12,13,14,15;");
        using var host = new HeadlessHost(setup: files.Setup);
        // Taken before loading, so the comparisons below cover the builders of the model as well
        // as those of its fragments.
        int live = NativeAllocations.LiveCount;
        using var log = Log.Capture();
        var vo = Load("box.vox");
        host.Step(2);

        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        var holder = Assert.Single(vo.meshFiler!.Transform.Children, c => c.Name == "FragmentParent");
        Assert.Same(holder, vo.fragmentParent);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        Assert.Equal([[0, 1], [2, 3, 6, 7], [4, 5, 8, 9, 10, 11, 12, 13, 14, 15]], FragmentIndices(vo));
        for (int n = 0; n < 3; n++)
        {
            var t = vo.fragmentsT![n];
            var fragment = t.SceneObject.GetComponent<VoxelFragment>()!;
            Assert.Equal("Model Fragment " + n, t.Name);
            Assert.Same(holder, t.Parent);
            Assert.False(t.SceneObject.ActiveSelf);
            Assert.Same(vo, fragment.voxOrigin);
            // Once its mesh exists, a fragment holds no builder any more.
            Assert.Null(fragment.builder);
            // The lowest coordinate on each axis. For fragment 1 with cells 2, 3, 6 and 7 that is
            // (2, 0, 0).
            var min = VoxelIndex.GetMinV3I(fragment.fragment.ToArray(), vo.length);
            // The fragment's origin is its lowest corner as the model's mesh object places it, so
            // its own mesh can start from zero.
            Assert.Equal(vo.meshFiler.Transform.TransformPoint(min), t.Position);
            Assert.Equal(t.Position, fragment.startPosition);
            // A quaternion and its negative are the same rotation, so the sign of the product is
            // ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, t.Rotation)) > 0.99999f);
            // A total mass of 10 is shared among the 16 cells: the fragments weigh 1.25, 2.5 and
            // 6.25.
            Assert.Equal(10f / 16 * fragment.fragment.Count, t.SceneObject.GetComponent<Rigidbody>()!.Mass, 5);

            var meshObject = Assert.Single(t.Children);
            Assert.Equal("VoxelModel 1", meshObject.Name);
            Assert.Equal(Vector3.Zero, meshObject.LocalPosition);
            var mesh = meshObject.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
            Assert.True(mesh.VertexCount > 0);
            var collider = meshObject.SceneObject.GetComponent<MeshCollider>()!;
            Assert.True(collider.Convex);
            // Collider and filter share one mesh object, so whoever replaces or releases the mesh
            // has to mind both.
            Assert.Same(mesh, collider.Mesh);
        }
        // Fragment 0 is two cells in a row: its own grid is at least 2 cells on every axis.
        Assert.Equal(new Int3(2, 2, 2), vo.fragmentsT![0].SceneObject.GetComponent<VoxelFragment>()!.length);
        // Cells 4 and 5 lie in the first layer and 8 to 15 fill the second, so this fragment spans
        // the whole box.
        Assert.Equal(new Int3(4, 2, 2), vo.fragmentsT![2].SceneObject.GetComponent<VoxelFragment>()!.length);
        // Fragment meshes are built and their builders released while the model is built.
        Assert.Equal(live, NativeAllocations.LiveCount);
        // The object goes at the next step. The unchanged count afterwards shows that destroying
        // it neither leaks nor releases twice.
        SceneObject.Destroy(vo.SceneObject);
        host.Step();
        Assert.Equal(live, NativeAllocations.LiveCount);
    }

    [Fact]
    public void Fragments_of_a_turned_and_scaled_model_lie_exactly_on_its_voxels()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(4, 3, 2));
        // Only 11 of the 24 cells are listed: a file may leave voxels out of every fragment.
        WriteText(files, "box_0.txt", "0,1,5;6,7,10,11,14,15,19,23");
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", set: v => v.objectScale = 2f);
        // Moved and turned before the first step, so the fragments have to follow the transform
        // the model has when they are made.
        vo.Transform.Position = new Vector3(4, 1, -3);
        vo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-1.05f, 0.2f, 0.1f);
        host.Step(2);

        Assert.Equal(2, vo.Fragments.Count);
        foreach (var t in vo.Fragments)
        {
            var fragment = t.SceneObject.GetComponent<VoxelFragment>()!;
            // Taken per axis, so it need not be a cell of the fragment: the second gives (2, 0,
            // 0), cell 2, which it does not hold.
            var min = VoxelIndex.GetMinV3I(fragment.fragment.ToArray(), vo.length);
            var meshObject = t.GetChild(0);
            // A corner of every fragment voxel, through the fragment's mesh object and through the model's.
            foreach (int index in fragment.fragment)
            {
                var cell = VoxelIndex.To3D(index, vo.length.X, vo.length.Y);
                // Cells count from the fragment's own corner here. Cell 15 is (3, 0, 1) in the
                // model and (1, 0, 1) in the second fragment, and both routes must end at one
                // point in the world.
                var viaFragment = meshObject.TransformPoint(cell - min + new Vector3(0.5f, -0.5f, 0.5f));
                var viaModel = vo.meshFiler!.Transform.TransformPoint(cell + new Vector3(0.5f, -0.5f, 0.5f));
                Assert.True(Vector3.Distance(viaFragment, viaModel) < 1e-4f, $"cell {index}: {viaFragment} against {viaModel}");
            }
        }
    }

    [Fact]
    public void Each_model_of_a_file_reads_the_fragment_file_of_its_number()
    {
        using var files = new VoxFiles();
        files.Write("pair.vox", VoxFiles.Box(2, 1, 1), VoxFiles.Box(3, 1, 1));
        WriteText(files, "pair_0.txt", "1;0");
        WriteText(files, "pair_1.txt", "2,1,0");
        using var host = new HeadlessHost(setup: files.Setup);
        var root = new SceneObject("Root");
        var vo = Load("pair.vox");
        // Under a common parent, the object made for the second model can be found as the next
        // child.
        vo.Transform.SetParent(root.Transform);
        host.Step(2);

        var further = root.Transform.Children[1].SceneObject.GetComponent<VoxelObject>()!;
        // The order of the file is kept, though the voxels are listed backwards.
        Assert.Equal([[1], [0]], FragmentIndices(vo));
        Assert.Equal([[2, 1, 0]], FragmentIndices(further));
        Assert.Equal("Model 2 Fragment 0", further.fragmentsT![0].Name);
    }

    /// <summary>
    /// One bad entry rejects the whole file: sound fragments ahead of it, such as "0,1" in the
    /// first case, are not kept. The error is the parser's message with a sentence added about the
    /// carving.
    /// </summary>
    [Theory]
    [InlineData("0,1;2,x;3", "Fragment file 'box_0.txt': entry 1 holds 'x', which is not an integer. The fragments are carved instead.")]
    [InlineData("0,1;3,16", "Fragment file 'box_0.txt': entry 1 holds the index 16, outside the grid of 16 cells (4x2x2). The fragments are carved instead.")]
    [InlineData("-3", "Fragment file 'box_0.txt': entry 0 holds the index -3, outside the grid of 16 cells (4x2x2). The fragments are carved instead.")]
    [InlineData("0,1;2;1", "Fragment file 'box_0.txt': entry 2 holds the index 1 a second time; each voxel may be in one fragment, once. The fragments are carved instead.")]
    [InlineData(";", "Fragment file 'box_0.txt' lists no fragments. The fragments are carved instead.")]
    public void A_malformed_fragment_file_is_reported_once_and_the_model_is_carved(string text, string error)
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(4, 2, 2));
        WriteText(files, "box_0.txt", text);
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var vo = Load("box.vox");
        host.Step(2);

        Assert.Equal([error], log.Messages(LogLevel.Error));
        // The warning about a missing file must not follow: the file was there and its error has
        // been reported.
        Assert.Empty(log.Messages(LogLevel.Warning));
        // Each of the 16 voxels is in exactly one carved fragment.
        Assert.Equal(Enumerable.Range(0, 16), FragmentIndices(vo).SelectMany(f => f).Order());
        Assert.All(vo.Fragments, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_file_of_one_cell_fragments_of_every_cell_of_a_nearly_empty_model_is_refused_and_the_voxels_are_carved()
    {
        // An 8³ model holding 2 voxels; the file makes every one of its 512 cells a fragment.
        var model = new Kiln.Vox.VoxModel(8, 8, 8);
        model.Voxels.Add(new Kiln.Vox.VoxVoxel(0, 0, 0, 1));
        model.Voxels.Add(new Kiln.Vox.VoxVoxel(7, 7, 7, 1));
        using var files = new VoxFiles();
        files.Write("sparse.vox", model);
        // The text takes 1937 bytes, below the 2 * 12 + 4096 = 4120 allowed for two voxels, so it
        // is the parser that refuses it and not the size limit.
        WriteText(files, "sparse_0.txt", FragmentFile.Format(Enumerable.Range(0, 512).Select(i => new[] { i })));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var vo = Load("sparse.vox");
        host.Step(2);

        // Mirrored in x, the file's first voxel is grid cell 7: cell 0 is empty.
        Assert.Equal(["Fragment file 'sparse_0.txt': entry 0 holds the index 0, an empty cell of the model; fragments may only hold its voxels. The fragments are carved instead."],
            log.Messages(LogLevel.Error));
        // Carved: one fragment per voxel at most, and the two voxels between them.
        Assert.InRange(vo.Fragments.Count, 1, 2);
        // Empty cells named by the refused file must not turn up in the fragments.
        Assert.Equal(2, FragmentIndices(vo).SelectMany(f => f).Count());
    }

    [Fact]
    public void A_fragment_file_larger_than_its_grid_allows_is_refused_unread()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(2, 1, 1));
        // 5003 bytes against the 4120 allowed. Spaces ahead of a number are legal, so the text
        // would pass if it were parsed.
        WriteText(files, "box_0.txt", "0;" + new string(' ', 5000) + "1");
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var vo = Load("box.vox");
        host.Step(2);

        Assert.Equal(["Fragment file 'box_0.txt' is larger than the 4120 bytes a fragment file of a model of 2 voxels may hold. The fragments are carved instead."],
            log.Messages(LogLevel.Error));
        Assert.NotEmpty(vo.Fragments);
    }

    [Fact]
    public void Without_a_fragment_file_the_model_is_carved_after_a_warning()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(6, 5, 4));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        // Carving draws from the shared generator. Seeding it here and again below gives both
        // carvings the same radii, provided that loading draws nothing else first.
        Rng.Seed(5);
        var vo = Load("box.vox");
        host.Step(2);

        Assert.Equal([VoxelObject.NoFragmentFileWarning], log.Messages(LogLevel.Warning));
        Rng.Seed(5);
        // The limits 2 and 5 are the default settings; changing those means changing them here.
        var expected = LiteralCarving.Carve(vo.data, 2f, 5f, Rng.Range)!;
        Assert.Equal(expected, FragmentIndices(vo));
        // Guards against a trivial match, such as one fragment holding everything.
        Assert.True(expected.Length > 3);
    }

    [Fact]
    public void A_carving_that_fails_leaves_the_model_without_fragments()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        // No fragment file is written, so the full cube is carved, and radii up to 0.5 make that
        // fail.
        var vo = Load("box.vox", set: v => { v.destructionPFS.fragSphereRadiusMin = 0; v.destructionPFS.fragSphereRadiusMax = 0.5f; });
        host.Step(2);

        Assert.Equal([FragmentCarver.OverflowMessage], log.Messages(LogLevel.Error));
        // Both fields stay null, with no empty holder left behind, while the mesh of the model is
        // built regardless.
        Assert.Null(vo.fragmentsT);
        Assert.Null(vo.fragmentParent);
        Assert.NotNull(vo.meshFiler!.Mesh);
    }

    /// <summary>
    /// Each case breaks one of the two conditions and keeps the other, so neither alone may lead to
    /// fragments.
    /// </summary>
    [Theory]
    [InlineData(false, VoxelObject.DestructionType.PreCalculatedFragments)]
    [InlineData(true, VoxelObject.DestructionType.FragmentationRemoval)]
    public void Only_destructible_objects_of_the_fragment_mode_prepare_fragments(bool destructible, VoxelObject.DestructionType type)
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        using var log = Log.Capture();
        var vo = Load("box.vox", set: v => { v.destructible = destructible; v.destructionType = type; });
        host.Step(2);

        Assert.Null(vo.fragmentsT);
        // A missing file is no cause for a warning when the object has no use for it.
        Assert.DoesNotContain(VoxelObject.NoFragmentFileWarning, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Recalled_fragments_go_back_in_line_with_the_model_after_its_pivot_moved()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(4, 4, 2));
        // The fragments hold 4, 2 and 26 of the 32 voxels. The test moves the second, whose corner
        // at (2, 0, 0) is not the model's origin, so a wrong offset would show.
        WriteText(files, "box_0.txt", "0,1,4,5;2,3;6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30,31");
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox", set: v => v.pivotType = VoxelObject.PivotType.Center);
        host.Step(2);
        var t = vo.fragmentsT![1];
        var min = VoxelIndex.GetMinV3I([2, 3], vo.length);
        // The pivot moved the mesh object after the fragments were made; they moved with it.
        Assert.Equal(vo.meshFiler!.Transform.TransformPoint(min), t.Position);

        // Imitates a release by hand, so that recalling is tested without a hit: the fragment is
        // active, without parent, moved and turned.
        t.SceneObject.SetActive(true);
        t.SetParent(null);
        t.Position += new Vector3(3, -7, 2);
        t.Rotation = Quaternion.CreateFromYawPitchRoll(1, 2, 3);
        vo.RecallFragments();

        Assert.Same(vo.fragmentParent, t.Parent);
        Assert.False(t.SceneObject.ActiveSelf);
        // Worked out from the mesh object's present transform, which already includes the moved
        // pivot.
        var back = vo.meshFiler.Transform.TransformPoint(min);
        Assert.True(Vector3.Distance(back, t.Position) < 1e-4f, $"{t.Position} should be {back}");
        Assert.True(Quaternion.Dot(Quaternion.Identity, t.Rotation) > 0.99999f);
    }

    [Fact]
    public void Fragments_can_be_removed_and_prepared_again()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(3, 3, 3));
        using var host = new HeadlessHost(setup: files.Setup);
        var vo = Load("box.vox");
        host.Step(2);
        // Keeps the old transforms at hand, as RemoveFragments empties the list of the object.
        var first = vo.fragmentsT!;
        Assert.NotEmpty(first);

        vo.RemoveFragments();
        // The list is empty at once, but the scene objects are checked after the next step, when
        // their destruction has taken effect.
        Assert.Empty(vo.Fragments);
        host.Step();
        Assert.All(first, t => Assert.True(t.SceneObject.IsDestroyed));
        Assert.DoesNotContain(vo.meshFiler!.Transform.Children, c => c.Name == "FragmentParent");

        vo.PrecalculateFragments(0);
        host.Step();
        Assert.NotEmpty(vo.Fragments);
        // One holder in all: the removed one must not linger beside the new one.
        Assert.Single(vo.meshFiler.Transform.Children, c => c.Name == "FragmentParent");
        // The 3x3x3 grid has indices 0 to 26, so 27 is the first outside. Fragments passed in
        // directly skip the file parser, so BuildFragments has to check the range itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => vo.BuildFragments([[0, 27]]));
    }
}
