using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Rendering;
using Kiln.Storage;
using Kiln.Vox;
using Shardforge;

namespace Forgerun;

/// <summary>
/// Static voxel art: a packaged VOX model turned once into a vertex-coloured mesh by the greedy
/// mesher and shared by every object that shows it. Models are z-up; the mesh is stood upright
/// (file +z becomes world +y, file +y faces world −z, towards the camera), scaled to
/// <c>voxelSize</c> world units per voxel and placed so that its pivot is the origin.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the running engine's asset cache (<see cref="Engine.Assets"/>) owns every mesh
/// made for it (art is small and reused by every scene of the engine); callers never dispose them.
/// Without an engine on the thread nothing is cached per engine. What a file's bytes make (the
/// placed arrays of a mesh, a top view's pixels) is kept once for the whole process in
/// <see cref="SharedAssets"/>, never written, and copied into each engine's own mesh or texture,
/// so every engine that boots after the first skips the parsing and the meshing. The mesher's native
/// containers belong to one load and the meshes themselves are managed memory; their GPU copies
/// belong to the renderer.</para>
/// <para><b>Threads:</b> each engine's meshes on its own thread; the mesher's job runs on a worker and
/// is waited for inside <see cref="LoadPart"/>, so no worker touches a cache. The shared arrays are
/// read by any engine's thread, and only read.</para>
/// <para><b>Release:</b> the mesher and its containers are disposed before a load returns; the cached
/// meshes are dropped with their engine, never disposed, and the renderer frees a mesh's GPU copy when the last mesh filter
/// showing it lets go (it uploads again on the next draw).</para>
/// </remarks>
public static class VoxArt
{
    /// <summary>The pivot most props use: centred in x and y, on the model's bottom layer.</summary>
    public static readonly Vector3 BottomCentre = new(0.5f, 0.5f, 0f);

    /// <summary>The pivot at the middle of the model.</summary>
    public static readonly Vector3 Centre = new(0.5f, 0.5f, 0.5f);

    /// <summary>A white material that shows the vertex colours as they are, shared by all voxel art of the engine.</summary>
    public static Material SharedMaterial => Cached((nameof(VoxArt), nameof(SharedMaterial)), _ => new Material(Color.White) { Name = "Voxel Art" });

    static T Cached<TKey, T>(TKey key, Func<TKey, T> make) where TKey : notnull => AssetCache.GetOrAddCurrent(key, make);

    /// <summary>The bottom-centred mesh of the first model in <paramref name="path"/>.</summary>
    public static Mesh Load(string path, float voxelSize) => Load(path, voxelSize, BottomCentre);

    /// <summary>
    /// The mesh of the first model in <paramref name="path"/> (relative to the packaged assets).
    /// <paramref name="pivot"/> is a fraction of the model's size in file axes: (0.5, 0.5, 0) is
    /// the bottom centre, (0.5, 0, 0) the middle of the bottom back edge. A missing or malformed
    /// file is logged once and gives an empty mesh, so the scene still builds.
    /// </summary>
    public static Mesh Load(string path, float voxelSize, Vector3 pivot) => LoadPart(path, voxelSize, pivot, Vector3.Zero, Vector3.One);

    /// <summary>
    /// The mesh of one box-shaped part of the model: only the voxels whose centres lie between
    /// <paramref name="keepMin"/> and <paramref name="keepMax"/> (fractions of the model's size in
    /// file axes, max exclusive) are kept, placed where they are in the whole model, so the parts of
    /// one model line up (the top of an obstacle that flies off when it is sliced).
    /// </summary>
    public static Mesh LoadPart(string path, float voxelSize, Vector3 pivot, Vector3 keepMin, Vector3 keepMax)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voxelSize);
        var key = (nameof(VoxArt), nameof(LoadPart), PackagedFiles.Default.Root, path, voxelSize, pivot, keepMin, keepMax);
        return Cached(key, _ => Shared(path, (nameof(LoadPart), voxelSize, pivot, keepMin, keepMax), model => Build(path, model, voxelSize, pivot, keepMin, keepMax))?.ToMesh(path)
            ?? new Mesh { Name = path + " (missing)" });
    }

    /// <summary>
    /// The cut face of a model sliced through above voxel layer <paramref name="layer"/> (file z):
    /// that layer's voxels, only the <paramref name="rows"/> rows nearest the front (world −z),
    /// in fresh-cut colours (each voxel's own colour bleached towards pale wood, so wood shows
    /// wood and stone shows stone). Its pivot is the middle of the model's front edge at the
    /// layer's middle height: the face spans x about 0 and z from 0 backwards, one voxel high.
    /// Null when the layer has no voxels there or the file cannot be read (logged once).
    /// </summary>
    public static Mesh? LoadCutFace(string path, float voxelSize, int layer, int rows)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voxelSize);
        return Cached((nameof(VoxArt), nameof(LoadCutFace), PackagedFiles.Default.Root, path, voxelSize, layer, rows),
            _ => Shared(path, (nameof(LoadCutFace), voxelSize, layer, rows), model => BuildCutFace(path, model, voxelSize, layer, rows))?.ToMesh($"{path} (cut at {layer}, {rows} rows)"));
    }

    static Made<ArtShape> BuildCutFace(string path, ParsedModel model, float voxelSize, int layer, int rows)
    {
        var made = new Made<ArtShape>(null, null);
        if (rows > 0)
        {
            int depth = (int)model.size.Y;
            var kept = new List<ModelVoxel>();
            foreach (var v in model.voxels)
            {
                // File y grows towards the front: the front row is the highest y.
                if ((int)v.position.Z != layer || depth - 1 - (int)v.position.Y >= rows) continue;
                var c = v.color;
                kept.Add(new ModelVoxel(v.position, new Color(
                    c.R + (CutColour.R * 255f - c.R) * CutBleach,
                    c.G + (CutColour.G * 255f - c.G) * CutBleach,
                    c.B + (CutColour.B * 255f - c.B) * CutBleach, 255f)));
            }
            if (kept.Count > 0)
            {
                var pivot = new Vector3(0.5f, 1f, (layer + 0.5f) / model.size.Z);
                made = BuildModel(path, new ParsedModel(model.size, kept), voxelSize, pivot);
            }
        }
        return made;
    }

    /// <summary>The pale wood a fresh cut shows, and how far a voxel's colour is bleached towards it.</summary>
    static readonly Color CutColour = Color.FromHex("FFF1CF");
    const float CutBleach = 0.6f;

    /// <summary>A child object of <paramref name="parent"/> showing the model, with the shared material.</summary>
    public static SceneObject Spawn(Transform parent, string name, string path, float voxelSize) =>
        Spawn(parent, name, path, voxelSize, BottomCentre);

    public static SceneObject Spawn(Transform parent, string name, string path, float voxelSize, Vector3 pivot)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new MeshFilter { Mesh = Load(path, voxelSize, pivot) });
        o.AddComponent(new MeshRenderer { SharedMaterial = SharedMaterial });
        return o;
    }

    /// <summary>
    /// The model seen from straight above as a texture, one pixel per column (the colour of its
    /// highest voxel, transparent where the column is empty): texture u runs along world +x and v
    /// along world +z, as a <see cref="Primitives.Plane"/> lays them, so a plane with this texture
    /// repeats a flat tile of the model. Cached like the meshes; a missing or malformed file is
    /// logged once and gives null.
    /// </summary>
    public static Texture2D? TopTexture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Cached((nameof(VoxArt), nameof(TopTexture), PackagedFiles.Default.Root, path),
            _ => Shared(path, nameof(TopTexture), BuildTopTexture)?.ToTexture(path + " (top)"));
    }

    static Made<TopPicture> BuildTopTexture(ParsedModel model)
    {
        int w = (int)model.size.X, h = (int)model.size.Y;
        var pixels = new Color[w * h];
        var top = new int[w * h];
        Array.Fill(top, -1);
        foreach (var v in model.voxels)
        {
            // File y faces world −z, so the rows run the other way.
            int x = (int)v.position.X, row = h - 1 - (int)v.position.Y, z = (int)v.position.Z;
            int i = row * w + x;
            if (z <= top[i]) continue;
            top[i] = z;
            var c = v.color;
            pixels[i] = new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        }
        return new Made<TopPicture>(new TopPicture(w, h, pixels), null);
    }

    static Made<ArtShape> Build(string path, ParsedModel model, float voxelSize, Vector3 pivot, Vector3 keepMin, Vector3 keepMax)
    {
        if (keepMin != Vector3.Zero || keepMax != Vector3.One)
        {
            var kept = model.voxels.FindAll(v =>
            {
                var f = (v.position + new Vector3(0.5f)) / model.size;
                return f.X >= keepMin.X && f.Y >= keepMin.Y && f.Z >= keepMin.Z && f.X < keepMax.X && f.Y < keepMax.Y && f.Z < keepMax.Z;
            });
            if (kept.Count == 0) return new Made<ArtShape>(null, null);
            model = new ParsedModel(model.size, kept);
        }
        return BuildModel(path, model, voxelSize, pivot);
    }

    static Made<ArtShape> BuildModel(string path, ParsedModel model, float voxelSize, Vector3 pivot)
    {
        VoxelData grid;
        try
        {
            grid = VoxToVoxelData.GenerateVoxelData(model);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            return new Made<ArtShape>(null, $"voxel art '{path}' cannot be turned into a grid: {e.Message}");
        }

        Mesh? mesh;
        using (var builder = new MeshBuilderSafe())
        {
            builder.StartMeshDrawing(grid, Allocator.Persistent);
            mesh = builder.GetVoxelObject(use32BitInt: false);
        }
        if (mesh == null) return new Made<ArtShape>(null, null);

        // Stand the z-up grid upright: (x, y, z) → (x, z, −y), a proper rotation, so the
        // mesher's outward winding is kept.
        // The mesher centres voxel (x, y, z) on those coordinates, so the model spans −0.5 to size − 0.5.
        var origin = model.size * pivot - new Vector3(0.5f);
        var source = mesh.Vertices;
        var placed = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            var p = source[i] - origin;
            placed[i] = new Vector3(p.X, p.Z, -p.Y) * voxelSize;
        }
        mesh.Vertices = placed;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return new Made<ArtShape>(new ArtShape(mesh), null);
    }

    /// <summary>The size in voxels (file axes: x, y front to back, z up) of the first model in <paramref name="path"/>, or null when it cannot be read.</summary>
    public static Vector3? ModelSize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return ReadModel(path)?.size;
    }

    static ParsedModel? ReadModel(string path)
    {
        byte[]? bytes = ReadBytes(path);
        if (bytes == null) return null;
        var model = Parse(path, bytes, out string? error);
        if (error != null) Log.Error(error);
        return model;
    }

    static byte[]? ReadBytes(string path)
    {
        byte[]? bytes = PackagedFiles.Default.ReadBytes(path);
        if (bytes == null) Log.Error($"voxel art '{path}' is not among the packaged files");
        return bytes;
    }

    static ParsedModel? Parse(string path, byte[] bytes, out string? error)
    {
        // Through the engine's reader, so art and voxel objects share its one handedness rule.
        if (!VoxModelReader.TryReadBuffer(bytes, out var file, out string? problem))
        {
            error = $"voxel art '{path}' cannot be read: {problem}";
            return null;
        }
        error = file!.models.Count == 0 ? $"voxel art '{path}' holds no model" : null;
        return error == null ? file.models[0] : null;
    }

    /// <summary>Files up to this size share what they make across engines; larger ones are made for each engine.</summary>
    const int SharedFileLimit = 1 << 20;

    /// <summary>
    /// What <paramref name="make"/> turns the model in <paramref name="path"/> into, for the file's
    /// bytes and <paramref name="what"/> (everything else the result depends on): made once for the
    /// whole process (<see cref="SharedAssets"/>) and shared by every engine whose packaged file has
    /// the same bytes. A problem is logged by each engine that asks, as it would be without sharing.
    /// </summary>
    static T? Shared<TWhat, T>(string path, TWhat what, Func<ParsedModel, Made<T>> make) where TWhat : notnull where T : class, IWeighed
    {
        byte[]? bytes = ReadBytes(path);
        if (bytes == null) return null;
        Made<T> Make()
        {
            var model = Parse(path, bytes, out string? error);
            return model == null ? new Made<T>(null, error) : make(model);
        }
        var made = bytes.Length > SharedFileLimit ? Make()
            : SharedAssets.GetOrAdd((nameof(VoxArt), path, new FileContent(bytes), what), _ => Make(), m => bytes.Length + (m.Value?.Bytes ?? 0));
        if (made.Error != null) Log.Error(made.Error);
        return made.Value;
    }

    /// <summary>A shared result: the value, or null with the problem to log (or without one: nothing to show).</summary>
    sealed record Made<T>(T? Value, string? Error) where T : class;

    interface IWeighed
    {
        /// <summary>Roughly how many bytes it holds.</summary>
        long Bytes { get; }
    }

    /// <summary>A built art mesh's arrays, never written once made: each engine's mesh gets copies.</summary>
    sealed class ArtShape : IWeighed
    {
        readonly Vector3[] vertices, normals;
        readonly int[] indices;
        readonly Color[] colors;
        readonly Vector2[] uvs;
        readonly IndexFormat format;
        readonly Bounds bounds;
        readonly int largest;

        public ArtShape(Mesh mesh)
        {
            vertices = mesh.VertexData.ToArray();
            indices = mesh.IndexData.ToArray();
            colors = mesh.ColorData.ToArray();
            uvs = mesh.UvData.ToArray();
            normals = mesh.NormalData.ToArray();
            format = mesh.IndexFormat;
            bounds = mesh.Bounds;
            largest = indices.Length == 0 ? 0 : indices.Max();
        }

        public long Bytes => vertices.Length * 12L + normals.Length * 12L + indices.Length * 4L + colors.Length * 16L + uvs.Length * 8L;

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh { Name = name, IndexFormat = format };
            mesh.Vertices = (Vector3[])vertices.Clone();
            mesh.SetIndices((int[])indices.Clone(), largest);
            if (colors.Length > 0) mesh.Colors = (Color[])colors.Clone();
            if (uvs.Length > 0) mesh.Uvs = (Vector2[])uvs.Clone();
            if (normals.Length > 0) mesh.Normals = (Vector3[])normals.Clone();
            mesh.Bounds = bounds;
            return mesh;
        }
    }

    /// <summary>A top view's pixels, never written once made: each engine's texture gets a copy.</summary>
    sealed class TopPicture(int width, int height, Color[] pixels) : IWeighed
    {
        public long Bytes => pixels.Length * 16L;

        public Texture2D ToTexture(string name) =>
            new(width, height, (Color[])pixels.Clone()) { Name = name, Repeat = true, Smooth = false };
    }
}
