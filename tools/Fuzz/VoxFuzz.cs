using System.Buffers.Binary;
using System.Diagnostics;
using Kiln;
using Kiln.Vox;
using Shardforge;

namespace Forgerun.Tools.Fuzz;

/// <summary>
/// Mutates VOX files on purpose and reads each one as the viewer does: the reader, then every
/// placement converted into the engine's models. The seeds are the packaged models under
/// assets/models; each case applies a few plain mutations (bit flips, interesting bytes and
/// numbers written over sizes and counts, slices cut, copied or spliced in from another seed).
/// A case fails when anything but the reader's format error escapes, when reading and converting
/// it allocates more than the budget, or when it takes longer than a few seconds; the input is
/// then saved and the run stops with exit code 1.
/// </summary>
public static class VoxFuzz
{
    /// <summary>Allocation allowed per case: a fixed part plus a multiple of the input's size.</summary>
    public const long FixedBudget = 64L << 20, BudgetPerInputByte = 64;

    const double SlowCaseSeconds = 10;
    const int MaxInputBytes = 4 << 20;

    static readonly int[] Interesting =
    [
        0, 1, -1, 2, 3, 4, 7, 8, 12, 16, 127, 128, 255, 256, 257, 1024, 65535, 65536,
        1 << 24, int.MaxValue, int.MinValue, int.MaxValue / 4, -2, 0x7FFF_FFFE,
    ];

    public static int Run(string[] args)
    {
        double seconds = 20;
        int seed = Environment.TickCount;
        string outDir = Path.GetFullPath("fuzz-failures");
        string models = Path.Combine(Cli.DefaultAssets(), "models");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds > 0: i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
                case "--seeds" when i + 1 < args.Length: models = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"fuzz-vox: unexpected '{args[i]}' (options: --seconds N, --seed N, --out DIR, --seeds DIR)");
                    return 2;
            }
        }

        var seeds = Directory.Exists(models)
            ? Directory.EnumerateFiles(models, "*.vox", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList()
            : [];
        if (seeds.Count == 0)
        {
            Console.Error.WriteLine($"fuzz-vox: no .vox seeds below {models}");
            return 2;
        }

        Log.EchoToConsole = false;
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        int cases = 0, readable = 0;
        Console.WriteLine($"fuzz-vox: seed {seed}, {seconds:0.#} s, {seeds.Count} seed files");
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            byte[] input = MakeCase(seeds, random);
            string? problem = Check(input, out bool parsed);
            cases++;
            if (parsed) readable++;
            if (problem == null) continue;

            Directory.CreateDirectory(outDir);
            string file = Path.Combine(outDir, $"vox-{seed}-{cases}.vox");
            File.WriteAllBytes(file, input);
            Console.Error.WriteLine($"fuzz-vox: case {cases} failed: {problem}\n  input saved as {file}");
            return 1;
        }
        Console.WriteLine($"fuzz-vox: {cases} mutated files read ({readable} readable), no fault found");
        return 0;
    }

    /// <summary>Reads and converts one input as the viewer does; null when it behaved, else what went wrong.</summary>
    public static string? Check(byte[] input, out bool parsed)
    {
        parsed = false;
        long budget = FixedBudget + BudgetPerInputByte * input.Length;
        var time = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            if (VoxReader.TryRead(input, out var file, out _))
            {
                parsed = true;
                foreach (var placement in VoxModelReader.Placements(file!))
                {
                    VoxModelReader.ConvertModel(file!, placement);
                    if (GC.GetAllocatedBytesForCurrentThread() - before > budget) break;
                }
            }
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} escaped: {e.Message}";
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > budget) return $"allocated {allocated:N0} bytes for a {input.Length:N0}-byte file (budget {budget:N0})";
        if (time.Elapsed.TotalSeconds > SlowCaseSeconds) return $"took {time.Elapsed.TotalSeconds:0.0} s";
        return null;
    }

    /// <summary>A seed file with one to four mutations.</summary>
    static byte[] MakeCase(List<byte[]> seeds, Random r)
    {
        var bytes = new List<byte>(seeds[r.Next(seeds.Count)]);
        int n = 1 + r.Next(4);
        for (int i = 0; i < n && bytes.Count > 0; i++) Mutate(bytes, seeds, r);
        if (bytes.Count > MaxInputBytes) bytes.RemoveRange(MaxInputBytes, bytes.Count - MaxInputBytes);
        return bytes.ToArray();
    }

    static void Mutate(List<byte> b, List<byte[]> seeds, Random r)
    {
        int at = r.Next(b.Count);
        switch (r.Next(8))
        {
            case 0: // flip a few bits
                for (int k = 1 + r.Next(8); k > 0; k--)
                {
                    int p = r.Next(b.Count);
                    b[p] ^= (byte)(1 << r.Next(8));
                }
                break;
            case 1: // an interesting byte
                b[at] = (byte)Interesting[r.Next(Interesting.Length)];
                break;
            case 2: // an interesting number over what may be a size or a count (chunk fields are 4-byte aligned)
            case 3:
            {
                int p = Math.Min(at & ~3, Math.Max(0, b.Count - 4));
                if (b.Count < 4) break;
                Span<byte> v = stackalloc byte[4];
                int value = r.Next(4) == 0 ? b.Count - p + r.Next(-16, 16) : Interesting[r.Next(Interesting.Length)];
                BinaryPrimitives.WriteInt32LittleEndian(v, value);
                for (int k = 0; k < 4; k++) b[p + k] = v[k];
                break;
            }
            case 4: // cut short
                b.RemoveRange(at, b.Count - at);
                break;
            case 5: // a slice removed
                b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(64)));
                break;
            case 6: // a slice repeated
            {
                int length = Math.Min(b.Count - at, 1 + r.Next(256));
                var slice = b.GetRange(at, length);
                for (int k = 1 + r.Next(4); k > 0; k--) b.InsertRange(at, slice);
                break;
            }
            default: // a slice of another seed spliced in
            {
                var other = seeds[r.Next(seeds.Count)];
                int from = r.Next(other.Length);
                int length = Math.Min(other.Length - from, 1 + r.Next(512));
                b.InsertRange(at, new ArraySegment<byte>(other, from, length));
                break;
            }
        }
    }
}
