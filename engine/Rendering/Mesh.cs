using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kiln.Rendering;

public enum IndexFormat { UInt16, UInt32 }

/// <summary>
/// A triangle mesh on the CPU: positions, triangle indices, vertex colours, one uv channel,
/// normals and bounds. The renderer uploads it to the GPU when <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the code that made the mesh owns it (mesh filters and colliders only hold
/// it); its arrays are managed memory, and its GPU copy belongs to the renderer.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> raises <see cref="Released"/>, on which the renderer frees
/// the GPU copy; a second call does nothing.</para>
/// </remarks>
public sealed class Mesh : IDisposable
{
    Vector3[] vertices = [];
    int[] indices = [];
    Color[] colors = [];
    Vector2[] uvs = [];
    Vector3[] normals = [];
    // How many leading elements of each array belong to the mesh: the whole array unless it was
    // given by SetBuffers, whose arrays are kept between rebuilds and may be longer.
    int vertexCount, indexCount, colorCount, uvCount, normalCount;
    // Exact-length copies handed out by the array properties for a mesh on longer arrays, each
    // valid for the version it was made at.
    Trimmed<Vector3> vertexCopy, normalCopy;
    Trimmed<int> indexCopy;
    Trimmed<Color> colorCopy;
    Trimmed<Vector2> uvCopy;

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

    /// <summary>
    /// The positions, exactly <see cref="VertexCount"/> of them. For a mesh on longer arrays
    /// (<see cref="SetBuffers"/>) this is a copy made once per version; <see cref="VertexData"/>
    /// reads the mesh without one.
    /// </summary>
    public Vector3[] Vertices
    {
        get => Exact(vertices, vertexCount, ref vertexCopy);
        set { vertices = value ?? throw new ArgumentNullException(nameof(value)); vertexCount = value.Length; Version++; }
    }

    /// <summary>Triangle list, three indices per triangle, each below the vertex count (a copy as for <see cref="Vertices"/>).</summary>
    public int[] Indices
    {
        get => Exact(indices, indexCount, ref indexCopy);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(value));
            int limit = IndexFormat == IndexFormat.UInt16 ? 65536 : int.MaxValue;
            // One pass for the largest index, read as unsigned so that a negative one counts as
            // too large; only a list that fails it is walked again to name the offending index.
            if (value.Length > 0 && MaxUnsigned(value) >= (uint)Math.Min(vertexCount, limit))
            {
                foreach (int i in value) CheckIndex(i, limit);
            }
            indices = value;
            indexCount = value.Length;
            Version++;
        }
    }

    /// <summary>
    /// Sets indices whose largest one the caller knows, with no pass over them: for builders whose
    /// indices are right by construction (the greedy mesher's, 4 × quad + 0..3), where reading the
    /// freshly written array back, filled on other cores, cost a tenth of a large build. The same
    /// checks as <see cref="Indices"/> apply to <paramref name="largest"/>; the caller vouches that
    /// no index is negative or above it (an index above it is not caught here, and draws garbage or
    /// faults in the GPU upload).
    /// </summary>
    public void SetIndices(int[] value, int largest)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(value));
        if (value.Length > 0) CheckIndex(largest, IndexFormat == IndexFormat.UInt16 ? 65536 : int.MaxValue);
        indices = value;
        indexCount = value.Length;
        Version++;
    }

    /// <summary>
    /// Replaces the whole mesh at once with arrays the caller keeps between rebuilds: only the
    /// first <paramref name="vertexCount"/> positions, colours, uvs and normals and the first
    /// <paramref name="indexCount"/> indices are the mesh's, so a rebuild of another size needs no
    /// new arrays. The version rises once. The mesh reads the arrays from then on: the caller must
    /// not write them while the mesh is shown, and writes them again only for the next call.
    /// <paramref name="largestIndex"/> is the largest of the indices, as for builders that know it
    /// by construction (checked against the vertex count and the index format; the caller vouches
    /// that no index is negative or above it); pass -1 to have the indices checked one by one.
    /// </summary>
    public void SetBuffers(Vector3[] vertices, int vertexCount, int[] indices, int indexCount, Color[] colors, Vector2[] uvs, Vector3[] normals, int largestIndex, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(normals);
        if ((uint)vertexCount > (uint)vertices.Length || vertexCount > colors.Length || vertexCount > uvs.Length || vertexCount > normals.Length)
            throw new ArgumentOutOfRangeException(nameof(vertexCount), vertexCount, "every vertex array must hold the vertex count");
        if ((uint)indexCount > (uint)indices.Length) throw new ArgumentOutOfRangeException(nameof(indexCount), indexCount, $"the index array holds {indices.Length}");
        if (indexCount % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indexCount));
        int limit = IndexFormat == IndexFormat.UInt16 ? 65536 : int.MaxValue;
        if (indexCount > 0)
        {
            uint max = largestIndex >= 0 ? (uint)largestIndex : MaxUnsigned(indices.AsSpan(0, indexCount));
            if (max >= (uint)Math.Min(vertexCount, limit))
            {
                if (largestIndex >= 0) CheckIndex(largestIndex, limit, vertexCount);
                foreach (int i in indices.AsSpan(0, indexCount)) CheckIndex(i, limit, vertexCount);
            }
        }
        this.vertices = vertices; this.indices = indices; this.colors = colors; this.uvs = uvs; this.normals = normals;
        this.vertexCount = vertexCount; this.indexCount = indexCount;
        colorCount = uvCount = normalCount = vertexCount;
        Bounds = bounds;
        Version++;
    }

    void CheckIndex(int i, int limit) => CheckIndex(i, limit, vertexCount);

    static void CheckIndex(int i, int limit, int vertexCount)
    {
        if ((uint)i >= (uint)vertexCount)
            throw new ArgumentException($"index {i} is outside the {vertexCount} vertices", "value");
        if (i >= limit)
            throw new ArgumentException($"index {i} does not fit 16-bit indices; use IndexFormat.UInt32", "value");
    }

    /// <summary>The vertex colours (a copy as for <see cref="Vertices"/>).</summary>
    public Color[] Colors
    {
        get => Exact(colors, colorCount, ref colorCopy);
        set { colors = value ?? throw new ArgumentNullException(nameof(value)); colorCount = value.Length; Version++; }
    }

    /// <summary>The texture coordinates (a copy as for <see cref="Vertices"/>).</summary>
    public Vector2[] Uvs
    {
        get => Exact(uvs, uvCount, ref uvCopy);
        set { uvs = value ?? throw new ArgumentNullException(nameof(value)); uvCount = value.Length; Version++; }
    }

    /// <summary>The vertex normals (a copy as for <see cref="Vertices"/>).</summary>
    public Vector3[] Normals
    {
        get => Exact(normals, normalCount, ref normalCopy);
        set { normals = value ?? throw new ArgumentNullException(nameof(value)); normalCount = value.Length; Version++; }
    }

    /// <summary>The positions without a copy; valid until the mesh changes.</summary>
    public ReadOnlySpan<Vector3> VertexData => vertices.AsSpan(0, vertexCount);

    /// <summary>The indices without a copy; valid until the mesh changes.</summary>
    public ReadOnlySpan<int> IndexData => indices.AsSpan(0, indexCount);

    /// <summary>The colours without a copy; valid until the mesh changes.</summary>
    public ReadOnlySpan<Color> ColorData => colors.AsSpan(0, colorCount);

    /// <summary>The uvs without a copy; valid until the mesh changes.</summary>
    public ReadOnlySpan<Vector2> UvData => uvs.AsSpan(0, uvCount);

    /// <summary>The normals without a copy; valid until the mesh changes.</summary>
    public ReadOnlySpan<Vector3> NormalData => normals.AsSpan(0, normalCount);

    public int VertexCount => vertexCount;
    public int TriangleCount => indexCount / 3;

    /// <summary>An exact-length copy of a cached version.</summary>
    struct Trimmed<T>
    {
        public T[]? Array;
        public int Version;
    }

    T[] Exact<T>(T[] array, int count, ref Trimmed<T> copy)
    {
        if (array.Length == count) return array;
        if (copy.Array == null || copy.Version != Version) copy = new Trimmed<T> { Array = array.AsSpan(0, count).ToArray(), Version = Version };
        return copy.Array;
    }

    /// <summary>
    /// The box around every vertex. Vectorised; it agrees with a per-vertex Vector3.Min and Max
    /// up to the sign of a zero component, and a mesh with a NaN coordinate is measured that exact way.
    /// </summary>
    public void RecalculateBounds()
    {
        if (vertexCount == 0) { Bounds = default; return; }
        Bounds = Bounds.FromMinMax(MinMax(VertexData, out Vector3 max), max);
    }

    /// <summary>
    /// Area-weighted vertex normals from the triangles (counter-clockwise seen from outside): each
    /// vertex gets the normalised sum of the cross products of the triangles it belongs to, in
    /// triangle order; a vertex without area gets +y.
    /// </summary>
    public void RecalculateNormals()
    {
        // Meshes of separate quads (4 vertices and 6 indices each, every index inside its own
        // quad, as the voxel mesher makes them) give the very same sums quad by quad, without the
        // mesh-wide accumulation array.
        Vector3[] v = Vertices;
        int[] t = Indices;
        Normals = QuadNormals(v, t) ?? AccumulatedNormals(v, t);
    }

    static unsafe Vector3[] AccumulatedNormals(Vector3[] vertices, int[] indices)
    {
        var n = new Vector3[vertices.Length];
        fixed (Vector3* v = vertices)
        fixed (Vector3* sum = n)
        fixed (int* index = indices)
        {
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = index[t], b = index[t + 1], c = index[t + 2];
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                sum[a] += face; sum[b] += face; sum[c] += face;
            }
            for (int i = 0; i < n.Length; i++) sum[i] = Normalized(sum[i]);
        }
        return n;
    }

    /// <summary>The normals of a mesh of separate quads, or null when the mesh is not one.</summary>
    static unsafe Vector3[]? QuadNormals(Vector3[] vertices, int[] indices)
    {
        int quads = vertices.Length / 4;
        if (quads == 0 || vertices.Length != 4 * quads || indices.Length != 6 * quads) return null;
        var n = GC.AllocateUninitializedArray<Vector3>(vertices.Length);
        Vector3* s = stackalloc Vector3[4];
        fixed (Vector3* v = vertices)
        fixed (Vector3* normal = n)
        fixed (int* index = indices)
        {
            for (int q = 0; q < quads; q++)
            {
                int b = 4 * q;
                int* t = index + 6 * q;
                // Offsets within the quad; one unsigned test per index rejects any outside it.
                uint a0 = (uint)(t[0] - b), b0 = (uint)(t[1] - b), c0 = (uint)(t[2] - b);
                uint a1 = (uint)(t[3] - b), b1 = (uint)(t[4] - b), c1 = (uint)(t[5] - b);
                if ((a0 | b0 | c0 | a1 | b1 | c1) > 3) return null;
                Vector3* p = v + b;
                Vector3 f0 = Vector3.Cross(p[b0] - p[a0], p[c0] - p[a0]);
                Vector3 f1 = Vector3.Cross(p[b1] - p[a1], p[c1] - p[a1]);
                Vector3* out4 = normal + b;
                bool coversAll = ((1u << (int)a0) | (1u << (int)b0) | (1u << (int)c0) | (1u << (int)a1) | (1u << (int)b1) | (1u << (int)c1)) == 15;
                if (coversAll && SameAxis(f0, f1, out Vector3 unit))
                {
                    // Four copies of one vector are 48 bytes: three 16-byte stores of its rotations.
                    Vector128<float> u = unit.AsVector128();
                    float* o = (float*)out4;
                    Vector128.Shuffle(u, Vector128.Create(0, 1, 2, 0)).Store(o);
                    Vector128.Shuffle(u, Vector128.Create(1, 2, 0, 1)).Store(o + 4);
                    Vector128.Shuffle(u, Vector128.Create(2, 0, 1, 2)).Store(o + 8);
                    continue;
                }
                s[0] = s[1] = s[2] = s[3] = Vector3.Zero;
                s[a0] += f0; s[b0] += f0; s[c0] += f0;
                s[a1] += f1; s[b1] += f1; s[c1] += f1;
                for (int k = 0; k < 4; k++) out4[k] = Normalized(s[k]);
            }
        }
        return n;
    }

    /// <summary>
    /// Whether both face vectors lie on one axis pointing the same way, with lengths well inside
    /// the float range; <paramref name="unit"/> is then that axis's unit vector, which is exactly
    /// what <see cref="Normalized"/> gives for every sum of them: sqrt(c × c) is |c| exactly, so
    /// c / |c| is ±1 and the zero components stay +0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SameAxis(Vector3 f0, Vector3 f1, out Vector3 unit)
    {
        unit = default;
        Vector128<float> v0 = f0.AsVector128(), v1 = f1.AsVector128();
        Vector128<float> zero0 = Vector128.Equals(v0, Vector128<float>.Zero);
        uint zeros = zero0.ExtractMostSignificantBits() & 7;
        // Both zero in the same two components (a zero test also passes -0).
        if (zeros != (Vector128.Equals(v1, Vector128<float>.Zero).ExtractMostSignificantBits() & 7) || BitOperations.PopCount(zeros) != 2)
            return false;
        // Adding the zeros to the one other component is exact.
        float c0 = Vector128.Sum(v0), c1 = Vector128.Sum(v1);
        // Same sign, and every sum of them (up to twice the larger) stays clear of the tiny-length
        // cut-off and of overflow when squared. NaN fails these comparisons.
        float a0 = MathF.Abs(c0), a1 = MathF.Abs(c1);
        if (!(a0 > 1e-12f && a0 < 1e17f && a1 > 1e-12f && a1 < 1e17f) || (c0 > 0) != (c1 > 0)) return false;
        // The sign lands on the non-zero component; the others stay +0 (negating a unit vector
        // would turn them into -0).
        unit = Vector128.ConditionalSelect(zero0, Vector128<float>.Zero, Vector128.Create(c0 > 0 ? 1f : -1f)).AsVector3();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Normalized(Vector3 sum)
    {
        float len = sum.Length();
        return len > 1e-12f ? sum / len : Vector3.UnitY;
    }

    static unsafe Vector3 MinMax(ReadOnlySpan<Vector3> vertices, out Vector3 max)
    {
        fixed (Vector3* v = vertices)
        {
            int last = vertices.Length - 1;
            if (Vector128.IsHardwareAccelerated && last >= 4)
            {
                // Four floats per load: the fourth lane belongs to the next vertex and is dropped,
                // which is why the last vertex is read on its own. The hardware minimum and
                // maximum differ from Vector3.Min and Max only for NaN and for the order of -0
                // and +0, so a running sum watches for NaN (an infinity can turn it into one too)
                // and such a mesh is measured again the exact way.
                Vector128<float> min0 = Vector128.Load((float*)v), max0 = min0, min1 = min0, max1 = min0;
                Vector128<float> sum0 = Vector128<float>.Zero, sum1 = sum0;
                int i = 0;
                for (; i + 2 <= last; i += 2)
                {
                    Vector128<float> p0 = Vector128.Load((float*)(v + i)), p1 = Vector128.Load((float*)(v + i + 1));
                    min0 = Vector128.MinNative(min0, p0);
                    max0 = Vector128.MaxNative(max0, p0);
                    min1 = Vector128.MinNative(min1, p1);
                    max1 = Vector128.MaxNative(max1, p1);
                    sum0 += p0;
                    sum1 += p1;
                }
                Vector3 lo = Vector128.MinNative(min0, min1).AsVector3(), hi = Vector128.MaxNative(max0, max1).AsVector3();
                for (; i <= last; i++)
                {
                    lo = Vector3.Min(lo, v[i]);
                    hi = Vector3.Max(hi, v[i]);
                }
                Vector3 sum = (sum0 + sum1).AsVector3();
                if (!float.IsNaN(sum.X + sum.Y + sum.Z))
                {
                    max = hi;
                    return lo;
                }
            }
            Vector3 exactLo = v[0], exactHi = v[0];
            for (int i = 1; i <= last; i++) { exactLo = Vector3.Min(exactLo, v[i]); exactHi = Vector3.Max(exactHi, v[i]); }
            max = exactHi;
            return exactLo;
        }
    }

    static unsafe uint MaxUnsigned(ReadOnlySpan<int> values)
    {
        fixed (int* p = values)
        {
            uint* u = (uint*)p;
            int i = 0;
            uint max = 0;
            if (Vector256.IsHardwareAccelerated && values.Length >= 8)
            {
                Vector256<uint> m = Vector256<uint>.Zero;
                for (; i + 8 <= values.Length; i += 8) m = Vector256.Max(m, Vector256.Load(u + i));
                for (int k = 0; k < 8; k++) max = Math.Max(max, m.GetElement(k));
            }
            for (; i < values.Length; i++) max = Math.Max(max, u[i]);
            return max;
        }
    }

    /// <summary>Empties the mesh but keeps it usable.</summary>
    public void Clear()
    {
        vertices = []; indices = []; colors = []; uvs = []; normals = [];
        vertexCount = indexCount = colorCount = uvCount = normalCount = 0;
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
