using Kiln;
using Kiln.Physics;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Demo;

/// <summary>The demo's standing models: what a blast leaves standing on nothing falls, the rest stays.</summary>
public class DemoWallTests
{
    /// <summary>Cells of the model's grid in layers <paramref name="low"/> to <paramref name="high"/> (the upright z) and columns <paramref name="fromX"/> to <paramref name="toX"/>.</summary>
    static List<int> Cells(VoxelObject model, int low, int high, int fromX, int toX)
    {
        var s = model.length;
        var cells = new List<int>();
        for (int z = low; z <= high; z++)
            for (int y = 0; y < s.Y; y++)
                for (int x = fromX; x <= toX; x++)
                    cells.Add(x + s.X * (y + s.Y * z));
        return cells;
    }

    static bool Held(Transform t) => !t.SceneObject.IsDestroyed && !t.SceneObject.ActiveInHierarchy;

    static int Layer(VoxelObject model, int cell) => cell / (model.length.X * model.length.Y);

    [Theory]
    // The old wall, which breaks into prepared fragments. A band blown out of its whole width:
    // all above it hangs on nothing and comes down, the foot stays.
    [InlineData(3, 6, 8, 0, 31, true)]
    // A hole through its middle: the wall still stands round it, nothing else goes.
    [InlineData(3, 8, 8, 15, 16, false)]
    // The ruin, whose voxels vanish: a band through it, and what stood on the band falls as pieces.
    [InlineData(0, 5, 6, 0, 25, true)]
    public void What_a_blast_leaves_standing_on_nothing_falls_and_the_rest_stays(int target, int low, int high, int fromX, int toX, bool cutsOff)
    {
        using var demo = new DemoHost();
        var model = demo.Rig.Targets[target];
        demo.Host.Step(2);
        // Built whole, every model stands: its parts that touch only by edges or corners hold on.
        Assert.Empty(Demo_Footing.Unsupported(model, 0));
        var fragments = model.Fragments;
        var blast = Cells(model, low, high, fromX, toX).ToHashSet();
        // The fragments the blast takes, and those entirely above it, with where they are now.
        var hit = fragments.Where(t => t.SceneObject.GetComponent<VoxelFragment>()!.fragment.Any(blast.Contains)).ToList();
        var above = fragments.Except(hit)
            .Where(t => t.SceneObject.GetComponent<VoxelFragment>()!.fragment.All(c => Layer(model, c) > high))
            .ToDictionary(t => t, t => t.Position.Y);
        bool prepared = model.destructionType == VoxelObject.DestructionType.PreCalculatedFragments;
        int aboveVoxels = model.data.Blocks.Where((b, i) => b.active && Layer(model, i) > high).Count();
        if (prepared)
        {
            Assert.NotEmpty(above);
            Assert.Equal(hit.Count, model.ReleaseFragmentsAt(blast.ToList()));
        }
        else
        {
            Assert.True(model.RemoveCells(blast.ToList()) > 0);
        }
        // Three seconds of frames, each after the workers' part of the last (the rebuilds the footing
        // waits for, the colliders the falling parts land on), so a busy machine plays the same fall.
        demo.Host.StepSettled((int)MathF.Ceiling(3f / demo.Host.FrameTime));

        var footing = model.SceneObject.GetComponent<Demo_Footing>()!;
        var blocks = model.data.Blocks;
        var standing = Enumerable.Range(0, blocks.Length).Where(i => blocks[i].active).ToList();
        Assert.Contains(standing, c => Layer(model, c) < low);
        if (cutsOff)
        {
            Assert.DoesNotContain(standing, c => Layer(model, c) > high);
            Assert.True(footing.Drops > 0);
            foreach (var (t, y) in above)
            {
                Assert.False(Held(t), $"{t.SceneObject.Name} stayed in the wall above the gap");
                Assert.True(t.Position.Y < y - 0.5f, $"{t.SceneObject.Name} hangs at {t.Position.Y:F2} m, it was at {y:F2} m");
            }
            if (!prepared)
            {
                // What stood above the band came down as pieces of its voxels, onto what is left.
                var pieces = demo.Host.Engine.Scenes.Active.RootObjects
                    .Where(o => o.Name == model.SceneObject.Name + " Fragment Collapsed" && !o.IsDestroyed).ToList();
                Assert.NotEmpty(pieces);
                Assert.Equal(aboveVoxels, pieces.Sum(p => (int)MathF.Round(p.GetComponent<Rigidbody>()!.Mass / (model.totalMass / blocks.Length))));
                float gapTop = model.meshFiler!.Transform.TransformPoint(new System.Numerics.Vector3(0, 0, high + 0.5f)).Y;
                foreach (var p in pieces)
                {
                    var bounds = p.GetComponentInChildren<MeshCollider>()!.Bounds;
                    Assert.True(bounds.Min.Y < gapTop, $"a piece's foot hangs at {bounds.Min.Y:F2} m, above the gap's top at {gapTop:F2} m");
                }
            }
        }
        else
        {
            Assert.Equal(0, footing.Drops);
            Assert.All(fragments.Except(hit), t => Assert.True(Held(t), $"{t.SceneObject.Name} fell out of a standing wall"));
        }
    }
}
