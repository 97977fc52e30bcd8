using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>Integer coordinates of one cell of a chunked static mesh.</summary>
internal readonly record struct ChunkKey(int X, int Y, int Z);

/// <summary>
/// The triangles of one cell, ready to be added to the world.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> made by the preparation task; once the task completed, the static mesh body
/// holds it until the cell is swapped in, when its shapes go to the cell's body in the physics world.</para>
/// <para><b>Threads:</b> built on a worker task and handed to the main thread when the task completes;
/// from then on only the main thread touches it.</para>
/// <para><b>Release:</b> managed memory only: dropped once the cell is swapped in, or when a newer build
/// of the same cell takes its place in the queue.</para>
/// </remarks>
internal sealed class PreparedChunk
{
    public required ChunkKey Key { get; init; }
    public required ulong Hash { get; init; }
    public required int TriangleCount { get; init; }
    public required List<RigidBodyShape> Shapes { get; init; }
}

/// <summary>
/// What one build produced: the hash of every cell and the shapes of the cells that changed.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the preparation task's result; the static mesh body takes its hashes and
/// queues its cells.</para>
/// <para><b>Threads:</b> the same hand-over as <see cref="PreparedChunk"/>: written by the worker, read
/// by the main thread after completion.</para>
/// <para><b>Release:</b> managed memory only, dropped once the main thread has taken its cells (or at
/// once, when the build failed or the object's scale changed meanwhile).</para>
/// </remarks>
internal sealed class ChunkBuildResult
{
    public required Dictionary<ChunkKey, ulong> Hashes { get; init; }
    public required List<PreparedChunk> Built { get; init; }
    /// <summary>Triangles in all cells, after cutting them along the cell borders.</summary>
    public int TriangleCount { get; init; }
}

/// <summary>
/// Splits a triangle list into cells (cutting triangles that cross a cell border, see
/// <see cref="CellSplitter"/>), hashes each cell's triangles (order-independent) and builds the
/// physics shapes of the cells whose hash differs from the previous build.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> holds nothing; the result belongs to the caller.</para>
/// <para><b>Threads:</b> pure: it works only on the arrays it is given, so it may run on a worker task;
/// the shapes it makes are not in any world until the main thread adds them.</para>
/// <para><b>Release:</b> nothing to release.</para>
/// </remarks>
internal static class MeshChunkBuilder
{
    /// <param name="vertices">Mesh-space positions (a private copy when called off the main thread).</param>
    /// <param name="indices">Triangle list.</param>
    /// <param name="scale">Lossy scale of the collider's object; shapes are built in scaled units.</param>
    /// <param name="chunkSize">Cell edge in mesh units.</param>
    /// <param name="previous">Hashes of the cells as last built; cells with the same hash are not rebuilt.</param>
    public static ChunkBuildResult Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Vector3 scale, float chunkSize, IReadOnlyDictionary<ChunkKey, ulong>? previous)
    {
        float size = MathF.Max(chunkSize, 1e-3f);
        var pieces = new List<CellTriangle>(indices.Length / 3);
        for (int t = 0; t + 2 < indices.Length; t += 3)
            CellSplitter.Split(vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]], size, pieces);
        // Pieces are grouped by cell through one index array (counted, then placed in order) rather
        // than a growing list per cell: a ground's rebuild after every dig allocated most of the run's
        // garbage here. Cells keep the order they first appear in, triangles their order in the mesh.
        var cellOf = new Dictionary<ChunkKey, int>();
        var keys = new List<ChunkKey>();
        var hashes = new Dictionary<ChunkKey, ulong>();
        var pieceCell = new int[pieces.Count];
        var starts = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (!cellOf.TryGetValue(piece.Key, out int cell))
            {
                cellOf[piece.Key] = cell = keys.Count;
                keys.Add(piece.Key);
                starts.Add(0);
            }
            pieceCell[i] = cell;
            starts[cell]++;
            // Sum of mixed per-triangle hashes: the same triangles in any order give the same cell hash.
            hashes[piece.Key] = hashes.GetValueOrDefault(piece.Key) + TriangleHash(piece.A, piece.B, piece.C);
        }
        var counts = starts.ToArray();
        for (int c = 0, at = 0; c < counts.Length; c++) { starts[c] = at; at += counts[c]; }
        var order = new int[pieces.Count];
        var next = starts.ToArray();
        for (int i = 0; i < pieces.Count; i++) order[next[pieceCell[i]]++] = i;
        var built = new List<PreparedChunk>();
        var soup = new List<JTriangle>();
        for (int cell = 0; cell < keys.Count; cell++)
        {
            var key = keys[cell];
            int count = counts[cell];
            ulong hash = Mix(hashes[key] ^ (ulong)count);
            hashes[key] = hash;
            if (previous != null && previous.TryGetValue(key, out var old) && old == hash) continue;
            // The mesh copies the triangles it is given, so one list serves every cell.
            soup.Clear();
            for (int k = starts[cell], end = starts[cell] + count; k < end; k++)
            {
                var p = pieces[order[k]];
                soup.Add(new JTriangle((p.A * scale).ToJ(), (p.B * scale).ToJ(), (p.C * scale).ToJ()));
            }
            var mesh = TryCreateTriangleMesh(soup);
            var shapes = new List<RigidBodyShape>(mesh?.Indices.Length ?? 0);
            if (mesh != null) foreach (var shape in TriangleShape.CreateAllShapes(mesh)) shapes.Add(shape);
            built.Add(new PreparedChunk { Key = key, Hash = hash, TriangleCount = shapes.Count, Shapes = shapes });
        }
        return new ChunkBuildResult { Hashes = hashes, Built = built, TriangleCount = pieces.Count };
    }

    /// <summary>A triangle mesh without its degenerate triangles, or null when none is left.</summary>
    public static TriangleMesh? TryCreateTriangleMesh(List<JTriangle> soup)
    {
        if (soup.Count == 0) return null;
        try
        {
            var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(soup), true);
            return mesh.Indices.Length == 0 ? null : mesh;
        }
        catch (TriangleMesh.DegenerateTriangleException)
        {
            return null;
        }
    }

    static ulong TriangleHash(Vector3 a, Vector3 b, Vector3 c)
    {
        ulong h = 0x9E3779B97F4A7C15ul;
        h = Step(h, a.X); h = Step(h, a.Y); h = Step(h, a.Z);
        h = Step(h, b.X); h = Step(h, b.Y); h = Step(h, b.Z);
        h = Step(h, c.X); h = Step(h, c.Y); h = Step(h, c.Z);
        return Mix(h);

        static ulong Step(ulong h, float f) => (h ^ BitConverter.SingleToUInt32Bits(f)) * 0x100000001B3ul;
    }

    static ulong Mix(ulong x)
    {
        x ^= x >> 30; x *= 0xBF58476D1CE4E5B9ul;
        x ^= x >> 27; x *= 0x94D049BB133111EBul;
        return x ^ (x >> 31);
    }
}
