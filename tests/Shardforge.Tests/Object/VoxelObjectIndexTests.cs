/*
 * Checks the conversions between grid cells and flat indices, and the per-axis minimum over a set
 * of cells, on a 3×2×2 grid.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Xunit;

namespace Shardforge.Tests.Object;

public class VoxelObjectIndexTests
{
    [Fact]
    public void Index_maths_uses_the_objects_grid_size()
    {
        using var host = new HeadlessHost();
        var vo = new SceneObject("Grid").AddComponent(new VoxelObject { notBuildOnStart = true, length = new Int3(3, 2, 2) });
        var red = new Color(255, 0, 0, 255);

        // x runs fastest, then y, then z: 2 + 1·3 + 1·3·2 = 11.
        Assert.Equal(11, vo.To1D(new Vector3(2, 1, 1)));
        Assert.Equal(new Vector3(2, 1, 1), vo.To3D(11, 3, 2));
        Assert.Equal(new Vector3(0, 1, 0), vo.GetMinV3([new ModelVoxel(new Vector3(2, 1, 1), red), new ModelVoxel(new Vector3(0, 3, 0), red)]));
        // The indices are cells (2, 1, 1), (1, 1, 0) and (1, 0, 0); the minimum is taken axis by
        // axis.
        Assert.Equal(new Vector3(1, 0, 0), vo.GetMinV3I([11, 1, 4]));
    }
}
