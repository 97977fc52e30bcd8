using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Shardforge;

namespace Forgerun.Tools.Fuzz;

/// <summary>
/// Mutates fragment files on purpose and reads each one the way the viewer's fragment mode does:
/// the file next to the model read and checked against the model as loaded, then, when it is
/// accepted, every fragment object built (its own grid, mesh, convex collider and body) and removed
/// again. Each model's seed is the fragment file that <c>tools -- fragments MODEL.vox</c> writes next
/// to it: the one there, or else the same carving made in memory. By default the models are the
/// demo's wall (with its shipped fragment file) and a merge item, a model mostly of empty cells.
/// Mutations split fragments into one-cell fragments, add many of them at any cell, repeat
/// fragments and slices, change, merge and drop indices and entries, join far corners and write
/// stray characters.
/// <para>
/// A case fails when anything but a format error of the reader escapes, when reading and building
/// it allocates more than its budget (a fixed part and a part per voxel of the model, since a
/// sound reader lets no file hold more fragments or indices than the model has voxels), when it
/// leaves native memory behind, or when it takes longer than a few seconds; the input is then
/// saved and the run stops with exit code 1.
/// </para>
/// </summary>
public static class FragmentFuzz
{
    /// <summary>Allocation allowed per case: a fixed part and a part per voxel of the model (a fragment of one voxel costs about 7 KB to build).</summary>
    public const long FixedBudget = 16L << 20, BudgetPerVoxel = 16L << 10;

    const double SlowCaseSeconds = 10;
    // Room for several times the fragments a model of the wall's size can have, small enough that
    // a reader that let them all through still finishes a case in seconds.
    const int MaxInputBytes = 96 << 10;

    static readonly string[] Interesting = ["-1", "0", "+0", "-0", "1", "2147483647", "2147483648", "-2147483648", "99999999999", "", " ", "\t", "0x10", "1e3", "٣"];

    public static int Run(string[] args)
    {
        double seconds = 20;
        int seed = Environment.TickCount;
        string outDir = Path.GetFullPath("fuzz-failures");
        var models = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds > 0: i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
                case "--model" when i + 1 < args.Length: models.Add(Path.GetFullPath(args[++i])); break;
                default:
                    Console.Error.WriteLine($"fuzz-fragments: unexpected '{args[i]}' (options: --seconds N, --seed N, --out DIR, --model MODEL.vox (again for more))");
                    return 2;
            }
        }
        if (models.Count == 0)
        {
            string assets = Path.Combine(Cli.DefaultAssets(), "models");
            models.Add(Path.Combine(assets, "demo", "wall.vox"));
            models.Add(Path.Combine(assets, "items", "item_01.vox"));
        }

        Log.EchoToConsole = false;
        string work = Path.Combine(Path.GetTempPath(), "forgerun-fuzz-fragments-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            using var host = new HeadlessHost();
            var targets = new List<Target>();
            foreach (string model in models)
            {
                var target = Target.Make(host, model, out string? problem);
                if (target == null)
                {
                    Console.Error.WriteLine("fuzz-fragments: " + problem);
                    return 2;
                }
                targets.Add(target);
            }
            // The file sits where the viewer looks for it: next to a VOX file of the model's name.
            string path = FragmentFile.PathNextTo(Path.Combine(work, "model.vox"), 0)!;

            var random = new Random(seed);
            var clock = Stopwatch.StartNew();
            int cases = 0, accepted = 0;
            double worst = 0;
            Console.WriteLine($"fuzz-fragments: seed {seed}, {seconds:0.#} s, "
                + string.Join(", ", targets.Select(t => $"{Path.GetFileName(t.Model)} ({t.Voxels.Count} voxels in {t.Voxels.CellCount} cells, budget {t.Budget:N0} bytes a case)")));
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var t = targets[random.Next(targets.Count)];
                string from = t.Kept.Count > 0 && random.Next(2) == 0 ? t.Kept[random.Next(t.Kept.Count)].Text : t.Seed;
                string input = MakeCase(from, t.Voxels, random);
                string? problem = Check(host, t.Object, t.Voxels, path, input, t.Budget, out bool built, out long allocated);
                cases++;
                if (built) accepted++;
                double score = (double)allocated / t.Budget;
                if (problem == null)
                {
                    worst = Math.Max(worst, score);
                    HungryCases.Keep(t.Kept, input, score);
                    continue;
                }

                Directory.CreateDirectory(outDir);
                string file = Path.Combine(outDir, $"fragments-{seed}-{cases}_0.txt");
                File.WriteAllText(file, input, new UTF8Encoding(false));
                Console.Error.WriteLine($"fuzz-fragments: case {cases} failed: {problem}\n  input saved as {file} (for {t.Model})");
                return 1;
            }
            Console.WriteLine($"fuzz-fragments: {cases} mutated fragment files read ({accepted} accepted and built), no fault found; the hungriest case used {worst:P0} of its budget");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>One model to fuzz the fragment files of: its voxel object, its voxels as loaded, its seed and the cases kept.</summary>
    sealed class Target(string model, VoxelObject target, ActiveCells voxels, string seed)
    {
        public string Model { get; } = model;
        public VoxelObject Object { get; } = target;
        public ActiveCells Voxels { get; } = voxels;
        public string Seed { get; } = seed;
        public long Budget { get; } = FixedBudget + BudgetPerVoxel * voxels.Count;
        public List<(string Text, double Score)> Kept { get; } = new();

        /// <summary>Model 0 of <paramref name="model"/> built, with its seed: the fragment file next to it, or the same carving made here.</summary>
        public static Target? Make(HeadlessHost host, string model, out string? problem)
        {
            problem = null;
            if (!File.Exists(model) || FragmentFile.PathNextTo(model, 0) is not { } seedFile)
            {
                problem = $"{model} is not a VOX file";
                return null;
            }
            byte[] bytes = File.ReadAllBytes(model);
            if (!VoxModelReader.TryReadBuffer(bytes, out var parsed, out string? error) || parsed!.models.Count == 0)
            {
                problem = $"{model}: {error ?? "holds no model"}";
                return null;
            }
            string seed;
            try
            {
                seed = File.Exists(seedFile) ? File.ReadAllText(seedFile)
                    : Fragments.FragmentTool.Carve(bytes, model, Fragments.FragmentTool.DefaultSeed, Defaults.fragSphereRadiusMin, Defaults.fragSphereRadiusMax)[0];
            }
            catch (InvalidDataException e)
            {
                problem = e.Message;
                return null;
            }
            var target = Build(host, parsed.models[0]);
            var voxels = ActiveCells.Of(target.dataCopy);
            if (!FragmentFile.TryParse(seed, seedFile, voxels, out _, out error))
            {
                problem = "the seed does not read: " + error;
                return null;
            }
            return new Target(model, target, voxels, seed);
        }
    }

    static readonly DestructionPreFragmentSettings Defaults = new();

    /// <summary>The model as the viewer builds it: a resettable voxel object, built in another mode, then switched to the fragment mode.</summary>
    static VoxelObject Build(HeadlessHost host, ParsedModel model)
    {
        var target = new SceneObject("Model 0").AddComponent(new VoxelObject
        {
            notBuildOnStart = true,
            buildEntire = false,
            buildModel = 0,
            pivotType = VoxelObject.PivotType.Center,
            destroyWhenFullyDestroyed = false,
            destructible = true,
            destructionType = VoxelObject.DestructionType.PassiveVoxelRemoval,
            isResetable = true,
        });
        target.destructionSS.collisionClip.Clear();
        target.DrawVoxelFile(new ParsedVoxFile([model]));
        for (int i = 0; i < 600 && target.LiveBuilderCount > 0; i++) host.Step();
        target.destructionType = VoxelObject.DestructionType.PreCalculatedFragments;
        return target;
    }

    /// <summary>Reads and builds one input as the viewer's fragment mode does; null when it behaved, else what went wrong.</summary>
    static string? Check(HeadlessHost host, VoxelObject target, ActiveCells voxels, string path, string input, long budget, out bool built, out long allocated)
    {
        built = false;
        allocated = 0;
        File.WriteAllText(path, input, new UTF8Encoding(false));
        int live = NativeAllocations.LiveCount;
        var time = Stopwatch.StartNew();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        try
        {
            var read = FragmentFile.ReadUserFile(path, voxels);
            if (read.Succeeded)
            {
                target.BuildFragments(read.Fragments!);
                built = true;
            }
            else if (read.Error == null) return "the fragment file was not found although it was just written";
        }
        catch (Exception e)
        {
            allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            return $"{e.GetType().Name} escaped: {e.Message}";
        }
        finally
        {
            target.RemoveFragments();
            host.Step();
        }
        allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        if (allocated > budget) return $"allocated {allocated:N0} bytes for a {Encoding.UTF8.GetByteCount(input):N0}-byte file (budget {budget:N0})";
        if (time.Elapsed.TotalSeconds > SlowCaseSeconds) return $"took {time.Elapsed.TotalSeconds:0.0} s";
        if (NativeAllocations.LiveCount != live) return $"left {NativeAllocations.LiveCount - live} native allocations behind";
        return null;
    }

    /// <summary>A fragment file with one to four mutations.</summary>
    static string MakeCase(string from, ActiveCells voxels, Random r)
    {
        var entries = from.Split(';').ToList();
        int n = 1 + r.Next(4);
        for (int i = 0; i < n; i++) Mutate(entries, voxels, r);
        string text = string.Join(';', entries);
        return text.Length > MaxInputBytes ? text[..MaxInputBytes] : text;
    }

    static void Mutate(List<string> entries, ActiveCells voxels, Random r)
    {
        if (entries.Count == 0) entries.Add("");
        int at = r.Next(entries.Count);
        long cells = Math.Max(1, voxels.CellCount);
        switch (r.Next(11))
        {
            case 0: // an entry split into one-cell fragments
                entries.InsertRange(at + 1, entries[at].Split(','));
                entries.RemoveAt(at);
                break;
            case 1: // many one-cell fragments at any cells, or all at one
            {
                int count = r.Next(3) switch { 0 => 1 + r.Next(16), 1 => 1000, _ => 30_000 };
                long one = r.NextInt64(cells);
                for (int k = 0; k < count; k++) entries.Add((r.Next(2) == 0 ? one : r.NextInt64(cells)).ToString(CultureInfo.InvariantCulture));
                break;
            }
            case 2: // an entry repeated
            {
                int count = r.Next(2) == 0 ? 1 + r.Next(8) : 2000;
                entries.InsertRange(at, Enumerable.Repeat(entries[at], count));
                break;
            }
            case 3: // an index changed: another cell, a neighbour, or an odd number
            {
                var pieces = entries[at].Split(',');
                int p = r.Next(pieces.Length);
                long.TryParse(pieces[p], NumberStyles.Integer, CultureInfo.InvariantCulture, out long index);
                pieces[p] = r.Next(3) switch
                {
                    0 => r.NextInt64(cells).ToString(CultureInfo.InvariantCulture),
                    1 => (index + (new[] { -1L, 1, voxels.Size.X, -voxels.Size.X, (long)voxels.Size.X * voxels.Size.Y })[r.Next(5)]).ToString(CultureInfo.InvariantCulture),
                    _ => Interesting[r.Next(Interesting.Length)],
                };
                entries[at] = string.Join(',', pieces);
                break;
            }
            case 4: // two entries merged
                if (at + 1 < entries.Count)
                {
                    entries[at] = entries[at] + "," + entries[at + 1];
                    entries.RemoveAt(at + 1);
                }
                break;
            case 5: // entries dropped
                entries.RemoveRange(at, Math.Min(entries.Count - at, 1 + r.Next(r.Next(2) == 0 ? 2 : entries.Count)));
                break;
            case 6: // a stray character
            {
                string e = entries[at];
                int p = r.Next(e.Length + 1);
                entries[at] = e[..p] + ";, +-09 \t\nx."[r.Next(12)] + e[p..];
                break;
            }
            case 7: // a fragment joining far corners of the grid
                entries.Add(string.Join(',', new[] { 0L, cells - 1, r.NextInt64(cells) }.Take(2 + r.Next(2))));
                break;
            case 8: // nothing but separators
                entries.Clear();
                entries.AddRange(Enumerable.Repeat(r.Next(2) == 0 ? "" : " ", r.Next(4)));
                break;
            case 9: // a slice of entries repeated
            {
                int length = Math.Min(entries.Count - at, 1 + r.Next(64));
                var slice = entries.GetRange(at, length);
                for (int k = 1 + r.Next(8); k > 0; k--) entries.InsertRange(at, slice);
                break;
            }
            default: // an index listed again in its own or another entry
            {
                var source = entries[r.Next(entries.Count)].Split(',');
                entries[at] = entries[at] + "," + source[r.Next(source.Length)];
                break;
            }
        }
    }
}
