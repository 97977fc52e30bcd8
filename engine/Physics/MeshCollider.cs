using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>
/// A collider made from a <see cref="Rendering.Mesh"/>. Convex: the hull of the vertices (reduced
/// to at most <see cref="MaxHullPoints"/> points). Not convex: the triangles themselves, allowed
/// on static and kinematic objects only; on a dynamic body a warning is logged once and the hull
/// is used instead.
/// <para>
/// A static concave mesh is split into cubic cells of <see cref="ChunkSize"/> mesh units, each a
/// static body of its own (triangles that cross a cell border are cut along it, so each cell holds
/// exactly its part of the surface). Giving it a new mesh (<see cref="SetMesh"/>, or changing the
/// mesh, which raises its version) rebuilds only the cells whose triangles changed: the first build of
/// a small mesh at once, every replacement (and a large first build) on a worker task, swapped into
/// the world on the main thread in later physics steps (a bounded number of triangles per step, see
/// <see cref="PhysicsWorld.MeshReplaceBudget"/>). A small replacement (under 2,048 triangles) starts
/// when the mesh changes and comes in from the next step on, which waits for the worker if need be. Until then the old
/// cells stay in place; <see cref="IsUpdatePending"/> tells whether the swap is still going on. A
/// cell's old and new bodies change places between two steps, and bodies resting on it keep their
/// contacts wherever the new cell has the same surface under them: nothing drops through for a step
/// and nothing lands a second time.
/// Back faces are not hit by ray casts and a ray through an edge shared by two triangles may pass
/// between them: picking inside a voxel grid should walk the grid itself.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the collider holds its mesh but does not own it; its bodies and cells
/// belong to the physics world.</para>
/// <para><b>Threads:</b> main thread only (the worker task only ever sees copies of the mesh arrays).</para>
/// </remarks>
public sealed class MeshCollider : Collider
{
    /// <summary>Largest number of points a convex hull keeps.</summary>
    public const int MaxHullPoints = 256;

    Mesh? mesh;
    bool convex;
    int builtMeshVersion = int.MinValue;
    Mesh? hullMesh;
    int hullVersion = int.MinValue;
    Vector3[] hull = [];
    bool warnedConcave;

    /// <summary>The mesh the collider is built from (shared with the renderer, never modified here).</summary>
    public Mesh? Mesh { get => mesh; set => SetMesh(value); }

    /// <summary>Use the convex hull of the vertices instead of the triangles.</summary>
    public bool Convex { get => convex; set { if (convex == value) return; convex = value; Changed(); } }

    /// <summary>
    /// Most points the convex hull keeps (at most <see cref="MaxHullPoints"/>); a hull of more
    /// distinct vertices is sampled in 162 directions, or in 42 for a limit below 162. The
    /// library's cost of every contact grows with the points of the hulls in it: small pieces that
    /// start in many contacts at once (voxel fragments) are cheaper with a coarser hull.
    /// </summary>
    public int HullPointLimit
    {
        get => hullPointLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 4);
            value = Math.Min(value, MaxHullPoints);
            if (hullPointLimit == value) return;
            hullPointLimit = value;
            hullVersion = int.MinValue;
            Changed();
        }
    }

    int hullPointLimit = MaxHullPoints;

    /// <summary>
    /// How far (mesh units, on each axis) each hull point is moved towards the hull's centre. A
    /// piece cut from a grid fits its hole exactly: faces that touch exactly made a contact for
    /// every triangle of the hole's walls, which pushed the piece up out of its hole.
    /// </summary>
    public float HullInset
    {
        get => hullInset;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "the inset must be finite and not negative");
            if (hullInset == value) return;
            hullInset = value;
            hullVersion = int.MinValue;
            Changed();
        }
    }

    float hullInset;

    /// <summary>Edge of the cells a static concave mesh is split into, in mesh units.</summary>
    public float ChunkSize { get; set; } = 8f;

    /// <summary>Replaces the mesh (or re-reads the same mesh after it changed) and rebuilds what changed.</summary>
    public void SetMesh(Mesh? newMesh)
    {
        mesh = newMesh;
        builtMeshVersion = newMesh?.Version ?? int.MinValue;
        Changed();
    }

    /// <summary>True while a replaced static mesh is still being prepared or swapped in.</summary>
    public bool IsUpdatePending => MeshBody?.IsPending ?? false;

    /// <summary>Finishes a pending replacement now, on this thread (a loading screen or a test may want that).</summary>
    public void CompletePendingUpdate() => MeshBody?.Complete();

    /// <summary>The mesh's version changed since the collider last read it.</summary>
    internal bool MeshVersionChanged => mesh != null && mesh.Version != builtMeshVersion;

    internal void AcceptMeshVersion() => builtMeshVersion = mesh?.Version ?? int.MinValue;

    internal override Bounds LocalBounds()
    {
        if (mesh == null || mesh.VertexCount == 0) return default;
        // The mesh's own arrays: a kept mesh's Vertices would be a fresh copy after every rebuild.
        var v = mesh.VertexData;
        Vector3 min = v[0], max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return Bounds.FromMinMax(min, max);
    }

    internal override void BuildShapes(in ShapeFrame frame, bool dynamic, List<RigidBodyShape> into)
    {
        if (mesh == null || mesh.VertexCount == 0) return;
        var t = Transform;
        var toWorld = t.LocalToWorld;
        if (!convex && dynamic && !warnedConcave)
        {
            warnedConcave = true;
            Log.Warning($"MeshCollider on '{Name}': a concave mesh cannot move with a dynamic rigid body; using its convex hull");
        }
        if (convex || dynamic)
        {
            var points = HullPoints();
            if (points.Length == 0) return;
            var body = new JVector[points.Length];
            for (int i = 0; i < points.Length; i++) body[i] = frame.PointToBody(Vector3.Transform(points[i], toWorld)).ToJ();
            into.Add(new PointCloudShape(body));
            return;
        }
        // Concave on a kinematic body (static ones go through the chunked path).
        var verts = mesh.VertexData; var idx = mesh.IndexData;
        var soup = new List<JTriangle>(idx.Length / 3);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = frame.PointToBody(Vector3.Transform(verts[idx[i]], toWorld)).ToJ();
            var b = frame.PointToBody(Vector3.Transform(verts[idx[i + 1]], toWorld)).ToJ();
            var c = frame.PointToBody(Vector3.Transform(verts[idx[i + 2]], toWorld)).ToJ();
            soup.Add(new JTriangle(a, b, c));
        }
        var triangles = MeshChunkBuilder.TryCreateTriangleMesh(soup);
        if (triangles != null) into.AddRange(TriangleShape.CreateAllShapes(triangles));
    }

    /// <summary>Hull points in mesh space, cached per mesh version.</summary>
    internal Vector3[] HullPoints()
    {
        if (mesh == null) return [];
        if (hullMesh == mesh && hullVersion == mesh.Version) return hull;
        hullMesh = mesh; hullVersion = mesh.Version;
        hull = ReduceHull(mesh.Vertices, hullPointLimit);
        if (hullInset > 0 && hull.Length > 0) Inset(hull, hullInset);
        return hull;
    }

    /// <summary>Moves each point towards the points' box centre by <paramref name="inset"/> on each axis, never past it.</summary>
    static void Inset(Vector3[] points, float inset)
    {
        Vector3 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var centre = (min + max) * 0.5f;
        var step = new Vector3(inset);
        for (int i = 0; i < points.Length; i++) points[i] += Vector3.Clamp(centre - points[i], -step, step);
    }

    /// <summary>Distinct points, reduced to points on the hull sampled in many directions when there are too many.</summary>
    internal static Vector3[] ReduceHull(ReadOnlySpan<Vector3> vertices, int limit = MaxHullPoints)
    {
        var distinct = new HashSet<Vector3>();
        foreach (var v in vertices) distinct.Add(v);
        if (distinct.Count <= limit) return distinct.ToArray();
        var all = distinct.Select(v => v.ToJ()).ToArray();
        // Subdividing the sampling sphere twice gives 162 directions, once 42.
        var sampled = ShapeHelper.SampleHull(all, limit >= 162 ? 2 : 1);
        var result = new HashSet<Vector3>();
        foreach (var p in sampled) result.Add(p.ToN());
        return result.ToArray();
    }
}
