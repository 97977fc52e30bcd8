using System.Globalization;
using System.Text;
using Kiln;
using Shardforge;

namespace Forgerun.Tools.Fragments;

/// <summary>
/// Pre-calculates fragment files: carves every model of a VOX file the way a voxel object carves
/// a model without a fragment file, with radii from a seeded stream instead of the game's
/// random numbers, and writes one fragment file per model next to it. Shipped models then load
/// their fragments instead of carving them when they are built.
/// </summary>
public static class FragmentTool
{
    public const string Usage =
        "  fragments MODEL.vox [--seed N] [--min R] [--max R]\n" +
        "                                write MODEL_0.txt, MODEL_1.txt, ... (the fragments of each model) next to MODEL.vox;\n" +
        "                                model i is carved with seed N + i (default 1), sphere radii R in [min, max] (default 2 and 5)";

    public const int DefaultSeed = 1;

    static readonly DestructionPreFragmentSettings Defaults = new();

    /// <summary>The fragment file texts of the models of <paramref name="vox"/>, in model order; a file that cannot be carved throws <see cref="InvalidDataException"/> naming <paramref name="source"/>.</summary>
    public static List<string> Carve(byte[] vox, string source, int seed, float radiusMin, float radiusMax)
    {
        ArgumentNullException.ThrowIfNull(vox);
        if (!VoxModelReader.TryReadBuffer(vox, out var file, out string? error))
            throw new InvalidDataException($"{source}: {error}");
        var texts = new List<string>();
        for (int i = 0; i < file!.models.Count; i++)
        {
            VoxelData grid;
            try
            {
                grid = VoxToVoxelData.GenerateVoxelData(file.models[i]);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                throw new InvalidDataException($"{source}, model {i}: {e.Message}");
            }
            var fragments = FragmentCarver.Carve(grid, radiusMin, radiusMax, new Rng.Stream(unchecked(seed + i)).Range)
                ?? throw new InvalidDataException($"{source}, model {i}: {FragmentCarver.OverflowMessage}");
            string text = FragmentFile.Format(fragments);
            long max = FragmentFile.MaxBytes(ActiveCells.Of(grid).Count);
            if (Encoding.UTF8.GetByteCount(text) > max)
                throw new InvalidDataException($"{source}, model {i}: its fragment file would be larger than the {max} bytes the game reads for a model of its voxels");
            texts.Add(text);
        }
        return texts;
    }

    /// <summary>The command: parses the arguments, carves, writes; 0 on success, 2 on a bad argument or file.</summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0) return Fail("fragments needs a .vox file\n" + Usage);
        string input = args[0];
        int seed = DefaultSeed;
        float min = Defaults.fragSphereRadiusMin, max = Defaults.fragSphereRadiusMax;
        for (int i = 1; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) return Fail($"{args[i]} needs a value\n" + Usage);
            string value = args[i + 1];
            switch (args[i])
            {
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s): seed = s; break;
                case "--min" when TryRadius(value, out float r): min = r; break;
                case "--max" when TryRadius(value, out float r): max = r; break;
                case "--seed" or "--min" or "--max": return Fail($"{args[i]}: '{value}' is not a valid value");
                default: return Fail($"unknown option '{args[i]}'\n" + Usage);
            }
        }
        if (min > max) return Fail($"--min {min} is larger than --max {max}");
        if (!File.Exists(input)) return Fail($"'{input}' is not a file");
        if (FragmentFile.PathNextTo(input, 0) == null) return Fail($"'{input}': the fragment file names replace '.vox' in the model's name, and this name has none");

        List<string> texts;
        try
        {
            texts = Carve(File.ReadAllBytes(input), input, seed, min, max);
        }
        catch (InvalidDataException e)
        {
            return Fail(e.Message);
        }
        for (int i = 0; i < texts.Count; i++)
        {
            string output = FragmentFile.PathNextTo(input, i)!;
            // The game refuses a fragment file without fragments: a model without voxels gets none.
            if (texts[i].Length == 0)
            {
                Console.WriteLine($"{input}, model {i}: holds no voxels; no fragment file written");
                continue;
            }
            File.WriteAllText(output, texts[i], new UTF8Encoding(false));
            int count = texts[i].Count(c => c == ';') + 1;
            Console.WriteLine($"wrote {output} ({count} fragments)");
        }
        if (texts.Count == 0) Console.WriteLine($"{input} holds no model");
        return 0;
    }

    static bool TryRadius(string value, out float radius) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out radius) && float.IsFinite(radius) && radius >= 0;

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
