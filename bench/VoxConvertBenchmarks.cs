using BenchmarkDotNet.Attributes;
using Kiln.Vox;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// Reading a VOX file and converting every placement into the engine's models, as the viewer does:
/// a 4 MB file whose 1×1×1 model lists its one cell 1,000,000 times and is placed 4,096 times
/// through one group (what a file can cost is bounded by its cells, not by what it lists), and a
/// full-size terrain of 6.5 M voxels placed once (the cost of sorting out repeated cells on a
/// model that has none).
/// </summary>
[MemoryDiagnoser]
public class VoxConvertBenchmarks
{
    byte[] repeats = [], terrain = [];

    [GlobalSetup]
    public void Setup()
    {
        var cell = new VoxModel(1, 1, 1);
        for (int i = 0; i < 1_000_000; i++) cell.Voxels.Add(new VoxVoxel(0, 0, 0, (byte)(1 + i % 255)));
        var file = new VoxFile();
        file.Models.Add(cell);
        repeats = PlacedThroughOneGroup(VoxWriter.Write(file), VoxReader.MaxInstances);

        var ground = new VoxModel(256, 256, 256);
        for (int z = 0; z < 256; z++)
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                    if (z < 100 + 60 * Math.Sin(x * 0.045) * Math.Cos(y * 0.037)) ground.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + z)));
        file = new VoxFile();
        file.Models.Add(ground);
        terrain = VoxWriter.Write(file);
        Console.WriteLine($"// repeats: {repeats.Length} bytes; terrain: {ground.Voxels.Count} voxels, {terrain.Length} bytes");
    }

    [Benchmark]
    public int RepeatedCellPlaced4096Times() => ReadAndConvert(repeats);

    [Benchmark]
    public int TerrainPlacedOnce() => ReadAndConvert(terrain);

    static int ReadAndConvert(byte[] bytes)
    {
        int voxels = 0;
        foreach (var (_, model) in VoxModelReader.ConvertPlacements(VoxReader.Read(bytes))) voxels += model.voxels.Count;
        return voxels;
    }

    /// <summary>The writer's file with a scene graph appended: root transform → a group listing one transform <paramref name="times"/> times → a shape of model 0.</summary>
    static byte[] PlacedThroughOneGroup(byte[] plain, int times)
    {
        var graph = new List<byte>();
        void Int(int v) => graph.AddRange(BitConverter.GetBytes(v));
        void Chunk(string id, params int[] content)
        {
            graph.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            Int(content.Length * 4);
            Int(0);
            foreach (int v in content) Int(v);
        }
        Chunk("nTRN", 0, 0, 1, -1, 0, 1, 0);
        Chunk("nGRP", [1, 0, times, .. Enumerable.Repeat(2, times)]);
        Chunk("nTRN", 2, 0, 3, -1, 0, 1, 0);
        Chunk("nSHP", 3, 0, 1, 0, 0);
        var file = plain.Concat(graph).ToArray();
        // MAIN's children size grows by the graph.
        BitConverter.GetBytes(BitConverter.ToInt32(file, 16) + graph.Count).CopyTo(file, 16);
        return file;
    }
}
