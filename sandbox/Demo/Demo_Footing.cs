using Kiln;

namespace Shardforge;

/// <summary>
/// Lets what a hit cuts off a standing model of the demo fall: after the hits on the model have
/// settled, every group of its voxels that no longer reaches the layer it stood on when it was
/// built hangs on nothing, and goes. The held fragments holding its voxels are let go
/// unpushed (they fall as the pieces the model breaks into); voxels no fragment holds fall as one
/// piece per group. A collapse check would not do: it keeps the largest group wherever it is, so
/// a wall blown away below its top leaves the top in the air. Frame thread only; the scan visits
/// each cell once and its 26 neighbours, which for the demo's models of a few thousand cells takes
/// well under a millisecond.
/// </summary>
public sealed class Demo_Footing : Component
{
    VoxelObject? owner;
    int footLayer = -1;
    int checkedCount = -1;

    /// <summary>Groups that fell because they stood on nothing.</summary>
    public int Drops { get; private set; }

    /// <summary>Held fragments let go because they stood on nothing.</summary>
    public int FragmentsLetGo { get; private set; }

    protected override void Update()
    {
        owner ??= GetComponent<VoxelObject>();
        var v = owner;
        if (v == null || v.IsDestroyed || v.activeRb || v.data.Blocks == null || v.meshFiler == null) return;
        if (footLayer < 0)
        {
            // The model as built stands on its lowest layer.
            if (v.LiveBuilderCount > 0) return;
            footLayer = LowestLayer(v);
            checkedCount = v.ActiveVoxelCount;
            return;
        }
        // Judged once the hits are done, and again only when they took voxels.
        if (v.destructionCount > 0 || v.needsCollapsing || v.activeCollapsing) return;
        int count = v.ActiveVoxelCount;
        if (count == checkedCount) return;
        checkedCount = count;

        var loose = Unsupported(v, footLayer);
        if (loose.Count == 0) return;
        var all = new List<int>();
        foreach (var group in loose) all.AddRange(group);
        int fragments = v.ReleaseFragmentsAt(all);
        int pieces = 0;
        var blocks = v.data.Blocks;
        foreach (var group in loose)
        {
            var left = group.FindAll(i => blocks[i].active);
            if (left.Count > 0 && v.CutLoose(left) != null) pieces++;
        }
        Drops += loose.Count;
        FragmentsLetGo += fragments;
        checkedCount = v.ActiveVoxelCount;
        Log.Info($"{v.SceneObject.Name}: {all.Count} voxels stood on nothing and fall ({fragments} fragments, {pieces} pieces)");
    }

    /// <summary>The lowest layer (the grid's z, which stands upright) holding a voxel, or 0 for an empty model.</summary>
    static int LowestLayer(VoxelObject v)
    {
        var blocks = v.data.Blocks;
        int layer = v.length.X * v.length.Y;
        for (int i = 0; i < blocks.Length; i++)
            if (blocks[i].active) return i / layer;
        return 0;
    }

    /// <summary>
    /// The groups of active cells with no cell in layer <paramref name="foot"/> or below it. Cells
    /// touching by a face, an edge or a corner hold on to each other: voxel art joins its parts at
    /// corners too (the ruin's lintel rests on its pillars by their edges).
    /// </summary>
    internal static List<List<int>> Unsupported(VoxelObject v, int foot)
    {
        var size = v.length;
        var blocks = v.data.Blocks;
        int layer = size.X * size.Y;
        var seen = new bool[blocks.Length];
        var loose = new List<List<int>>();
        var queue = new Queue<int>();
        for (int start = 0; start < blocks.Length; start++)
        {
            if (!blocks[start].active || seen[start]) continue;
            var group = new List<int>();
            bool grounded = false;
            seen[start] = true;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                group.Add(c);
                int x = c % size.X, y = c / size.X % size.Y, z = c / layer;
                if (z <= foot) grounded = true;
                for (int nz = Math.Max(z - 1, 0); nz <= Math.Min(z + 1, size.Z - 1); nz++)
                    for (int ny = Math.Max(y - 1, 0); ny <= Math.Min(y + 1, size.Y - 1); ny++)
                        for (int nx = Math.Max(x - 1, 0); nx <= Math.Min(x + 1, size.X - 1); nx++)
                        {
                            int n = nx + size.X * (ny + size.Y * nz);
                            if (seen[n] || !blocks[n].active) continue;
                            seen[n] = true;
                            queue.Enqueue(n);
                        }
            }
            if (!grounded) loose.Add(group);
        }
        return loose;
    }
}
