using Kiln;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Demo;

/// <summary>The old wall, which breaks into prepared fragments: what a blast leaves standing on nothing falls.</summary>
public class DemoWallTests
{
    /// <summary>Cells of the wall's grid in layers <paramref name="low"/> to <paramref name="high"/> (the upright z) and columns <paramref name="fromX"/> to <paramref name="toX"/>.</summary>
    static List<int> Cells(VoxelObject wall, int low, int high, int fromX, int toX)
    {
        var s = wall.length;
        var cells = new List<int>();
        for (int z = low; z <= high; z++)
            for (int y = 0; y < s.Y; y++)
                for (int x = fromX; x <= toX; x++)
                    cells.Add(x + s.X * (y + s.Y * z));
        return cells;
    }

    static bool Held(Transform t) => !t.SceneObject.IsDestroyed && !t.SceneObject.ActiveInHierarchy;

    static int Layer(VoxelObject wall, int cell) => cell / (wall.length.X * wall.length.Y);

    [Theory]
    // A band blown out of the whole width: all above it hangs on nothing and comes down, the foot stays.
    [InlineData(6, 8, 0, 31, true)]
    // A hole through the middle: the wall still stands round it, nothing else goes.
    [InlineData(8, 8, 15, 16, false)]
    public void What_a_blast_leaves_standing_on_nothing_falls_and_the_rest_stays(int low, int high, int fromX, int toX, bool cutsOff)
    {
        using var demo = new DemoHost();
        var wall = demo.Rig.Targets[3];
        Assert.Equal(VoxelObject.DestructionType.PreCalculatedFragments, wall.destructionType);
        demo.Host.Step(2);
        var fragments = wall.Fragments;
        var blast = Cells(wall, low, high, fromX, toX).ToHashSet();
        // The fragments the blast takes, and those entirely above it, with where they are now.
        var hit = fragments.Where(t => t.SceneObject.GetComponent<VoxelFragment>()!.fragment.Any(blast.Contains)).ToList();
        var above = fragments.Except(hit)
            .Where(t => t.SceneObject.GetComponent<VoxelFragment>()!.fragment.All(c => Layer(wall, c) > high))
            .ToDictionary(t => t, t => t.Position.Y);
        Assert.NotEmpty(hit);
        Assert.NotEmpty(above);

        Assert.Equal(hit.Count, wall.ReleaseFragmentsAt(blast.ToList()));
        demo.Host.RunSeconds(3f);

        var footing = wall.SceneObject.GetComponent<Demo_Footing>()!;
        var blocks = wall.data.Blocks;
        var standing = Enumerable.Range(0, blocks.Length).Where(i => blocks[i].active).ToList();
        Assert.Contains(standing, c => Layer(wall, c) < low);
        if (cutsOff)
        {
            Assert.DoesNotContain(standing, c => Layer(wall, c) > high);
            Assert.True(footing.Drops > 0);
            foreach (var (t, y) in above)
            {
                Assert.False(Held(t), $"{t.SceneObject.Name} stayed in the wall above the gap");
                Assert.True(t.Position.Y < y - 0.5f, $"{t.SceneObject.Name} hangs at {t.Position.Y:F2} m, it was at {y:F2} m");
            }
        }
        else
        {
            Assert.Equal(0, footing.Drops);
            Assert.All(fragments.Except(hit), t => Assert.True(Held(t), $"{t.SceneObject.Name} fell out of a standing wall"));
        }
    }
}
