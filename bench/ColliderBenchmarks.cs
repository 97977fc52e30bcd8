using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;

namespace Forgerun.Bench;

/// <summary>
/// Frame-thread cost of replacing a static voxel mesh collider after a small local change: a
/// 128 × 16 × 128 slab (about 50k triangles) gets a hole of radius 6 voxels, and back again.
/// The baseline rebuilds the whole collider as one mesh, blocking the frame. The chunked collider
/// prepares changed cells on a worker (not timed here; see the preparation benchmark) and the frame
/// thread pays for handing the mesh over and for swapping the changed cells in.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 30, invocationCount: 1)]
[MemoryDiagnoser]
public class ColliderBenchmarks
{
    HeadlessHost host = null!;
    Mesh slab = null!, holed = null!;
    MeshCollider naive = null!, chunked = null!;
    bool naiveHoled, chunkedHoled;
    Dictionary<ChunkKey, ulong> slabCells = null!, holedCells = null!;

    /// <summary>Cell edge of the chunked collider, in voxels.</summary>
    [Params(8f, 16f)]
    public float CellSize;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var solid = new bool[128, 16, 128];
        for (int x = 0; x < 128; x++) for (int y = 0; y < 16; y++) for (int z = 0; z < 128; z++) solid[x, y, z] = true;
        slab = FaceMesh(solid);
        var centre = new Vector3(64, 16, 64);
        for (int x = 56; x < 72; x++) for (int y = 8; y < 16; y++) for (int z = 56; z < 72; z++)
            if (Vector3.Distance(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), centre) <= 6f) solid[x, y, z] = false;
        holed = FaceMesh(solid);
        slabCells = MeshChunkBuilder.Build(slab.Vertices, slab.Indices, Vector3.One, CellSize, null).Hashes;
        holedCells = MeshChunkBuilder.Build(holed.Vertices, holed.Indices, Vector3.One, CellSize, null).Hashes;
        int changed = holedCells.Count(c => !slabCells.TryGetValue(c.Key, out var h) || h != c.Value);
        var holedBuild = MeshChunkBuilder.Build(holed.Vertices, holed.Indices, Vector3.One, CellSize, slabCells);
        int removed = slabCells.Keys.Where(k => !holedCells.TryGetValue(k, out var h) || h != slabCells[k]).Count();
        Console.WriteLine($"// cells of {CellSize}: slab {slab.TriangleCount} triangles in {slabCells.Count} cells; with the hole {holed.TriangleCount} triangles, "
            + $"{changed} cells rebuilt with {holedBuild.Built.Sum(c => c.TriangleCount)} triangles, {removed} cells replaced");

        PhysicsWorld.Current.MeshSwapBudget = int.MaxValue; // time the whole swap, not one step's share
        naive = Collider("Naive", new Vector3(0, 0, 0), chunkSize: 1e6f); // one cell: the whole mesh
        chunked = Collider("Chunked", new Vector3(200, 0, 0), chunkSize: CellSize);
    }

    MeshCollider Collider(string name, Vector3 position, float chunkSize)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<MeshCollider>();
        c.ChunkSize = chunkSize;
        c.Mesh = slab;
        Physics.SyncTransforms(); // the first build goes in at once
        return c;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The whole collider rebuilt as one mesh on the frame thread.</summary>
    [Benchmark(Baseline = true)]
    public void NaiveFullRebuild()
    {
        naiveHoled = !naiveHoled;
        naive.SetMesh(naiveHoled ? holed : slab);
        naive.CompletePendingUpdate();
    }

    /// <summary>Frame thread, part 1: the new mesh is copied and its preparation starts on a worker.</summary>
    [Benchmark]
    public void ChunkedHandOver()
    {
        chunkedHoled = !chunkedHoled;
        chunked.SetMesh(chunkedHoled ? holed : slab);
        chunked.MeshBody!.Sync(false);
    }

    [IterationCleanup(Target = nameof(ChunkedHandOver))]
    public void FinishHandOver() => chunked.CompletePendingUpdate();

    [IterationSetup(Target = nameof(ChunkedSwap))]
    public void PrepareSwap()
    {
        chunkedHoled = !chunkedHoled;
        chunked.SetMesh(chunkedHoled ? holed : slab);
        chunked.MeshBody!.Sync(false);
        chunked.MeshBody.WaitForPreparation();
        PhysicsWorld.Current.SwapBudgetLeft = int.MaxValue;
    }

    /// <summary>Frame thread, part 2: the changed cells are swapped in during a physics step.</summary>
    [Benchmark]
    public void ChunkedSwap() => chunked.MeshBody!.Sync(true);

    /// <summary>Worker thread: cells hashed, changed cells built (for reference; the frame does not wait for it).</summary>
    [Benchmark]
    public int ChunkedPreparationOnWorker()
    {
        chunkedHoled = !chunkedHoled;
        var (mesh, previous) = chunkedHoled ? (holed, slabCells) : (slab, holedCells);
        return MeshChunkBuilder.Build(mesh.Vertices, mesh.Indices, Vector3.One, CellSize, previous).Built.Count;
    }

    /// <summary>
    /// Exposed voxel faces as quads. Top faces stay one per voxel, bottom faces are merged in runs of
    /// two and side faces in whole rows, which gives a slab of about 50k triangles with the detail
    /// of a coloured top.
    /// </summary>
    internal static Mesh FaceMesh(bool[,,] solid)
    {
        int sx = solid.GetLength(0), sy = solid.GetLength(1), sz = solid.GetLength(2);
        bool Solid(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < sx && y < sy && z < sz && solid[x, y, z];
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // normal, u, v (cross(u, v) = normal), the axis runs merge along, the longest run.
        var faces = new (Vector3 N, Vector3 U, Vector3 V, Vector3 Run, int MaxRun)[]
        {
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitX, 1),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX, 2),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitZ, int.MaxValue),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitZ, int.MaxValue),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX, int.MaxValue),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, Vector3.UnitX, int.MaxValue),
        };
        foreach (var f in faces)
        {
            var n = f.N;
            bool alongX = f.Run == Vector3.UnitX;
            for (int y = 0; y < sy; y++)
                for (int outer = 0; outer < (alongX ? sz : sx); outer++)
                {
                    int length = alongX ? sx : sz;
                    int i = 0;
                    while (i < length)
                    {
                        bool Exposed(int k)
                        {
                            int x = alongX ? k : outer, z = alongX ? outer : k;
                            return Solid(x, y, z) && !Solid(x + (int)n.X, y + (int)n.Y, z + (int)n.Z);
                        }
                        if (!Exposed(i)) { i++; continue; }
                        int run = 1;
                        while (i + run < length && run < f.MaxRun && Exposed(i + run)) run++;
                        int x0 = alongX ? i : outer, z0 = alongX ? outer : i;
                        var cell = new Vector3(x0, y, z0);
                        // The face lies on the voxel's side towards n.
                        var origin = cell + Vector3.Max(n, Vector3.Zero);
                        var u = f.U == f.Run ? f.U * run : f.U;
                        var v = f.V == f.Run ? f.V * run : f.V;
                        // Start at the corner where u and v both begin.
                        var a = origin + Vector3.Min(f.U, Vector3.Zero) + Vector3.Min(f.V, Vector3.Zero);
                        int b = vertices.Count;
                        vertices.Add(a); vertices.Add(a + u); vertices.Add(a + u + v); vertices.Add(a + v);
                        indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                        i += run;
                    }
                }
        }
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32, Vertices = vertices.ToArray() };
        mesh.Indices = indices.ToArray();
        return mesh;
    }
}
