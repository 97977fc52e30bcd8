using Kiln.Storage;
using Kiln.Vox;

namespace Shardforge.Tests.Object;

/// <summary>
/// A temporary packaged-files folder that an engine reads while the fixture lives: a host made
/// with <see cref="Setup"/> reads it, and so does the engine already running on the thread (its
/// previous reader comes back on dispose).
/// </summary>
sealed class VoxFiles : IDisposable
{
    readonly Kiln.Engine? running;
    readonly PackagedFiles? previous;

    public VoxFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "shardforge-vox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Files = new PackagedFiles(Root);
        running = Kiln.Engine.CurrentOrNull;
        if (running != null)
        {
            previous = running.Files;
            running.Files = Files;
        }
    }

    public string Root { get; }
    public PackagedFiles Files { get; }
    /// <summary>For a host that reads these files.</summary>
    public Kiln.EngineSetup Setup => new() { Files = Files };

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

    /// <summary>
    /// The writer's file with a scene graph appended: root transform 0 → group 1 listing
    /// <paramref name="groupChildren"/> → the given transforms (id, child, translation and rotation
    /// when given) → shape <paramref name="shape"/> of model 0.
    /// </summary>
    public static byte[] WithGraph(byte[] plain, int[] groupChildren, (int Id, int Child, string? Translation, string? Rotation)[] transforms, int shape)
    {
        var graph = new List<byte>();
        void Int(int v) => graph.AddRange(BitConverter.GetBytes(v));
        void Str(string t) { Int(t.Length); graph.AddRange(System.Text.Encoding.ASCII.GetBytes(t)); }
        void Chunk(string id, Action body)
        {
            int at = graph.Count;
            graph.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            Int(0); Int(0);
            body();
            var size = BitConverter.GetBytes(graph.Count - at - 12);
            for (int i = 0; i < 4; i++) graph[at + 4 + i] = size[i];
        }
        Chunk("nTRN", () => { Int(0); Int(0); Int(1); Int(-1); Int(0); Int(1); Int(0); });
        Chunk("nGRP", () => { Int(1); Int(0); Int(groupChildren.Length); foreach (int c in groupChildren) Int(c); });
        foreach (var (id, child, translation, rotation) in transforms)
            Chunk("nTRN", () =>
            {
                Int(id); Int(0); Int(child); Int(-1); Int(0); Int(1);
                Int((translation == null ? 0 : 1) + (rotation == null ? 0 : 1));
                if (translation != null) { Str("_t"); Str(translation); }
                if (rotation != null) { Str("_r"); Str(rotation); }
            });
        Chunk("nSHP", () => { Int(shape); Int(0); Int(1); Int(0); Int(0); });
        var file = plain.Concat(graph).ToArray();
        // MAIN's children size grows by the graph.
        int children = BitConverter.ToInt32(file, 16) + graph.Count;
        BitConverter.GetBytes(children).CopyTo(file, 16);
        return file;
    }

    public void Dispose()
    {
        if (running != null && previous != null && running.Files == Files) running.Files = previous;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
