/*
 * Follows a VoxelObject from its settings to the finished scene objects. Most tests write a VOX
 * file, add the component with its path and step the host, since the build runs during the steps
 * and not when the component is added; a few pass a parsed file straight to DrawVoxelFile. They
 * then inspect the child named "VoxelModel n", its mesh, collider and body, the voxel data and the
 * captured log. The cases cover several models in one file, missing or invalid input, empty models
 * and start-up settings.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Object;

public class VoxelObjectLoadingTests
{
    static VoxelObject Add(SceneObject obj, VoxelObject settings) => obj.AddComponent(settings);

    [Fact]
    public void Build_entire_gives_each_further_model_a_sibling_object_with_its_own_model()
    {
        using var files = new VoxFiles();
        files.Write("multi.vox", VoxFiles.Box(1, 1, 1), VoxFiles.Box(2, 1, 1), VoxFiles.Box(3, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        var level = new SceneObject("Level");
        var ground = new SceneObject("Ground", level.Transform);
        ground.Transform.LocalPosition = new Vector3(3, 1, 2);
        var onFull = new SceneEvent();
        // createCollider and scheduleParallel are set away from their defaults on purpose: the
        // siblings checked below show the defaults again, which proves these two are not copied.
        var vo = Add(ground, new VoxelObject { path = "multi.vox", createCollider = false, objectScale = 2, scheduleParallel = true, destructible = true, destructionType = VoxelObject.DestructionType.ActiveVoxelRemoval, onFullyDestructed = onFull });
        // Has to happen before the first step: without a SoundManager in the scene, the build logs
        // a warning about clips that are still listed.
        vo.destructionSS.collisionClip.Clear();
        host.Step(3);

        // The first model stays on the component's own object. Further ones go under the same
        // parent, numbered from 2.
        Assert.Equal(["Ground", "Ground 2", "Ground 3"], level.Transform.Children.Select(c => c.Name));
        Assert.Equal("VoxelModel 0", Assert.Single(ground.Transform.Children).Name);
        Assert.Equal(new Vector3(2), ground.Transform.LocalScale);
        Assert.Null(vo.meshFiler!.GetComponent<MeshCollider>());
        Assert.Equal(1, vo.GetVoxelCount());

        for (int i = 1; i <= 2; i++)
        {
            // i is both the child's place under the level and the zero-based model number. Model i
            // is a bar of i + 1 cells, which is how the voxel count tells the models apart.
            var sibling = level.Transform.Children[i];
            var further = sibling.SceneObject.GetComponent<VoxelObject>()!;
            Assert.Equal("VoxelModel " + i, Assert.Single(sibling.Children).Name);
            Assert.Same(sibling.GetChild(0).SceneObject, further.meshFiler!.SceneObject);
            Assert.Equal(i + 1, further.GetVoxelCount());
            Assert.NotNull(further.meshFiler.Mesh);
            // The siblings take the ground's world position and scale, so the models share one
            // origin.
            Assert.Equal(ground.Transform.Position, sibling.Position);
            Assert.Equal(new Vector3(2), sibling.LocalScale);
            // Copied settings, shared records and events; everything else at its defaults.
            Assert.True(further.notBuildOnStart);
            Assert.True(further.destructible);
            Assert.Equal(VoxelObject.DestructionType.ActiveVoxelRemoval, further.destructionType);
            Assert.Equal("multi.vox", further.path);
            // The same instances, not equal copies: a change made to these records through one
            // object is seen by the others.
            Assert.Same(vo.destructionGS, further.destructionGS);
            Assert.Same(vo.destructionSS, further.destructionSS);
            Assert.Same(onFull, further.onFullyDestructed);
            Assert.True(further.createCollider);
            Assert.NotNull(further.meshFiler.GetComponent<MeshCollider>());
            Assert.False(further.scheduleParallel);
        }
    }

    [Fact]
    public void Without_build_entire_only_the_chosen_model_is_built()
    {
        using var files = new VoxFiles();
        files.Write("multi.vox", VoxFiles.Box(1, 1, 1), VoxFiles.Box(2, 2, 1), VoxFiles.Box(3, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        var root = new SceneObject("Root");
        var obj = new SceneObject("Ground", root.Transform);
        // buildModel counts from zero, so 1 picks the 2×2×1 box.
        var vo = Add(obj, new VoxelObject { path = "multi.vox", buildEntire = false, buildModel = 1 });
        host.Step(3);

        Assert.Equal("VoxelModel 1", Assert.Single(obj.Transform.Children).Name);
        // The object has a parent here so that a sibling, had one been added, would be found.
        Assert.Single(root.Transform.Children);
        Assert.Equal(new Int3(2, 2, 1), vo.length);
        Assert.Equal(4, vo.GetVoxelCount());
        // Six sides with four corners each: the faces of neighbouring cells are merged. Unmerged,
        // the 16 exposed cell faces would need 64 vertices.
        Assert.Equal(24, vo.meshFiler!.Mesh!.VertexCount);
    }

    /// <summary>
    /// Three models are numbered 0 to 2, so these are the nearest numbers outside at either end.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_model_number_out_of_range_builds_nothing_and_says_nothing(int buildModel)
    {
        using var files = new VoxFiles();
        files.Write("multi.vox", VoxFiles.Box(1, 1, 1), VoxFiles.Box(2, 1, 1), VoxFiles.Box(3, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        var obj = new SceneObject("Ground");
        var vo = Add(obj, new VoxelObject { path = "multi.vox", buildEntire = false, buildModel = buildModel });
        using var log = Log.Capture();
        host.Step(2);

        Assert.Empty(obj.Transform.Children);
        Assert.Null(vo.meshFiler);
        // Covers every captured level, so a new warning for this case would fail the test.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_file_logs_the_warning_and_builds_nothing()
    {
        using var files = new VoxFiles();
        using var host = new HeadlessHost(setup: files.Setup);
        var obj = new SceneObject("Ground");
        var vo = Add(obj, new VoxelObject { path = "models/nowhere.vox" });
        using var log = Log.Capture();
        host.Step();

        // The path appears twice, first as it was set and then as it was looked up.
        Assert.Equal("File with path models/nowhere.vox not found! \n Checked path: models/nowhere.vox", Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.Empty(obj.Transform.Children);
        Assert.Null(vo.meshFiler);
    }

    [Fact]
    public void Not_build_on_start_leaves_the_object_alone()
    {
        using var files = new VoxFiles();
        files.Write("one.vox", VoxFiles.Box(1, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        var obj = new SceneObject("Ground");
        // destructionCount holds a value of its own so that the check below can tell whether
        // start-up touched the component's state.
        Add(obj, new VoxelObject { path = "one.vox", notBuildOnStart = true, destructionCount = 4 });
        host.Step(2);

        Assert.Empty(obj.Transform.Children);
        Assert.Equal(4, obj.GetComponent<VoxelObject>()!.destructionCount);
    }

    [Fact]
    public void A_voxel_outside_its_model_stops_that_model_before_its_mesh_is_built()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Ground");
        var vo = Add(obj, new VoxelObject { notBuildOnStart = true });
        // x = 2 lies outside a grid 2 wide, yet its flat index is 2 + 0·2 + 1·4 = 6, which is
        // below the 8 cells and belongs to (0, 1, 1). A range check on the flat index alone would
        // let it through and colour the wrong cell.
        var bad = new ParsedModel(new Vector3(2, 2, 2), [new ModelVoxel(new Vector3(0, 0, 0), new Color(255, 0, 0, 255)), new ModelVoxel(new Vector3(2, 0, 1), new Color(255, 0, 0, 255))]);
        using var log = Log.Capture();

        vo.DrawVoxelFile(new ParsedVoxFile([bad]));
        host.Step(3);

        // "Voxel: 1" is the place in the model's list, so the valid voxel before it was accepted.
        Assert.StartsWith("Error sorting Voxel Array! \n Voxel: 1, Array Position: 2/0/1", Assert.Single(log.Messages(LogLevel.Warning)));
        // The mesh object is made before the voxels are sorted into the grid, so it remains,
        // without a mesh or collider.
        Assert.Equal("VoxelModel 0", Assert.Single(obj.Transform.Children).Name);
        Assert.Null(vo.meshFiler!.Mesh);
        Assert.Null(vo.meshFiler.GetComponent<MeshCollider>());
        // Stopping early must not leave a builder behind.
        Assert.Equal(0, vo.LiveBuilderCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_model_takes_the_fully_destroyed_path(bool destroyWhenFullyDestroyed)
    {
        using var files = new VoxFiles();
        // The grid has a size but no voxels, so nothing is left to destroy from the start.
        files.Write("empty.vox", new Kiln.Vox.VoxModel(3, 3, 3));
        using var host = new HeadlessHost(setup: files.Setup);
        var obj = new SceneObject("Ground");
        int raised = 0;
        var onFull = new SceneEvent();
        // Counts the calls instead of setting a flag, so raising the event twice would fail too.
        onFull.AddListener(() => raised++);
        var vo = Add(obj, new VoxelObject { path = "empty.vox", destructible = true, destroyWhenFullyDestroyed = destroyWhenFullyDestroyed, onFullyDestructed = onFull });
        vo.destructionSS.collisionClip.Clear();
        host.Step(3);

        Assert.Equal(1, raised);
        Assert.Equal(destroyWhenFullyDestroyed, obj.IsDestroyed);
        Assert.Equal(0, vo.LiveBuilderCount);
        // When the object survives, it stops being destructible. Its collider component is still
        // there but has no mesh, so both shapes are gone together.
        if (!destroyWhenFullyDestroyed)
        {
            Assert.False(vo.destructible);
            Assert.Null(vo.meshFiler!.Mesh);
            Assert.Null(vo.meshFiler.GetComponent<MeshCollider>()!.Mesh);
        }
    }

    [Fact]
    public void The_mesh_object_stands_the_model_upright_and_carries_what_the_settings_ask_for()
    {
        using var files = new VoxFiles();
        // Only z is longer than one cell, which makes it the tower's height.
        files.Write("tower.vox", VoxFiles.Box(1, 1, 3));
        using var host = new HeadlessHost(setup: files.Setup);
        var material = new Material(Color.White);
        var obj = new SceneObject("Tower");
        var vo = Add(obj, new VoxelObject
        {
            path = "tower.vox", material = material, startWithPhysics = true, useConvexCollider = false, addVoxelCollider = true,
            collisionScale = 2.5f, totalMass = 7, drag = 0.3f, angularDrag = 0.4f, interpolation = RigidbodyInterpolation.None,
            collisionMode = CollisionDetectionMode.Continuous, constraints = RigidbodyConstraints.FreezeRotation,
        });
        host.Step(2);

        var meshObject = vo.meshFiler!.SceneObject;
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.5f), meshObject.Transform.LocalPosition);
        Assert.Equal(Vector3.One, meshObject.Transform.LocalScale);
        // The file's z axis (the tower's height) points up in the scene.
        var up = meshObject.Transform.TransformDirection(Vector3.UnitZ);
        // Compared with a tolerance, since turning a direction leaves small rounding errors.
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f, $"model z maps to {up}");
        var renderer = meshObject.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Equal(ShadowMode.TwoSided, renderer.CastShadows);
        // Convex although useConvexCollider is false: with startWithPhysics the collider is on an
        // object that also carries a Rigidbody.
        Assert.True(meshObject.GetComponent<MeshCollider>()!.Convex);
        Assert.Equal(2.5f, meshObject.GetComponent<VoxelCollider>()!.collisionScale);
        var body = meshObject.GetComponent<Rigidbody>()!;
        Assert.Equal((7f, 0.3f, 0.4f), (body.Mass, body.Drag, body.AngularDrag));
        Assert.Equal(RigidbodyInterpolation.None, body.Interpolation);
        Assert.Equal(CollisionDetectionMode.Continuous, body.CollisionDetection);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        Assert.True(vo.activeRb);
    }

    [Fact]
    public void Building_keeps_a_pristine_copy_counts_voxels_and_drops_clips_without_a_sound_manager()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(2, 3, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        var obj = new SceneObject("Box");
        var vo = Add(obj, new VoxelObject { path = "box.vox", isResetable = true, destroyDestructionPercentage = true, destructible = true });
        // Keeps hold of the list as it was before the build, for the last check.
        var clips = vo.destructionSS.collisionClip;
        using var log = Log.Capture();
        host.Step(2);

        Assert.Equal(12, vo.initialVoxelCount);
        Assert.Equal(vo.data.Size, vo.dataCopy.Size);
        // A separate array with equal contents: carving the live blocks must not reach the copy.
        Assert.NotSame(vo.data.Blocks, vo.dataCopy.Blocks);
        Assert.Equal(vo.data.Blocks, vo.dataCopy.Blocks);
        Assert.Equal((144, 72, 144, 144), vo.arrayLength);
        // Then the default fragment mode carves the model, which has no fragment file.
        Assert.Equal(["You are using collision clips, but there is no Sound Manager in the scene!", VoxelObject.NoFragmentFileWarning], log.Messages(LogLevel.Warning));
        // The record now has an empty list while the one taken earlier still holds its clip, so
        // the build replaces the list and does not clear it. Code that kept a reference to the old
        // list goes on seeing the clips.
        Assert.Empty(vo.destructionSS.collisionClip);
        Assert.Equal(["Destruction1"], clips);
    }

    [Fact]
    public void With_a_sound_manager_the_clips_stay()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(1, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        // Present in the scene before the host steps, since the build is what looks for it.
        new SceneObject("Sounds").AddComponent<SoundManager>();
        var vo = Add(new SceneObject("Box"), new VoxelObject { path = "box.vox", destructible = true });
        using var log = Log.Capture();
        host.Step(2);

        Assert.Equal(["Destruction1"], vo.destructionSS.collisionClip);
        // Only the default fragment mode's carving warns: the model has no fragment file.
        Assert.Equal([VoxelObject.NoFragmentFileWarning], log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// 2.5 gives 2 and 3.5 gives 4. Rounding halves up would turn 2.5 into 3, and cutting off the
    /// fraction would turn 3.5 into 3, so the two cases together rule out both.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(4f, 4)]
    public void The_grid_size_rounds_halves_to_even(float size, int expected)
    {
        using var host = new HeadlessHost();
        var vo = Add(new SceneObject("Box"), new VoxelObject { notBuildOnStart = true });
        vo.DrawVoxelFile(new ParsedVoxFile([new ParsedModel(new Vector3(size, 1, 1), [new ModelVoxel(Vector3.Zero, new Color(9, 9, 9, 255))])]));

        // Read without stepping the host: DrawVoxelFile sets the grid size before it returns.
        Assert.Equal(new Int3(expected, 1, 1), vo.length);
    }

    [Fact]
    public void Debug_writes_the_build_diagnostics()
    {
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(2, 3, 4));
        using var host = new HeadlessHost(setup: files.Setup);
        Add(new SceneObject("Box"), new VoxelObject { path = "box.vox", debug = true, loadingTime = 0 });
        using var log = Log.Capture();
        host.Step();

        // The list is compared whole, so the order and the absence of other info lines count too.
        // The box has six merged sides: 6·4 = 24 vertices, with one uv and one colour each, and
        // 6·2·3 = 36 for "triangles", which therefore counts indices and not triangles. With
        // loadingTime at 0, a single step reaches the last message.
        Assert.Equal(
            ["Reading Model...", "Drawing Model 0...", "Read Model Dimensions: 2/3/4", "Creating Mesh...",
             "Finished Building Mesh: verts 24, triangles 36, uvs 24, color 24"],
            log.Messages(LogLevel.Info));
    }
}
