using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;

namespace Forgerun.Tests.Levels;

/// <summary>The trees and rocks beside the track: what a wide window sees next to the run.</summary>
public class RoadsideTests
{
    [Fact]
    public void Every_level_has_scenery_on_both_sides_clear_of_the_band_and_placed_without_touching_the_games_random_numbers()
    {
        using var g = new GameHost();
        var layouts = LevelFiles.Load();
        Assert.NotEmpty(layouts);
        foreach (var layout in layouts)
        {
            Rng.Seed(7);
            float expected = Rng.Value;
            Rng.Seed(7);
            var mesh = LevelBuilder.RoadsideMesh(layout, -12f, LevelBuilder.EndZ(layout) + 60f);
            Assert.Equal(expected, Rng.Value);

            var xs = mesh.VertexData.ToArray().Select(v => v.X).ToList();
            Assert.Contains(xs, x => x < -LevelBuilder.RoadsideInner);
            Assert.Contains(xs, x => x > LevelBuilder.RoadsideInner);
            // Boxes turn about their centres, so corners reach a little inside the inner line; never onto the band or the kerbs.
            Assert.DoesNotContain(xs, x => MathF.Abs(x) < Ore.BandX * -1f + 1.2f);
            // The same layout gives the same countryside every time.
            Assert.Equal(mesh.VertexData.ToArray(), LevelBuilder.RoadsideMesh(layout, -12f, LevelBuilder.EndZ(layout) + 60f).VertexData.ToArray());
        }

        var roadside = Engine.Current.Scenes.Active.AllObjects().Single(o => o.Name == "Roadside" && o.ActiveInHierarchy);
        Assert.True(roadside.GetComponent<MeshFilter>()!.Mesh!.TriangleCount > 100);
        Assert.Equal(ShadowMode.Off, roadside.GetComponent<MeshRenderer>()!.CastShadows);
    }
}
