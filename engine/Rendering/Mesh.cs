using System.Numerics;

namespace Kiln.Rendering;

public enum IndexFormat { UInt16, UInt32 }

/// <summary>
/// A triangle mesh on the CPU: positions, triangle indices, vertex colours, one uv channel,
/// normals and bounds. The renderer uploads it to the GPU when <see cref="Version"/> changes and
/// frees the GPU copy when the mesh is disposed (<see cref="Released"/>). Main thread only.
/// </summary>
public sealed class Mesh : IDisposable
{
    Vector3[] vertices = [];
    int[] indices = [];
    Color[] colors = [];
    Vector2[] uvs = [];
    Vector3[] normals = [];

    public string Name { get; set; } = "";

    /// <summary>Width of the indices. With 16-bit indices no index may exceed 65,535.</summary>
    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>Rises on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once when the mesh is disposed, so GPU copies can be freed.</summary>
    public event Action<Mesh>? Released;

    /// <summary>How many live mesh filters hold this mesh.</summary>
    internal int FilterUsers;

    /// <summary>Raised when the last mesh filter holding this mesh lets it go (its object was destroyed).</summary>
    internal event Action<Mesh>? Orphaned;

    internal void RaiseOrphaned() => Orphaned?.Invoke(this);

    public Bounds Bounds { get; set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Triangle list, three indices per triangle, each below the vertex count.</summary>
    public int[] Indices
    {
        get => indices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(value));
            int limit = IndexFormat == IndexFormat.UInt16 ? 65536 : int.MaxValue;
            foreach (int i in value)
            {
                if ((uint)i >= (uint)vertices.Length)
                    throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(value));
                if (i >= limit)
                    throw new ArgumentException($"index {i} does not fit 16-bit indices; use IndexFormat.UInt32", nameof(value));
            }
            indices = value;
            Version++;
        }
    }

    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    public Vector2[] Uvs
    {
        get => uvs;
        set { uvs = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (counter-clockwise seen from outside).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        Normals = n;
    }

    /// <summary>Empties the mesh but keeps it usable.</summary>
    public void Clear()
    {
        vertices = []; indices = []; colors = []; uvs = []; normals = [];
        Bounds = default;
        Version++;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Released?.Invoke(this);
        Released = null;
        Orphaned = null;
    }
}
