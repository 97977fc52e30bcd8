using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The chunks of a chunked voxel object: the grid cut into cubes of <see cref="Edge"/> cells (the
/// last ones along an axis shorter), each with its own mesh object, mesh and collider, and what
/// has changed in each since its mesh was last shown. A cell's change marks its own chunk and,
/// when it lies on a chunk border, the chunk across it (whose border face the cell may cover or
/// uncover). Frame thread only.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by its voxel object: the chunk meshes and the arrays they show (one
/// <see cref="GreedyMeshOutput"/> per chunk), and the chunk objects under the mesh object.</para>
/// <para><b>Threads:</b> frame thread only; builds read only the cells taken from the grid.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> (the object's teardown) disposes the meshes; the chunk
/// objects go with the mesh object.</para>
/// </remarks>
internal sealed class VoxelChunks : IDisposable
{
    internal sealed class Chunk
    {
        public Int3 Min, Size;
        // Changes counted since the model was laid out; the mesh shows them up to ShownStamp.
        public int ChangeStamp = 1, ShownStamp;
        // The newest mesh run whose mesh this chunk shows: an older run's mesh never replaces it.
        public int ShownRun;
        public int Quads;
        public SceneObject? Object;
        public MeshFilter? Filter;
        public MeshCollider? Collider;
        public Mesh? Mesh;
        public GreedyMeshOutput Arrays = new();
    }

    public readonly int Edge;
    public readonly Int3 GridSize, Counts;
    public readonly Chunk[] All;

    /// <summary>The cell array the chunks were last marked for; another one (a reset, a new grid) marks them all.</summary>
    public Voxel[]? Blocks;

    /// <summary>Quads of every chunk's shown mesh together.</summary>
    public int TotalQuads { get; private set; }

    public VoxelChunks(Int3 gridSize, int edge)
    {
        Edge = Math.Max(1, edge);
        GridSize = gridSize;
        Counts = new Int3(Cut(gridSize.X), Cut(gridSize.Y), Cut(gridSize.Z));
        All = new Chunk[(long)Counts.X * Counts.Y * Counts.Z];
        int i = 0;
        for (int z = 0; z < Counts.Z; z++)
            for (int y = 0; y < Counts.Y; y++)
                for (int x = 0; x < Counts.X; x++)
                {
                    var min = new Int3(x * Edge, y * Edge, z * Edge);
                    All[i++] = new Chunk
                    {
                        Min = min,
                        Size = new Int3(Math.Min(Edge, gridSize.X - min.X), Math.Min(Edge, gridSize.Y - min.Y), Math.Min(Edge, gridSize.Z - min.Z)),
                    };
                }
    }

    int Cut(int cells) => cells <= 0 ? 0 : (cells + Edge - 1) / Edge;

    /// <summary>Marks the chunks whose mesh cell <paramref name="flat"/> (a flat index of the grid) may change.</summary>
    public void MarkCell(int flat)
    {
        int sx = GridSize.X, sy = GridSize.Y;
        if (sx <= 0 || sy <= 0 || (uint)flat >= (uint)((long)sx * sy * GridSize.Z)) return;
        int x = flat % sx, y = flat / sx % sy, z = flat / (sx * sy);
        int cx = x / Edge, cy = y / Edge, cz = z / Edge;
        Mark(cx, cy, cz);
        // A cell on a border changes the face of the cell across it, which the next chunk owns.
        int rx = x - cx * Edge, ry = y - cy * Edge, rz = z - cz * Edge;
        if (rx == 0 && cx > 0) Mark(cx - 1, cy, cz);
        if (rx == Edge - 1 && cx + 1 < Counts.X) Mark(cx + 1, cy, cz);
        if (ry == 0 && cy > 0) Mark(cx, cy - 1, cz);
        if (ry == Edge - 1 && cy + 1 < Counts.Y) Mark(cx, cy + 1, cz);
        if (rz == 0 && cz > 0) Mark(cx, cy, cz - 1);
        if (rz == Edge - 1 && cz + 1 < Counts.Z) Mark(cx, cy, cz + 1);
    }

    void Mark(int cx, int cy, int cz) => All[cx + Counts.X * (cy + Counts.Y * cz)].ChangeStamp++;

    /// <summary>Marks every chunk.</summary>
    public void MarkAll()
    {
        foreach (var chunk in All) chunk.ChangeStamp++;
    }

    /// <summary>The chunks whose mesh does not show their latest change, as boxes numbered by chunk index and stamped with it.</summary>
    public void Changed(List<ChunkMeshBuilder.Box> boxes)
    {
        boxes.Clear();
        for (int i = 0; i < All.Length; i++)
        {
            var chunk = All[i];
            if (chunk.ChangeStamp != chunk.ShownStamp) boxes.Add(new ChunkMeshBuilder.Box(i, chunk.Min, chunk.Size, chunk.ChangeStamp));
        }
    }

    /// <summary>Records that chunk <paramref name="chunk"/> now shows <paramref name="quads"/> quads.</summary>
    public void SetQuads(Chunk chunk, int quads)
    {
        TotalQuads += quads - chunk.Quads;
        chunk.Quads = quads;
    }

    /// <summary>The box around every chunk mesh shown, in the mesh object's space; false when none shows anything.</summary>
    public bool TryGetBounds(out Bounds bounds)
    {
        bounds = default;
        bool any = false;
        foreach (var chunk in All)
        {
            if (chunk.Quads == 0 || chunk.Mesh == null) continue;
            var b = chunk.Mesh.Bounds;
            bounds = any ? Bounds.FromMinMax(System.Numerics.Vector3.Min(bounds.Min, b.Min), System.Numerics.Vector3.Max(bounds.Max, b.Max)) : b;
            any = true;
        }
        return any;
    }

    /// <summary>Vertices, indices, uvs and colours of every shown chunk mesh together, for the debug line.</summary>
    public (long vertices, long indices) Totals() => (4L * TotalQuads, 6L * TotalQuads);

    /// <summary>Bytes of the arrays the chunk meshes show.</summary>
    public long MeshBytes
    {
        get
        {
            long bytes = 0;
            foreach (var chunk in All) bytes += chunk.Arrays.Bytes;
            return bytes;
        }
    }

    /// <summary>Empties every chunk's mesh and collider (the object stays, fully destroyed).</summary>
    public void ClearShown()
    {
        foreach (var chunk in All)
        {
            if (chunk.Filter is { IsDestroyed: false } filter) filter.Mesh = null;
            if (chunk.Collider is { IsDestroyed: false } collider) collider.Mesh = null;
            chunk.Mesh?.Clear();
            SetQuads(chunk, 0);
        }
    }

    public void Dispose()
    {
        foreach (var chunk in All)
        {
            chunk.Mesh?.Dispose();
            chunk.Mesh = null;
        }
    }
}
