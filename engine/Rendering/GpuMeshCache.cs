using System.Numerics;
using System.Runtime.CompilerServices;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Kiln.Rendering;

/// <summary>
/// GPU copies of Kiln meshes. A mesh is uploaded the first time it is drawn and again whenever its
/// <see cref="Mesh.Version"/> changed. Meshes too large for 16-bit indices are uploaded as several parts.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the <see cref="Renderer"/>; it owns the GPU copies, never the meshes.</para>
/// <para><b>Threads:</b> main thread only, with the window's GL context current.</para>
/// <para><b>Release:</b> a mesh's GPU copy is freed when the mesh is disposed, when the last mesh filter
/// holding it lets go, or when the cache is disposed.</para>
/// </remarks>
internal sealed class GpuMeshCache : IDisposable
{
    sealed class Entry
    {
        public int Version;
        public RlMesh[] Parts = [];
    }

    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Action<Mesh> onGone;

    public GpuMeshCache() { onGone = Free; }

    /// <summary>Meshes that have a GPU copy now.</summary>
    public int Count => entries.Count;

    /// <summary>raylib meshes alive across all caches (a split mesh counts each part).</summary>
    public static int LiveParts { get; private set; }

    /// <summary>Uploads count since start: tells tests a re-upload happened.</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU parts of <paramref name="mesh"/>, uploaded first if it changed.</summary>
    public ReadOnlySpan<RlMesh> Get(Mesh mesh)
    {
        if (mesh.IsDisposed) return default;
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.Version - 1 };
            entries.Add(mesh, entry);
            mesh.Released += onGone;
            mesh.Orphaned += onGone;
        }
        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            entry.Parts = Upload(mesh);
            entry.Version = mesh.Version;
            Uploads++;
        }
        return entry.Parts;
    }

    public void Free(Mesh mesh)
    {
        if (!entries.Remove(mesh, out var entry)) return;
        mesh.Released -= onGone;
        mesh.Orphaned -= onGone;
        Unload(entry);
    }

    static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts)
        {
            Raylib.UnloadMesh(part);
            LiveParts--;
        }
        entry.Parts = [];
    }

    static RlMesh[] Upload(Mesh mesh)
    {
        var split = MeshSplitter.Split(mesh.VertexCount, mesh.IndexData);
        var parts = new RlMesh[split.Count];
        for (int i = 0; i < split.Count; i++) parts[i] = UploadPart(mesh, split[i]);
        return parts;
    }

    static unsafe RlMesh UploadPart(Mesh mesh, MeshPart part)
    {
        var rl = new RlMesh(part.VertexCount, part.Indices.Length / 3);
        rl.AllocVertices();
        rl.AllocTexCoords();
        rl.AllocNormals();
        rl.AllocColors();
        rl.AllocIndices();

        // Read in place: a mesh kept on longer arrays between rebuilds is not copied for the upload.
        ReadOnlySpan<Vector3> src = mesh.VertexData;
        ReadOnlySpan<Vector3> normals = mesh.NormalData.Length == src.Length ? mesh.NormalData : default;
        ReadOnlySpan<Vector2> uvs = mesh.UvData.Length == src.Length ? mesh.UvData : default;
        ReadOnlySpan<Color> colors = mesh.ColorData.Length == src.Length ? mesh.ColorData : default;
        bool hasNormals = !normals.IsEmpty, hasUvs = !uvs.IsEmpty, hasColors = !colors.IsEmpty;

        var pos = rl.VerticesAs<Vector3>();
        var nor = rl.NormalsAs<Vector3>();
        var tex = rl.TexCoordsAs<Vector2>();
        var col = rl.ColorsAs<byte>();
        for (int v = 0; v < part.VertexCount; v++)
        {
            int s = part.SourceOf(v);
            pos[v] = src[s];
            nor[v] = hasNormals ? normals[s] : Vector3.UnitY;
            tex[v] = hasUvs ? uvs[s] : Vector2.Zero;
            var c = hasColors ? colors[s] : Color.White;
            col[v * 4] = ToByte(c.R); col[v * 4 + 1] = ToByte(c.G); col[v * 4 + 2] = ToByte(c.B); col[v * 4 + 3] = ToByte(c.A);
        }
        part.Indices.CopyTo(rl.IndicesAs<ushort>());

        Raylib.UploadMesh(ref rl, false);
        LiveParts++;
        // The GPU has the vertices now; keep only the CPU indices, because raylib draws indexed
        // exactly when that pointer is set.
        Raylib.MemFree(rl.Vertices); rl.Vertices = null;
        Raylib.MemFree(rl.TexCoords); rl.TexCoords = null;
        Raylib.MemFree(rl.Normals); rl.Normals = null;
        Raylib.MemFree(rl.Colors); rl.Colors = null;
        return rl;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    public void Dispose()
    {
        foreach (var mesh in entries.Keys.ToArray()) Free(mesh);
    }
}
