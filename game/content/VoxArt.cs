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
/// Without an engine on the thread nothing is cached. The mesher's native
/// containers belong to one load and the meshes themselves are managed memory; their GPU copies
/// belong to the renderer.</para>
/// <para><b>Threads:</b> main thread only; the mesher's job runs on a worker and is waited for inside
/// <see cref="LoadPart"/>, so no worker touches the cache.</para>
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
        return Cached(key, _ => Build(path, voxelSize, pivot, keepMin, keepMax) ?? new Mesh { Name = path + " (missing)" });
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
        return Cached((nameof(VoxArt), nameof(LoadCutFace), PackagedFiles.Default.Root, path, voxelSize, layer, rows), _ => BuildCutFace(path, voxelSize, layer, rows));
    }

    static Mesh? BuildCutFace(string path, float voxelSize, int layer, int rows)
    {
        Mesh? mesh = null;
        var model = ReadModel(path);
        if (model != null && rows > 0)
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
                mesh = BuildModel(path, new ParsedModel(model.size, kept), voxelSize, pivot);
                if (mesh != null) mesh.Name = $"{path} (cut at {layer}, {rows} rows)";
            }
        }
        return mesh;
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
        return Cached((nameof(VoxArt), nameof(TopTexture), PackagedFiles.Default.Root, path), _ => BuildTopTexture(path));
    }

    static Texture2D? BuildTopTexture(string path)
    {
        var model = ReadModel(path);
        if (model == null) return null;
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
        return new Texture2D(w, h, pixels) { Name = path + " (top)", Repeat = true, Smooth = false };
    }

    static Mesh? Build(string path, float voxelSize, Vector3 pivot, Vector3 keepMin, Vector3 keepMax)
    {
        var model = ReadModel(path);
        if (model == null) return null;
        if (keepMin != Vector3.Zero || keepMax != Vector3.One)
        {
            var kept = model.voxels.FindAll(v =>
            {
                var f = (v.position + new Vector3(0.5f)) / model.size;
                return f.X >= keepMin.X && f.Y >= keepMin.Y && f.Z >= keepMin.Z && f.X < keepMax.X && f.Y < keepMax.Y && f.Z < keepMax.Z;
            });
            if (kept.Count == 0) return null;
            model = new ParsedModel(model.size, kept);
        }
        var mesh = BuildModel(path, model, voxelSize, pivot);
        if (mesh != null) mesh.Name = path;
        return mesh;
    }

    static Mesh? BuildModel(string path, ParsedModel model, float voxelSize, Vector3 pivot)
    {
        VoxelData grid;
        try
        {
            grid = VoxToVoxelData.GenerateVoxelData(model);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Log.Error($"voxel art '{path}' cannot be turned into a grid: {e.Message}");
            return null;
        }

        Mesh? mesh;
        using (var builder = new MeshBuilderSafe())
        {
            builder.StartMeshDrawing(grid, Allocator.Persistent);
            mesh = builder.GetVoxelObject(use32BitInt: false);
        }
        if (mesh == null) return null;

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
        return mesh;
    }

    /// <summary>The size in voxels (file axes: x, y front to back, z up) of the first model in <paramref name="path"/>, or null when it cannot be read.</summary>
    public static Vector3? ModelSize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return ReadModel(path)?.size;
    }

    static ParsedModel? ReadModel(string path)
    {
        byte[]? bytes = PackagedFiles.Default.ReadBytes(path);
        if (bytes == null)
        {
            Log.Error($"voxel art '{path}' is not among the packaged files");
            return null;
        }
        // Through the engine's reader, so art and voxel objects share its one handedness rule.
        if (!VoxModelReader.TryReadBuffer(bytes, out var file, out string? error))
        {
            Log.Error($"voxel art '{path}' cannot be read: {error}");
            return null;
        }
        if (file!.models.Count == 0)
        {
            Log.Error($"voxel art '{path}' holds no model");
            return null;
        }
        return file.models[0];
    }
}
