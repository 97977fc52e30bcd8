using System.Numerics;
using System.Runtime.InteropServices;
using Kiln;
using Kiln.Storage;
using Kiln.Vox;

namespace Shardforge;

/// <summary>
/// The engine's side of the VOX model reader: turns what <see cref="VoxReader"/> parses into a
/// <see cref="ParsedVoxFile"/> (models in file order, voxels with their cell, their placed
/// position and their palette colour on the 0..255 scale). A malformed file is reported once as an
/// error with the reader's message and yields nothing. Stateless; any thread may call it.
/// </summary>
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

    /// <summary>The parsed form of a VOX file already in memory.</summary>
    public static ParsedVoxFile Convert(VoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        // One lookup table per file: the palette resolved to the 0..255 scale once, not per voxel.
        Span<Color> palette = stackalloc Color[256];
        for (int i = 0; i < 256; i++)
        {
            var (r, g, b, a) = file.Palette.GetBytes(i);
            palette[i] = new Color(r, g, b, a);
        }

        var models = new List<ParsedModel>(file.Models.Count);
        foreach (var model in file.Models)
        {
            var source = CollectionsMarshal.AsSpan(model.Voxels);
            var voxels = new List<ModelVoxel>(source.Length);
            foreach (var v in source)
                voxels.Add(new ModelVoxel(new Vector3(v.X, v.Y, v.Z), model.GlobalPosition(v), palette[v.ColorIndex]));
            models.Add(new ParsedModel(new Vector3(model.SizeX, model.SizeY, model.SizeZ), voxels));
        }
        return new ParsedVoxFile(models);
    }
}
