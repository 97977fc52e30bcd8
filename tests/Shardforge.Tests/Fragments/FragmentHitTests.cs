/*
 * Drives VoxelObject.AddDestruction in the fragment mode and checks which fragments come loose,
 * what the model loses and how a hit ends. Most tests build a WallScene, work out the expected
 * fragments from their positions before the hit, call AddDestruction and let Settle step the host
 * until the work is done. A fragment counts as released once its scene object is active. There are
 * two ways to search: a job whose FragmentBuilder sits in the object's fragmentBuilder field while
 * it runs, and a direct scan when useJobFragmentation is off. Several tests interrupt or block the
 * job search, since a builder left in that field makes the next hit wait.
 */
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Physics;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Fragments;

/// <summary>Hits in the fragment mode on the demo's packaged wall, which ships with its fragment file.</summary>
public class FragmentHitTests
{
    const string WallPath = "models/demo/wall.vox";

    /// <summary>A headless host with the packaged wall as a destructible object of the fragment mode, built and shown.</summary>
    sealed class WallScene : IDisposable
    {
        public WallScene(Action<VoxelObject>? set = null)
        {
            Host = new HeadlessHost();
            AudioSettings.Backend = AudioBackend.Silent;
            // Capturing starts before the component is added, so messages logged while the model
            // loads are caught too.
            Log = Kiln.Log.Capture();
            var settings = new VoxelObject { path = WallPath, destructible = true, destructionType = VoxelObject.DestructionType.PreCalculatedFragments };
            settings.destructionSS.collisionClip.Clear();
            // Changes are made before AddComponent, so loading already sees them.
            set?.Invoke(settings);
            Wall = new SceneObject("Wall").AddComponent(settings);
            Events = new List<(Vector3, float)>();
            Wall.onDestruction = new SceneEvent<Vector3, float>();
            Wall.onDestruction.AddListener((p, s) => Events.Add((p, s)));
            // Waiting for the builders as well as the mesh gives tests a settled count of native
            // allocations to start from.
            if (!HostClock.StepUntil(Host, () => Wall.meshFiler?.Mesh != null && Wall.LiveBuilderCount == 0))
                throw new InvalidOperationException("the wall was not built");
        }

        public HeadlessHost Host { get; }
        public LogCapture Log { get; }
        public VoxelObject Wall { get; }
        public List<(Vector3, float)> Events { get; }

        public VoxelFragment Fragment(int n) => Wall.fragmentsT![n].SceneObject.GetComponent<VoxelFragment>()!;

        /// <summary>
        /// Prepared fragments are inactive, and a hit activates those it releases. The array keeps
        /// its entries, so a number stays valid after the release.
        /// </summary>
        public bool Released(int n) => Wall.fragmentsT![n].SceneObject.ActiveSelf;

        /// <summary>The fragments the search ranks first for a hit at <paramref name="point"/>: nearest first, ties to the lower number.</summary>
        public List<int> Nearest(Vector3 point, int count) => Enumerable.Range(0, Wall.fragmentsT!.Length)
            .OrderBy(n => Vector3.DistanceSquared(Wall.fragmentsT[n].Position, point)).ThenBy(n => n).Take(count).ToList();

        /// <summary>
        /// Steps frames until no hit is pending, no builder is live and no recalculation runs; one
        /// that was never started counts as done. It throws when that state is not reached, so a
        /// stuck hit fails here and not at a later assertion.
        /// </summary>
        public void Settle()
        {
            if (!HostClock.StepUntil(Host, () => Wall.destructionCount == 0 && Wall.LiveBuilderCount == 0 && Wall.recalculationI is not { IsRunning: true }))
                throw new InvalidOperationException("the destruction did not finish");
        }

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void The_shipped_fragment_file_is_loaded_and_covers_the_model()
    {
        using var scene = new WallScene();
        // Sorted and compared with the active indices, this shows that each voxel of the wall is
        // in exactly one fragment.
        var all = Enumerable.Range(0, scene.Wall.fragmentsT!.Length).SelectMany(n => scene.Fragment(n).fragment).Order().ToList();
        var active = Enumerable.Range(0, scene.Wall.data.Blocks.Length).Where(i => scene.Wall.data.Blocks[i].active);
        Assert.Equal(active, all);
        // The warning appears when the fragments had to be carved, so its absence shows that the
        // shipped file was used.
        Assert.DoesNotContain(VoxelObject.NoFragmentFileWarning, scene.Log.Messages(LogLevel.Warning));
        // Tests here release up to 16 fragments in two hits and need some left over.
        Assert.True(scene.Wall.fragmentsT.Length > 20);
    }

    /// <summary>
    /// Strength counts for 30 voxels a unit, divided by 3.5 and rounded down: 1 gives 8.57, so 8
    /// fragments, and 0.4 gives 12 / 3.5 = 3.43, so 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]   // 30 ÷ 3.5 fragments' worth
    [InlineData(0.4f, 3)]
    public void A_job_searched_hit_releases_the_nearest_fragments_with_their_voxels(float strength, int count)
    {
        using var allocations = new AllocationScope();
        using var scene = new WallScene();
        var vo = scene.Wall;
        // Taken once the wall stands, so the comparison at the end covers just what the hit
        // allocated.
        int live = NativeAllocations.LiveCount;
        var point = vo.fragmentsT![5].Position + new Vector3(0.3f, 0.1f, -0.2f);
        // Ranked before the hit, because released fragments are free bodies whose positions may
        // change.
        var expected = scene.Nearest(point, count);
        int voxelsBefore = vo.GetVoxelCount();

        vo.AddDestruction(strength, point, Vector3.UnitY);
        // The search starts within the call, before any frame has passed.
        Assert.NotNull(vo.fragmentBuilder);
        scene.Settle();

        Assert.Null(vo.fragmentBuilder);
        Assert.Equal(expected.Order(), Enumerable.Range(0, vo.fragmentsT.Length).Where(scene.Released));
        int released = 0;
        // The mass is spread over all cells of the grid, empty ones included, not over the voxels
        // alone.
        float voxelMass = vo.totalMass / (vo.length.X * vo.length.Y * vo.length.Z);
        foreach (int n in expected)
        {
            var fragment = scene.Fragment(n);
            // A released fragment hangs on no parent, so the model's transform no longer carries
            // it.
            Assert.Null(fragment.Transform.Parent);
            Assert.All(fragment.fragment, i => Assert.False(vo.data.Blocks[i].active));
            Assert.Equal(voxelMass * fragment.fragment.Count, fragment.GetComponent<Rigidbody>()!.Mass, 4);
            released += fragment.fragment.Count;
        }
        // The model loses exactly the voxels of the released fragments.
        Assert.Equal(voxelsBefore - released, vo.GetVoxelCount());
        Assert.Equal([(point, strength)], scene.Events);
        // One rebuild serves the whole hit, however many fragments it releases.
        Assert.Equal(1, vo.DestructionRebuildCount);
        Assert.Equal(live, NativeAllocations.LiveCount);
    }

    [Fact]
    public void A_job_searched_hit_ranks_only_the_fragments_still_held_so_a_quick_second_hit_at_one_spot_releases_the_next_ones()
    {
        using var scene = new WallScene();
        var vo = scene.Wall;
        var point = vo.fragmentsT![5].Position + new Vector3(0.3f, 0.1f, -0.2f);
        var first = scene.Nearest(point, 8);

        // No push: the released fragments stay where they were, within reach of the next hit.
        vo.AddDestruction(1f, point, Vector3.Zero);
        scene.Settle();
        Assert.Equal(first.Order(), Enumerable.Range(0, vo.fragmentsT.Length).Where(scene.Released));

        // Released fragments are left out before the eight are taken. They still lie nearest to
        // the point and would otherwise use up the whole count.
        var second = Enumerable.Range(0, vo.fragmentsT.Length).Where(n => !scene.Released(n))
            .OrderBy(n => Vector3.DistanceSquared(vo.fragmentsT[n].Position, point)).ThenBy(n => n).Take(8).ToList();
        vo.AddDestruction(1f, point, Vector3.Zero);
        scene.Settle();
        Assert.Equal(first.Concat(second).Order(), Enumerable.Range(0, vo.fragmentsT.Length).Where(scene.Released));
    }

    [Fact]
    public void The_direct_scan_releases_held_fragments_nearest_first_until_the_budget_is_spent()
    {
        using var scene = new WallScene(v => v.destructionPFS.useJobFragmentation = false);
        var vo = scene.Wall;
        var point = vo.fragmentsT![3].Position;
        // The complete ranking is taken before the first hit and filtered for the second, so
        // movement of released fragments cannot disturb it.
        var order = scene.Nearest(point, vo.fragmentsT.Length);
        // Whole fragments go, nearest first among the held ones, until the voxels' worth is reached.
        List<int> Spend(int voxels, List<int> held)
        {
            var taken = new List<int>();
            // The sum is tested before a fragment is taken, so the one that crosses the limit
            // still goes. With a budget of 12 and sizes 5, 4 and 6 the sums are 5, 9 and 15, and
            // all three are taken.
            for (int sum = 0, k = 0; sum < voxels; k++)
            {
                taken.Add(held[k]);
                sum += scene.Fragment(held[k]).fragment.Count;
            }
            return taken;
        }
        // Strength 2 is worth 2 * 30 = 60 voxels.
        var first = Spend(60, order);

        vo.AddDestruction(2f, point, Vector3.UnitY);
        scene.Settle();
        Assert.Equal(first.Order(), Enumerable.Range(0, vo.fragmentsT.Length).Where(scene.Released));

        // The next hit (12 voxels' worth) passes over the released ones.
        var second = Spend(12, order.Where(n => !first.Contains(n)).ToList());
        vo.AddDestruction(0.4f, point, Vector3.UnitY);
        scene.Settle();
        Assert.Equal(first.Concat(second).Order(), Enumerable.Range(0, vo.fragmentsT.Length).Where(scene.Released));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_with_no_fragment_in_reach_releases_nothing_but_ends_as_usual(bool job)
    {
        using var scene = new WallScene(v => v.destructionPFS.useJobFragmentation = job);
        var vo = scene.Wall;
        // Given in the model's own cells and turned into world space: 30 cells below its origin.
        var point = vo.meshFiler!.Transform.TransformPoint(new Vector3(16, -30, 8));
        int voxels = vo.GetVoxelCount();

        vo.AddDestruction(1f, point, Vector3.UnitY, overrideMax: 3f);
        scene.Settle();

        Assert.Equal(voxels, vo.GetVoxelCount());
        Assert.DoesNotContain(Enumerable.Range(0, vo.fragmentsT!.Length), scene.Released);
        // The event and the rebuild come even when nothing was released, so a listener cannot
        // conclude from the event that voxels are gone.
        Assert.Single(scene.Events);
        Assert.Equal(1, vo.DestructionRebuildCount);
    }

    [Fact]
    public void A_hit_that_finds_a_search_running_for_ten_frames_is_abandoned()
    {
        using var scene = new WallScene();
        var vo = scene.Wall;
        // A search that nobody finishes, as a reset used to leave behind.
        using var stuck = new FragmentBuilder(vo.fragmentsT!, 1, Vector3.Zero);
        // With this in the field, the next hit takes a search to be under way and waits for it.
        vo.fragmentBuilder = stuck;
        int voxels = vo.GetVoxelCount();

        vo.AddDestruction(1f, vo.fragmentsT![0].Position, Vector3.UnitY);
        // It waits nine frames; after the tenth wait it gives up.
        scene.Host.Step(9);
        // Still pending after nine frames; the tenth, stepped next, ends it.
        Assert.Equal(1, vo.destructionCount);
        scene.Host.Step();
        Assert.Equal(0, vo.destructionCount);
        scene.Settle();

        Assert.Equal(voxels, vo.GetVoxelCount());
        // Unlike a hit that finds nothing in reach, an abandoned one raises no event, though the
        // model is rebuilt once all the same.
        Assert.Empty(scene.Events);
        Assert.Equal(1, vo.DestructionRebuildCount);
        // The hit leaves a builder it did not start in place; here the test disposes of it.
        Assert.Same(stuck, vo.fragmentBuilder);
    }

    [Fact]
    public void Releasing_the_jobs_during_a_running_search_clears_it_so_the_next_hit_need_not_wait()
    {
        using var allocations = new AllocationScope();
        using var scene = new WallScene();
        var vo = scene.Wall;
        int live = NativeAllocations.LiveCount;
        var point = vo.fragmentsT![2].Position;

        vo.AddDestruction(1f, point, Vector3.UnitY);
        // The search runs while the hit waits its frame; a reset stops the hit and releases the jobs.
        var running = vo.fragmentBuilder;
        // Kept in a local, because the field is cleared and the builder's disposal is checked
        // afterwards.
        Assert.NotNull(running);
        // The waiting hit is stopped before its builder is released, so it cannot resume with a
        // disposed one. It no longer counts itself off either, hence the counter set by hand,
        // without which Settle would never be satisfied.
        vo.StopAllRoutines();
        vo.ForceJobDispose();
        vo.destructionCount = 0;
        Assert.Null(vo.fragmentBuilder);
        Assert.True(running!.IsDisposed);
        Assert.Equal(live, NativeAllocations.LiveCount);

        vo.AddDestruction(1f, point, Vector3.UnitY);
        // A single frame must do: a hit that found an old builder would still be waiting.
        scene.Host.Step();
        Assert.Contains(Enumerable.Range(0, vo.fragmentsT!.Length), scene.Released);
        scene.Settle();
        // Only the second hit reports; the stopped one raised nothing.
        Assert.Single(scene.Events);
    }

    [Fact]
    public void A_reset_during_a_running_search_recalls_the_fragments_and_the_next_hit_releases_at_once()
    {
        using var scene = new WallScene(v => v.isResetable = true);
        var vo = scene.Wall;
        int voxels = vo.GetVoxelCount();
        var point = vo.fragmentsT![4].Position;
        vo.AddDestruction(1f, point, Vector3.UnitY);
        scene.Settle();
        var released = Enumerable.Range(0, vo.fragmentsT.Length).Where(scene.Released).ToList();
        Assert.NotEmpty(released);
        // Gives the released fragments, pushed upwards, some frames to move away before the reset
        // has to bring them back.
        scene.Host.Step(5);

        vo.AddDestruction(1f, point, Vector3.UnitY);
        Assert.NotNull(vo.fragmentBuilder);
        // The reset comes while the second hit's search is running, so it must clear the builder
        // as well as restore voxels and fragments.
        vo.ResetModel(true);

        Assert.Null(vo.fragmentBuilder);
        Assert.Equal(voxels, vo.GetVoxelCount());
        foreach (int n in released)
        {
            var t = vo.fragmentsT[n];
            Assert.Same(vo.fragmentParent, t.Parent);
            Assert.False(t.SceneObject.ActiveSelf);
            // Compared within a tolerance, as the way back goes through floating-point transforms.
            Assert.True(Vector3.Distance(t.Position, scene.Fragment(n).startPosition) < 1e-4f);
        }

        // Drops what the earlier hit recorded, so that the last assertion counts one hit.
        scene.Events.Clear();
        vo.AddDestruction(1f, point, Vector3.UnitY);
        scene.Host.Step();
        // With voxels and fragments back in place, the same hit must pick the same fragments as
        // the first time, and after just one frame.
        Assert.Equal(released, Enumerable.Range(0, vo.fragmentsT.Length).Where(scene.Released));
        scene.Settle();
        Assert.Single(scene.Events);
    }

    [Fact]
    public void An_object_whose_carving_failed_takes_hits_without_fragments()
    {
        using var files = new VoxFiles();
        files.Write("cube.vox", VoxFiles.Box(2, 2, 2));
        using var host = new HeadlessHost(setup: files.Setup);
        AudioSettings.Backend = AudioBackend.Silent;
        // There is no fragment file, so the cube is carved. Radii of at most 0.5 on a full grid
        // make that carving fail.
        var vo = new SceneObject("Cube").AddComponent(new VoxelObject
        {
            path = "cube.vox", destructible = true, destructionType = VoxelObject.DestructionType.PreCalculatedFragments,
            destructionPFS = new DestructionPreFragmentSettings { fragSphereRadiusMin = 0, fragSphereRadiusMax = 0.5f },
        });
        vo.destructionSS.collisionClip.Clear();
        int hits = 0;
        vo.onDestruction = new SceneEvent<Vector3, float>();
        vo.onDestruction.AddListener((_, _) => hits++);
        host.Step(3);
        // Confirms the starting point of the test: fragmentsT stays null after a failed carving,
        // which AddDestruction has to cope with.
        Assert.Null(vo.fragmentsT);

        vo.AddDestruction(1f, vo.Transform.Position, Vector3.UnitY);
        Assert.True(HostClock.StepUntil(host, () => vo.destructionCount == 0));
        // The hit ends and reports as usual but takes none of the 8 voxels.
        Assert.Equal(1, hits);
        Assert.Equal(8, vo.GetVoxelCount());
    }
}
