using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Demo;

/// <summary>The watchtower comes down when its legs are cut away, whether right through or down to stilts.</summary>
[TestsInParallel]
public class DemoTowerTests
{
    /// <summary>Highest point of the tower: what still stands and everything that fell off it.</summary>
    static float TopOfTower(DemoHost demo)
    {
        float top = float.MinValue;
        foreach (var o in demo.Host.Engine.Scenes.Active.AllObjects())
        {
            if (!o.Name.StartsWith("Watchtower", StringComparison.Ordinal) || o.Transform.Parent != null) continue;
            foreach (var c in o.GetComponentsInChildren<MeshCollider>())
                if (c.Mesh is { VertexCount: > 0 }) top = MathF.Max(top, c.Bounds.Max.Y);
        }
        return top;
    }

    /// <summary>Every piece of the tower, still standing or fallen, inside the demo's ground and not flung off.</summary>
    static void AssertNothingFlew(DemoHost demo)
    {
        var pieces = demo.Host.Engine.Scenes.Active.AllObjects()
            .Where(o => o.Name.StartsWith("Watchtower", StringComparison.Ordinal) && o.Transform.Parent == null).ToList();
        Assert.NotEmpty(pieces);
        foreach (var o in pieces)
            Assert.True(o.Transform.Position.Length() < 40f && o.Transform.Position.Y > -1f, $"{o.Name} got to {o.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cutting_the_legs_brings_the_tower_down(bool stilts)
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        var tower = demo.Rig.Targets[2];
        var bounds = tower.meshFiler!.GetComponent<MeshCollider>()!.Bounds;
        float standing = TopOfTower(demo);
        Assert.True(standing > 9f, $"the tower stands {standing:F1} m high");
        if (stilts)
        {
            // One leg layer hacked away but for the voxel nearest each corner: it still hangs together.
            var size = tower.length;
            const int layer = 4;
            var blocks = tower.data.Blocks;
            var cells = new List<int>();
            for (int y = 0; y < size.Y; y++)
                for (int x = 0; x < size.X; x++)
                {
                    int i = x + size.X * (y + size.Y * layer);
                    if (blocks[i].active) cells.Add(i);
                }
            var corners = new[] { new Vector2(0, 0), new Vector2(size.X, 0), new Vector2(0, size.Y), new Vector2(size.X, size.Y) };
            foreach (var corner in corners)
                cells.Remove(cells.MinBy(i => Vector2.Distance(corner, new Vector2(i % size.X, i / size.X % size.Y))));
            int layerCount = cells.Count + 4;
            Assert.Equal(layerCount - 4, tower.RemoveCells(cells));
            // A pickaxe chip off the roof, as any hit, lets the tower feel it.
            tower.AddDestruction(1f, new Vector3(bounds.Center.X, bounds.Max.Y - 1.5f, bounds.Min.Z), -Vector3.UnitZ, 3f);
        }
        else
        {
            // Chunks cut all round the legs at knee height, as a player walking round with a pickaxe does.
            var centre = bounds.Center;
            for (int round = 0; round < 6; round++)
                for (int k = 0; k < 16; k++)
                {
                    float a = k * MathF.PI / 8f;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    tower.AddDestruction(2.5f, new Vector3(centre.X, 1f, centre.Z) + dir * 1.8f, dir, 3f);
                    demo.Host.Step(2);
                }
        }
        // The collapse check and the rebuilds run on workers: each frame runs after they finish, so frames are counted, not seconds.
        bool down = HostClock.StepUntil(demo.Host, () => TopOfTower(demo) < standing * 0.6f, 30);
        Assert.True(down, $"the tower still reaches {TopOfTower(demo):F1} m of its {standing:F1} m");
        // Brought down, not wiped out: what stood and what fell is still there (no mesh at all reads as the lowest top).
        Assert.True(TopOfTower(demo) > 0f, $"nothing of the tower is left: its top is at {TopOfTower(demo)}");
        demo.Host.RunSeconds(2f);
        AssertNothingFlew(demo);
    }
}
