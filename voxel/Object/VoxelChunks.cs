using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The chunks of a chunked voxel object: the grid cut into cubes of <see cref="Edge"/> cells (the
/// last ones along an axis shorter), each with its own mesh object, mesh and collider, and what
/// has changed in each since its mesh was last shown. A cell's change marks its own chunk and,
/// when it lies on a chunk border, the chunk across it (whose border face the cell may cover or
/// uncover). Each chunk also keeps the mesher's input for its box (occupancy bits and colour keys,
/// <see cref="GreedyMeshInput"/>), set cell by cell as the object changes cells, so a rebuild lends
/// it to the mesh job instead of copying the chunk's cells; while a job reads it, the cells changed
/// meanwhile wait and are set once the job is done. Frame thread only.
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
        // The mesher's standing input for the box; taken afresh when it is missing or stale.
        public GreedyMeshInput? Input;
        public bool InputStale;
        // The build whose job reads Input now, and the cells changed meanwhile (flat indices).
        public object? ReadBy;
        public List<int>? Pending;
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

    /// <summary>Marks every chunk, and its kept input as to be taken again (the whole grid changed).</summary>
    public void MarkAll()
    {
        foreach (var chunk in All)
        {
            chunk.ChangeStamp++;
            chunk.InputStale = true;
        }
    }

    /// <summary>
    /// Sets cell <paramref name="flat"/> as <paramref name="blocks"/> now hold it into the kept
    /// inputs that hold it: its own chunk's, and for a cell on a border the halo of the chunk across.
    /// </summary>
    public void Refresh(int flat, Voxel[] blocks)
    {
        int sx = GridSize.X, sy = GridSize.Y;
        if (sx <= 0 || sy <= 0 || (uint)flat >= (uint)blocks.Length) return;
        int x = flat % sx, y = flat / sx % sy, z = flat / (sx * sy);
        int cx = x / Edge, cy = y / Edge, cz = z / Edge;
        Apply(cx, cy, cz, flat, x, y, z, blocks);
        int rx = x - cx * Edge, ry = y - cy * Edge, rz = z - cz * Edge;
        if (rx == 0 && cx > 0) Apply(cx - 1, cy, cz, flat, x, y, z, blocks);
        if (rx == Edge - 1 && cx + 1 < Counts.X) Apply(cx + 1, cy, cz, flat, x, y, z, blocks);
        if (ry == 0 && cy > 0) Apply(cx, cy - 1, cz, flat, x, y, z, blocks);
        if (ry == Edge - 1 && cy + 1 < Counts.Y) Apply(cx, cy + 1, cz, flat, x, y, z, blocks);
        if (rz == 0 && cz > 0) Apply(cx, cy, cz - 1, flat, x, y, z, blocks);
        if (rz == Edge - 1 && cz + 1 < Counts.Z) Apply(cx, cy, cz + 1, flat, x, y, z, blocks);
    }

    void Apply(int cx, int cy, int cz, int flat, int x, int y, int z, Voxel[] blocks)
    {
        var chunk = All[cx + Counts.X * (cy + Counts.Y * cz)];
        // A missing or stale input is taken whole at the chunk's next rebuild.
        if (chunk.Input is not { IsTaken: true } || chunk.InputStale) return;
        if (chunk.ReadBy != null) (chunk.Pending ??= new List<int>()).Add(flat);
        else Write(chunk, x, y, z, blocks[flat]);
    }

    /// <summary>Sets one grid cell into a chunk's input: a cell of its box, or one of the cells just beyond it.</summary>
    static void Write(Chunk chunk, int x, int y, int z, in Voxel cell)
    {
        var input = chunk.Input!;
        int lx = x - chunk.Min.X, ly = y - chunk.Min.Y, lz = z - chunk.Min.Z;
        Int3 s = chunk.Size;
        bool inX = (uint)lx < (uint)s.X, inY = (uint)ly < (uint)s.Y, inZ = (uint)lz < (uint)s.Z;
        if (inX && inY && inZ)
        {
            input.SetCell(lx, ly, lz, cell);
            return;
        }
        // Beyond the box along exactly one axis d: in-plane a along u = d + 1, b along v = d + 2.
        if (!inX && inY && inZ) input.SetHalo(0, lx >= s.X, ly, lz, cell.active);
        else if (inX && !inY && inZ) input.SetHalo(1, ly >= s.Y, lz, lx, cell.active);
        else if (inX && inY && !inZ) input.SetHalo(2, lz >= s.Z, lx, ly, cell.active);
    }

    /// <summary>
    /// The chunks to rebuild lend their kept inputs (taken first where missing or stale), or null
    /// where a job still reads one. Returns how many it had to take.
    /// </summary>
    public int LendInputs(List<ChunkMeshBuilder.Box> boxes, VoxelData grid, List<GreedyMeshInput?> lent)
    {
        lent.Clear();
        int taken = 0;
        foreach (var box in boxes)
        {
            var chunk = All[box.Id];
            if (chunk.ReadBy != null)
            {
                lent.Add(null);
                continue;
            }
            if (chunk.Input is not { IsTaken: true } || chunk.InputStale)
            {
                chunk.Input ??= new GreedyMeshInput();
                chunk.Input.Take(grid, chunk.Min, chunk.Size);
                chunk.InputStale = false;
                chunk.Pending?.Clear();
                taken++;
            }
            lent.Add(chunk.Input);
        }
        return taken;
    }

    /// <summary>Records that <paramref name="run"/> reads the inputs it was lent.</summary>
    public void StartRead(object run, List<ChunkMeshBuilder.Box> boxes, List<GreedyMeshInput?> lent)
    {
        for (int i = 0; i < boxes.Count; i++)
            if (lent[i] != null) All[boxes[i].Id].ReadBy = run;
    }

    /// <summary>
    /// The job of <paramref name="run"/> (or, with null, of every run) has finished: its chunks'
    /// inputs take the cells that changed meanwhile, from <paramref name="blocks"/> as they are now.
    /// </summary>
    public void EndRead(object? run, Voxel[]? blocks)
    {
        bool current = blocks != null && ReferenceEquals(blocks, Blocks);
        foreach (var chunk in All)
        {
            if (chunk.ReadBy == null || (run != null && chunk.ReadBy != run)) continue;
            chunk.ReadBy = null;
            if (chunk.Pending is not { Count: > 0 } pending) continue;
            if (current && !chunk.InputStale && chunk.Input is { IsTaken: true })
                foreach (int flat in pending)
                {
                    int sx = GridSize.X, sy = GridSize.Y;
                    Write(chunk, flat % sx, flat / sx % sy, flat / (sx * sy), blocks![flat]);
                }
            else chunk.InputStale = true;
            pending.Clear();
        }
    }

    /// <summary>Bytes of the inputs the chunks keep.</summary>
    public long InputBytes
    {
        get
        {
            long bytes = 0;
            foreach (var chunk in All) bytes += chunk.Input?.Bytes ?? 0;
            return bytes;
        }
    }

    /// <summary>
    /// The first chunk whose kept input (when it is up to date: taken, not stale, not being read)
    /// differs from what taking its box from <paramref name="grid"/> now would give, described; or null.
    /// </summary>
    public string? CheckInputs(VoxelData grid)
    {
        var scratch = new GreedyMeshInput();
        for (int i = 0; i < All.Length; i++)
        {
            var chunk = All[i];
            if (chunk.Input is not { IsTaken: true } input || chunk.InputStale || chunk.ReadBy != null) continue;
            if (input.Differs(grid, scratch) is { } difference) return $"chunk {i} at {chunk.Min}: {difference}";
        }
        return null;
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
