/*
 * Compares fragments built in steps with those built in one call, and checks that a model keeps
 * its old fragments until the new set is complete. Load makes a model from a small box file,
 * StartFragmentBuild returns a build that the test drives through Step between frames, and
 * Describe flattens each finished fragment to text for comparison. Models need a few host frames
 * after loading before their grid is carved. Both tests end by destroying the models and comparing
 * native allocations with the count taken before loading.
 */
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Fragments;

/// <summary>Fragments built a few a frame: the same objects as built at once, and the model in use meanwhile.</summary>
public class FragmentBuildTests
{
    /// <summary>
    /// Use names of equal length that differ in the first character alone, as the comparison of
    /// descriptions cuts off just that one.
    /// </summary>
    static VoxelObject Load(string name) => new SceneObject(name).AddComponent(new VoxelObject
    {
        path = "box.vox",
        destructible = true,
        // Built plain, so its build carves nothing; the fragments come below.
        destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
    });

    /// <summary>What a fragment object is made of: name, cells, place, body mass and mesh.</summary>
    static string Describe(Transform t)
    {
        var fragment = t.SceneObject.GetComponent<VoxelFragment>()!;
        // Fragments wait switched off until a hit releases them, so the search has to include
        // inactive objects.
        var mesh = t.SceneObject.GetComponentInChildren<MeshFilter>(includeInactive: true)!.Mesh!;
        var collider = t.SceneObject.GetComponentInChildren<MeshCollider>(includeInactive: true)!;
        return $"{t.Name} [{string.Join(",", fragment.fragment)}] at {t.LocalPosition} active {t.SceneObject.ActiveSelf} mass {t.SceneObject.GetComponent<Rigidbody>()!.Mass} "
            + $"mesh {string.Join(" ", mesh.Vertices)} / {string.Join(",", mesh.Indices)} convex {collider.Convex} hull {collider.HullPointLimit} {collider.HullInset}";
    }

    [Fact]
    public void Fragments_built_a_few_a_frame_are_those_built_at_once_and_the_model_keeps_its_own_until_the_last_is_made()
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(8, 8, 8));
        using var host = new HeadlessHost(setup: files.Setup);
        int live = NativeAllocations.LiveCount;
        var atOnce = Load("A");
        var spread = Load("B");
        host.Step(3);
        // Carved once, with a fixed seed, and given to both models. They come from the same file,
        // so the cell indices fit either grid.
        var carved = FragmentCarver.Carve(atOnce.data, 1f, 2f, new Rng.Stream(7).Range)!;
        Assert.True(carved.Length > 20, $"{carved.Length} fragments");
        atOnce.BuildFragments(carved);
        // A single fragment of its own, easily told from the carved set, shows which of the two
        // the model is using.
        spread.BuildFragments([[0]]);
        var before = spread.Fragments.ToArray();

        var build = spread.StartFragmentBuild(carved);
        int frames = 0;
        // No time at all: each step still makes a batch, at least one fragment.
        while (!build.Step(0))
        {
            // The swap comes all at once at the end: while Step returns false the model must still
            // show its old fragment and nothing of the new set.
            Assert.Same(before[0], Assert.Single(spread.Fragments));
            Assert.InRange(build.Progress, 0f, 1f);
            host.Step();
            frames++;
        }
        host.Step();

        // Shows the work really was spread out; a build finished in its first step would pass the
        // other checks as well.
        Assert.True(frames > 10, $"built in {frames} frames");
        Assert.True(build.IsCompleted);
        Assert.Equal(carved.Length, build.Made);
        Assert.True(before[0].SceneObject.IsDestroyed);
        // The old parent object must have gone with its fragment, leaving the new one alone.
        Assert.Single(spread.meshFiler!.Transform.Children, c => c.Name == "FragmentParent");
        // The first character of each name tells model A from B, so it is dropped before
        // comparing. Order counts too.
        Assert.Equal(atOnce.Fragments.Select(Describe).Select(d => d[1..]), spread.Fragments.Select(Describe).Select(d => d[1..]));
        // A builder still attached would mean a mesh job not yet taken over.
        Assert.All(spread.Fragments, t => Assert.Null(t.SceneObject.GetComponent<VoxelFragment>()!.builder));

        // A hit releases them as it does those built at once.
        spread.destructionType = VoxelObject.DestructionType.PreCalculatedFragments;
        spread.AddDestruction(2f, spread.meshFiler.Transform.TransformPoint(new Vector3(4, 4, 7)), Vector3.UnitY);
        Assert.True(HostClock.StepUntil(host, () => spread.Fragments.Any(t => t.SceneObject.ActiveSelf)));
        SceneObject.Destroy(atOnce.SceneObject);
        SceneObject.Destroy(spread.SceneObject);
        host.Step(2);
        Assert.Equal(live, NativeAllocations.LiveCount);
    }

    [Fact]
    public void A_cancelled_build_leaves_the_model_its_fragments_and_nothing_running()
    {
        using var allocations = new AllocationScope();
        using var files = new VoxFiles();
        files.Write("box.vox", VoxFiles.Box(8, 8, 8));
        using var host = new HeadlessHost(setup: files.Setup);
        int live = NativeAllocations.LiveCount;
        var vo = Load("A");
        host.Step(3);
        // Two fragments of its own, which must survive the cancelled build as the same objects in
        // the same order.
        vo.BuildFragments([[0], [1]]);
        var own = vo.Fragments.ToArray();

        var build = vo.StartFragmentBuild(FragmentCarver.Carve(vo.data, 1f, 2f, new Rng.Stream(7).Range)!);
        // Each step makes at least one fragment even with no time, so there is partial work for
        // Cancel to throw away.
        build.Step(0);
        build.Step(0);
        build.Cancel();
        host.Step(2);

        Assert.True(build.IsCancelled);
        // Even unlimited time must not bring a cancelled build to completion.
        Assert.False(build.Step(double.PositiveInfinity));
        Assert.Equal(own, vo.Fragments);
        // The parent left is the model's own, so the half-built set has been removed from the
        // scene.
        Assert.Single(vo.meshFiler!.Transform.Children, c => c.Name == "FragmentParent");
        SceneObject.Destroy(vo.SceneObject);
        host.Step(2);
        Assert.Equal(live, NativeAllocations.LiveCount);
    }
}
