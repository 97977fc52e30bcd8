using BenchmarkDotNet.Attributes;
using Kiln.Vox;

namespace Forgerun.Bench;

/// <summary>
/// Reading one full-size VOX model: a terrain filled solid up to a rolling height, several million
/// voxels. Side 256 takes the reader's full-cube path (only empty voxels can drop out); 255 makes
/// it test every voxel against the model bounds as ordinary models need.
/// </summary>
[MemoryDiagnoser]
public class VoxReadBenchmarks
{
    byte[] bytes = [];

    [Params(256, 255)]
    public int Side { get; set; }

    public int VoxelCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var model = new VoxModel(Side, Side, 256);
        for (int z = 0; z < 256; z++)
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    if (z < Height(x, y))
                        model.Voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + z * 254 / 255)));
        var file = new VoxFile();
        file.Models.Add(model);
        bytes = VoxWriter.Write(file);
        VoxelCount = model.Voxels.Count;
        Console.WriteLine($"// VOX file: {VoxelCount} voxels, {bytes.Length} bytes");
    }

    static int Height(int x, int y) =>
        (int)Math.Clamp(100 + 60 * Math.Sin(x * 0.045) * Math.Cos(y * 0.037) + 20 * Math.Sin((x + y) * 0.11), 1, 255);

    [Benchmark]
    public int Read() => VoxReader.Read(bytes).Models[0].Voxels.Count;
}
