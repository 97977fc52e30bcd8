using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kiln;
using Kiln.Vox;
using Shardforge;

namespace Forgerun.Tools.Fuzz;

/// <summary>
/// Mutates VOX files on purpose and reads each one as the viewer does: the reader, then every
/// placement converted into the engine's models. The seeds are the packaged models under
/// assets/models; each case applies a few mutations: plain ones (bit flips, interesting bytes and
/// numbers written over sizes and counts, slices cut, copied or spliced in from another seed) and
/// ones that know the format (a voxel listed again many times, a model shrunk, a scene graph that
/// places one model many times), which is how a small file asks for much memory.
/// <para>
/// Every case is scored by what it allocates against its budget: a fixed part, a part per input
/// byte and a part per grid cell the reader lets a file ask for (<see cref="CellBudget"/>): what a
/// sound reader and conversion may cost, however the file is made. Cases that come closest to their
/// budget are kept and mutated further. A case fails when anything but the reader's format error
/// escapes, when it allocates more than its budget, or when it takes longer than a few seconds; the
/// input is then saved and the run stops with exit code 1.
/// </para>
/// </summary>
public static class VoxFuzz
{
    /// <summary>Allocation allowed per case: a fixed part, a multiple of the input's size and a multiple of the cell budget.</summary>
    public const long FixedBudget = 16L << 20, BudgetPerInputByte = 64, BudgetPerCell = 64;

    /// <summary>Grid cells a fuzzed file may ask for, all placements together: small, so that every case stays quick.</summary>
    public const long CellBudget = 1L << 20;

    const double SlowCaseSeconds = 10;
    const int MaxInputBytes = 4 << 20;

    static readonly int[] Interesting =
    [
        0, 1, -1, 2, 3, 4, 7, 8, 12, 16, 127, 128, 255, 256, 257, 1024, 65535, 65536,
        1 << 24, int.MaxValue, int.MinValue, int.MaxValue / 4, -2, 0x7FFF_FFFE,
    ];

    static readonly uint Main = Tag("MAIN"), Size = Tag("SIZE"), Xyzi = Tag("XYZI"), Transform = Tag("nTRN"), Group = Tag("nGRP"), Shape = Tag("nSHP");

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
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds > 0: i++; break;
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
        var kept = new List<(byte[] Input, double Score)>();
        int cases = 0, readable = 0;
        double worst = 0, worstPerByte = 0;
        Console.WriteLine($"fuzz-vox: seed {seed}, {seconds:0.#} s, {seeds.Count} seed files");
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var pool = kept.Count > 0 && random.Next(2) == 0 ? kept.Select(k => k.Input).ToList() : seeds;
            byte[] input = MakeCase(pool, seeds, random);
            string? problem = Check(input, out bool parsed, out long allocated, out long budget);
            cases++;
            if (parsed) readable++;
            double score = (double)allocated / budget;
            worstPerByte = Math.Max(worstPerByte, (double)allocated / Math.Max(1, input.Length));
            if (problem == null)
            {
                if (score > worst) worst = score;
                HungryCases.Keep(kept, input, score);
                continue;
            }

            Directory.CreateDirectory(outDir);
            string file = Path.Combine(outDir, $"vox-{seed}-{cases}.vox");
            File.WriteAllBytes(file, input);
            Console.Error.WriteLine($"fuzz-vox: case {cases} failed: {problem}\n  input saved as {file}");
            return 1;
        }
        Console.WriteLine($"fuzz-vox: {cases} mutated files read ({readable} readable), no fault found; "
            + $"the hungriest case used {worst:P0} of its budget, the most per input byte was {worstPerByte:N0} bytes");
        return 0;
    }

    /// <summary>The allocation a case of <paramref name="inputBytes"/> bytes is allowed.</summary>
    public static long BudgetFor(int inputBytes) => FixedBudget + BudgetPerInputByte * inputBytes + BudgetPerCell * CellBudget;

    /// <summary>Reads and converts one input as the viewer does; null when it behaved, else what went wrong.</summary>
    public static string? Check(byte[] input, out bool parsed, out long allocated, out long budget)
    {
        parsed = false;
        budget = BudgetFor(input.Length);
        var time = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            if (VoxReader.TryRead(input, CellBudget, out var file, out _))
            {
                parsed = true;
                foreach (var _ in VoxModelReader.ConvertPlacements(file!))
                    if (GC.GetAllocatedBytesForCurrentThread() - before > budget || time.Elapsed.TotalSeconds > SlowCaseSeconds) break;
            }
        }
        catch (Exception e)
        {
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return $"{e.GetType().Name} escaped: {e.Message}";
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > budget) return $"allocated {allocated:N0} bytes for a {input.Length:N0}-byte file (budget {budget:N0})";
        if (time.Elapsed.TotalSeconds > SlowCaseSeconds) return $"took {time.Elapsed.TotalSeconds:0.0} s";
        return null;
    }

    /// <summary>A file from <paramref name="pool"/> with one to four mutations.</summary>
    static byte[] MakeCase(List<byte[]> pool, List<byte[]> seeds, Random r)
    {
        var bytes = new List<byte>(pool[r.Next(pool.Count)]);
        int n = 1 + r.Next(4);
        for (int i = 0; i < n && bytes.Count > 0; i++) Mutate(bytes, seeds, r);
        if (bytes.Count > MaxInputBytes) bytes.RemoveRange(MaxInputBytes, bytes.Count - MaxInputBytes);
        return bytes.ToArray();
    }

    static void Mutate(List<byte> b, List<byte[]> seeds, Random r)
    {
        int at = r.Next(b.Count);
        switch (r.Next(11))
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
            case 7: // a slice of another seed spliced in
            {
                var other = seeds[r.Next(seeds.Count)];
                int from = r.Next(other.Length);
                int length = Math.Min(other.Length - from, 1 + r.Next(512));
                b.InsertRange(at, new ArraySegment<byte>(other, from, length));
                break;
            }
            case 8:
                RepeatVoxel(b, r);
                break;
            case 9:
                ShrinkModel(b, r);
                break;
            default:
                PlaceManyTimes(b, r);
                break;
        }
    }

    // ---- mutations that know the format; each leaves a file it cannot make sense of unchanged ----

    readonly record struct Chunk(uint Id, int Offset, int Content, int Children)
    {
        public int End => Offset + 12 + Content + Children;
    }

    /// <summary>The chunks directly under MAIN, or none when the header or a chunk does not add up.</summary>
    static List<Chunk> Chunks(List<byte> b)
    {
        var chunks = new List<Chunk>();
        if (b.Count < 20 || Int(b, 8) != unchecked((int)Main)) return chunks;
        long end = Math.Min(b.Count, 20L + Int(b, 12) + Int(b, 16));
        int pos = 20 + Int(b, 12);
        while (pos >= 20 && pos + 12 <= end)
        {
            int content = Int(b, pos + 4), children = Int(b, pos + 8);
            if (content < 0 || children < 0 || pos + 12L + content + children > end) break;
            chunks.Add(new Chunk((uint)Int(b, pos), pos, content, children));
            pos += 12 + content + children;
        }
        return chunks;
    }

    /// <summary>One voxel of a model listed again many times (at its own cell or at the first cell), the sizes kept consistent.</summary>
    static void RepeatVoxel(List<byte> b, Random r)
    {
        var lists = Chunks(b).Where(c => c.Id == Xyzi && c.Content >= 8).ToList();
        if (lists.Count == 0) return;
        var chunk = lists[r.Next(lists.Count)];
        int count = Int(b, chunk.Offset + 12);
        int room = (chunk.Content - 4) / 4;
        if (count < 1 || count > room) return;
        int from = chunk.Offset + 16 + 4 * r.Next(count);
        var voxel = b.GetRange(from, 4).ToArray();
        if (r.Next(2) == 0) voxel[0] = voxel[1] = voxel[2] = 0;
        if (voxel[3] == 0) voxel[3] = 1;
        int copies = Math.Min((MaxInputBytes - b.Count) / 4, r.Next(4) switch { 0 => 1 + r.Next(64), 1 => 1000, 2 => 20_000, _ => 200_000 });
        if (copies <= 0) return;
        var run = new byte[4 * copies];
        for (int k = 0; k < run.Length; k += 4) voxel.CopyTo(run, k);
        b.InsertRange(chunk.Offset + 16 + 4 * count, run);
        SetInt(b, chunk.Offset + 12, count + copies);
        SetInt(b, chunk.Offset + 4, chunk.Content + run.Length);
        SetInt(b, 16, Int(b, 16) + run.Length);
    }

    /// <summary>A model's size cut down to a few cells: its voxels outside are skipped, and it may be placed more often within the cell budget.</summary>
    static void ShrinkModel(List<byte> b, Random r)
    {
        var sizes = Chunks(b).Where(c => c.Id == Size && c.Content >= 12).ToList();
        if (sizes.Count == 0) return;
        var chunk = sizes[r.Next(sizes.Count)];
        for (int axis = 0; axis < 3; axis++) SetInt(b, chunk.Offset + 12 + 4 * axis, 1 + r.Next(r.Next(2) == 0 ? 1 : 4));
    }

    /// <summary>
    /// The file's scene graph replaced by one that places one model many times through one group:
    /// as often as the cell budget allows, or a little more.
    /// </summary>
    static void PlaceManyTimes(List<byte> b, Random r)
    {
        var chunks = Chunks(b);
        var sizes = chunks.Where(c => c.Id == Size && c.Content >= 12).ToList();
        if (sizes.Count == 0) return;
        int model = r.Next(sizes.Count);
        var size = sizes[model];
        long cells = Math.Max(1L, (long)Math.Max(1, Int(b, size.Offset + 12)) * Math.Max(1, Int(b, size.Offset + 16)) * Math.Max(1, Int(b, size.Offset + 20)));
        long fits = Math.Max(1, CellBudget / cells - sizes.Count);
        int times = (int)Math.Clamp(r.Next(4) == 0 ? fits + 1 + r.Next(4) : fits, 1, VoxReader.MaxInstances);

        // Graph chunks go, back to front so the offsets stay right.
        foreach (var c in chunks.Where(c => c.Id == Transform || c.Id == Group || c.Id == Shape).Reverse())
        {
            b.RemoveRange(c.Offset, c.End - c.Offset);
            SetInt(b, 16, Int(b, 16) - (c.End - c.Offset));
        }
        var graph = new List<byte>();
        AddChunk(graph, "nTRN", [0, 0, 1, -1, 0, 1, 0]);
        AddChunk(graph, "nGRP", [1, 0, times, .. Enumerable.Repeat(2, times)]);
        AddChunk(graph, "nTRN", [2, 0, 3, -1, 0, 1, 0]);
        AddChunk(graph, "nSHP", [3, 0, 1, model, 0]);
        int mainEnd = (int)Math.Min(b.Count, 20L + Int(b, 12) + Int(b, 16));
        b.InsertRange(mainEnd, graph);
        SetInt(b, 16, Int(b, 16) + graph.Count);
    }

    static void AddChunk(List<byte> graph, string id, int[] content)
    {
        graph.AddRange(Encoding.ASCII.GetBytes(id));
        AddInt(graph, content.Length * 4);
        AddInt(graph, 0);
        foreach (int v in content) AddInt(graph, v);
    }

    static void AddInt(List<byte> b, int v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        foreach (byte x in s) b.Add(x);
    }

    static int Int(List<byte> b, int at) => b[at] | b[at + 1] << 8 | b[at + 2] << 16 | b[at + 3] << 24;

    static void SetInt(List<byte> b, int at, int v)
    {
        b[at] = (byte)v;
        b[at + 1] = (byte)(v >> 8);
        b[at + 2] = (byte)(v >> 16);
        b[at + 3] = (byte)(v >> 24);
    }

    static uint Tag(string id) => BinaryPrimitives.ReadUInt32LittleEndian(Encoding.ASCII.GetBytes(id));
}
