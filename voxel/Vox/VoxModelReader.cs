using System.Numerics;
using System.Runtime.InteropServices;
using Kiln;
using Kiln.Storage;
using Kiln.Vox;

namespace Shardforge;

/// <summary>
/// The engine's side of the VOX model reader: turns what <see cref="VoxReader"/> parses into a
/// <see cref="ParsedVoxFile"/> (models in file order, voxels with their cell, their placed
/// position and their palette colour on the 0..255 scale), turning the file's right-handed axes
/// into the engine's once, in <c>ConvertModel</c>. A malformed file is reported once as an
/// error with the reader's message and yields nothing.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> stateless; any thread may call it.</para>
/// </remarks>
public static class VoxModelReader
{
    /// <summary>
    /// Reads a packaged file through <paramref name="files"/> (the default reader when null).
    /// Null when the file is missing, refused, unreadable or malformed; each case is logged.
    /// </summary>
    public static ParsedVoxFile? ReadFile(string path, PackagedFiles? files = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        files ??= PackagedFiles.Default;
        byte[]? bytes = files.ReadBytes(path);
        if (bytes == null)
        {
            Log.Error("VOX file '" + path + "' could not be read from the packaged files.");
            return null;
        }
        return ReadBuffer(bytes, path);
    }

    /// <summary>
    /// Parses the whole content of a VOX file. Null when it is malformed; the reader's message is
    /// logged as an error, naming <paramref name="source"/> when given.
    /// </summary>
    public static ParsedVoxFile? ReadBuffer(ReadOnlySpan<byte> bytes, string? source = null)
    {
        if (TryReadBuffer(bytes, out var file, out string? error)) return file;
        Log.Error(source == null ? error! : "VOX file '" + source + "': " + error);
        return null;
    }

    /// <summary>Parses the whole content of a VOX file without logging; <paramref name="error"/> carries the reader's message.</summary>
    public static bool TryReadBuffer(ReadOnlySpan<byte> bytes, out ParsedVoxFile? file, out string? error)
    {
        if (!VoxReader.TryRead(bytes, out var vox, out error))
        {
            file = null;
            return false;
        }
        file = Convert(vox!);
        return true;
    }

    /// <summary>
    /// The parsed form of a VOX file already in memory: model i as its first placement in the
    /// file's scene graph shows it (see <see cref="ConvertModel"/>), or as stored when the graph
    /// does not place it.
    /// </summary>
    public static ParsedVoxFile Convert(VoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var palette = Palette(file);
        var models = new List<ParsedModel>(file.Models.Count);
        foreach (var model in file.Models)
            models.Add(ConvertModel(model, model.Rotation, model.Translation, palette));
        return new ParsedVoxFile(models);
    }

    /// <summary>
    /// Everything the file shows: each placement of its scene graph in walk order, then every
    /// model the graph does not place (at the origin, unturned). Without a graph: every model once.
    /// </summary>
    public static List<VoxInstance> Placements(VoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var list = new List<VoxInstance>(file.Instances.Count + file.Models.Count);
        var placed = new bool[file.Models.Count];
        foreach (var instance in file.Instances)
        {
            list.Add(instance);
            placed[instance.Model] = true;
        }
        for (int i = 0; i < placed.Length; i++)
            if (!placed[i]) list.Add(new VoxInstance(i, file.Models[i].Translation, file.Models[i].Rotation, file.Models[i].Name));
        return list;
    }

    /// <summary>
    /// One model of <paramref name="file"/> as <paramref name="placement"/> shows it.
    /// </summary>
    public static ParsedModel ConvertModel(VoxFile file, VoxInstance placement)
    {
        ArgumentNullException.ThrowIfNull(file);
        if ((uint)placement.Model >= (uint)file.Models.Count)
            throw new ArgumentOutOfRangeException(nameof(placement), placement.Model, "the file has no such model");
        return ConvertModel(file.Models[placement.Model], placement.Rotation, placement.Translation, Palette(file));
    }

    /// <summary>
    /// Every placement of <paramref name="file"/> (<see cref="Placements"/>) with its model as it
    /// shows it, converted one at a time as the caller asks for them. Each model's cells are sorted
    /// out once (see <see cref="OnePerCell"/>), not once per placement, so the work and memory of
    /// a placement follow its model's cells, whatever the file lists.
    /// </summary>
    public static IEnumerable<(VoxInstance Placement, ParsedModel Model)> ConvertPlacements(VoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var palette = Palette(file);
        var cells = new List<VoxVoxel>?[file.Models.Count];
        foreach (var placement in Placements(file))
        {
            var model = file.Models[placement.Model];
            var voxels = cells[placement.Model] ??= OnePerCell(model);
            yield return (placement, ConvertVoxels(model, CollectionsMarshal.AsSpan(voxels), placement.Rotation, placement.Translation, palette));
        }
    }

    /// <summary>
    /// The one place where the file's axes become the engine's. VOX files are right-handed with z
    /// up; the engine's world is left-handed with y up, and the voxel object stands a grid upright
    /// with a rotation, which cannot change handedness. So x is mirrored here, once: file cell x
    /// becomes grid cell size.x − 1 − x (and the placed position's x is negated), and every model,
    /// the game's own art included, shows the side its author saw on the left on the left. The
    /// placement's rotation is applied to the cells about the model's pivot floor(size / 2), so
    /// the grid is the model as placed (its size permuted accordingly); grid position (x, y, z)
    /// stays mesh-local (x, y, z) for the voxel object. A cell the file lists more than once is
    /// converted once (see <see cref="OnePerCell"/>), so no conversion holds more voxels than the
    /// model has cells, however often a file repeats a voxel or places its model.
    /// </summary>
    static ParsedModel ConvertModel(VoxModel model, byte rotation, Vector3 translation, Color[] palette) =>
        ConvertVoxels(model, CollectionsMarshal.AsSpan(OnePerCell(model)), rotation, translation, palette);

    static ParsedModel ConvertVoxels(VoxModel model, ReadOnlySpan<VoxVoxel> source, byte rotation, Vector3 translation, Color[] palette)
    {
        var half = new Vector3(model.SizeX / 2, model.SizeY / 2, model.SizeZ / 2);
        var low = Mirror(VoxRotation.Apply(rotation, -half));
        var high = Mirror(VoxRotation.Apply(rotation, new Vector3(model.SizeX - 1, model.SizeY - 1, model.SizeZ - 1) - half));
        var min = Vector3.Min(low, high);
        var size = Vector3.Abs(high - low) + Vector3.One;
        var globalOffset = Mirror(translation);

        var voxels = new List<ModelVoxel>(source.Length);
        CollectionsMarshal.SetCount(voxels, source.Length);
        var target = CollectionsMarshal.AsSpan(voxels);
        var m = VoxRotation.ToMatrix(rotation);
        for (int i = 0; i < source.Length; i++)
        {
            var v = source[i];
            var turned = Mirror(Vector3.Transform(new Vector3(v.X, v.Y, v.Z) - half, m));
            target[i] = new ModelVoxel(turned - min, globalOffset + turned, palette[v.ColorIndex]);
        }
        return new ParsedModel(size, voxels);
    }

    /// <summary>
    /// The model's voxels with each cell once: where it is first listed, with the colour of its
    /// last listing (a later voxel at the same position replaces an earlier one, so the grid is the
    /// same). A list without repeats, every real model, is returned as it is after one pass over a
    /// bit per cell. Voxels outside the size are left for the grid conversion to report.
    /// </summary>
    static List<VoxVoxel> OnePerCell(VoxModel model)
    {
        var listed = CollectionsMarshal.AsSpan(model.Voxels);
        int sx = model.SizeX, sy = model.SizeY, cells = sx * sy * model.SizeZ;
        var seen = new ulong[(cells + 63) >> 6];
        bool repeated = false;
        foreach (var v in listed)
        {
            if (!model.Contains(v.X, v.Y, v.Z)) continue;
            int c = v.X + sx * (v.Y + sy * v.Z);
            ulong bit = 1UL << (c & 63);
            if ((seen[c >> 6] & bit) != 0)
            {
                repeated = true;
                break;
            }
            seen[c >> 6] |= bit;
        }
        if (!repeated) return model.Voxels;

        // Last colour of each cell, plus one (0: not listed, or taken already).
        var last = new ushort[cells];
        foreach (var v in listed)
            if (model.Contains(v.X, v.Y, v.Z)) last[v.X + sx * (v.Y + sy * v.Z)] = (ushort)(v.ColorIndex + 1);
        var kept = new List<VoxVoxel>(Math.Min(listed.Length, cells));
        foreach (var v in listed)
        {
            if (!model.Contains(v.X, v.Y, v.Z))
            {
                kept.Add(v);
                continue;
            }
            ref ushort colour = ref last[v.X + sx * (v.Y + sy * v.Z)];
            if (colour == 0) continue;
            kept.Add(new VoxVoxel(v.X, v.Y, v.Z, (byte)(colour - 1)));
            colour = 0;
        }
        return kept;
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    // One lookup table per file: the palette resolved to the 0..255 scale once, not per voxel.
    static Color[] Palette(VoxFile file)
    {
        var palette = new Color[256];
        for (int i = 0; i < 256; i++)
        {
            var (r, g, b, a) = file.Palette.GetBytes(i);
            palette[i] = new Color(r, g, b, a);
        }
        return palette;
    }
}
