using Kiln.Storage;
using Kiln.Vox;

namespace Shardforge.Tests.Object;

/// <summary>
/// A temporary packaged-files folder that the engine reads while the fixture lives: it becomes
/// <see cref="PackagedFiles.Default"/> and the previous reader comes back on dispose.
/// </summary>
sealed class VoxFiles : IDisposable
{
    readonly PackagedFiles previous;

    public VoxFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "shardforge-vox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        previous = PackagedFiles.Default;
        PackagedFiles.Default = new PackagedFiles(Root);
    }

    public string Root { get; }

    /// <summary>Writes a VOX file holding <paramref name="models"/> at <paramref name="relative"/> and returns its full path.</summary>
    public string Write(string relative, params VoxModel[] models)
    {
        var file = new VoxFile();
        file.Models.AddRange(models);
        return WriteBytes(relative, VoxWriter.Write(file));
    }

    public string WriteBytes(string relative, byte[] bytes)
    {
        string full = Path.Combine([Root, .. relative.Split('/')]);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>A solid box of one colour index.</summary>
    public static VoxModel Box(int sizeX, int sizeY, int sizeZ, byte colorIndex = 1)
    {
        var model = new VoxModel(sizeX, sizeY, sizeZ);
        for (int z = 0; z < sizeZ; z++)
            for (int y = 0; y < sizeY; y++)
                for (int x = 0; x < sizeX; x++)
                    model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, colorIndex));
        return model;
    }

    /// <summary>A model of the given size with every other cell filled in a 3D checkerboard: many faces, few merges.</summary>
    public static VoxModel Checker(int size, byte colorIndex = 1)
    {
        var model = new VoxModel(size, size, size);
        for (int z = 0; z < size; z++)
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    if (((x + y + z) & 1) == 0) model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, colorIndex));
        return model;
    }

    public void Dispose()
    {
        PackagedFiles.Default = previous;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
