/*
 * Runs one asset-tool command per process and gives its exit code. Run picks the command from the
 * first word and passes the remaining words on. The commands handled here return 0 on success, 2
 * for bad usage or a failed run, and 1 when check finds differences. Generate and Check share
 * Folder, which falls back to DefaultAssets, and StaleFiles, which finds files on disk that the
 * generator did not produce. No state is kept between calls; what lasts is what a command writes
 * to disk.
 */
using Forgerun.Tools.Art;
using Forgerun.Tools.Fragments;
using Forgerun.Tools.Modelling;
using Forgerun.Tools.Preview;
using Kiln.Vox;

namespace Forgerun.Tools;

/// <summary>The command line of the asset tools.</summary>
public static class Cli
{
    /// <summary>
    /// This is a const, so each joined piece, including FragmentTool.Usage, must be a compile-time
    /// constant.
    /// </summary>
    const string Usage =
        "usage: dotnet run --project tools -- <command>\n" +
        "  generate [--out DIR]          write every generated asset below DIR (default: assets/ beside Forgerun.slnx)\n" +
        "  economy [--levels N] [--seed N]\n" +
        "                                what each level pays a sword that hits every obstacle, then N levels (30)\n" +
        "                                played by the autoplay from a fresh save, around the obstacles and into them\n" +
        "  check [--assets DIR]          regenerate into a temporary folder and compare with DIR byte for byte\n" +
        "  preview INPUT... OUT.png      render previews; INPUT is a .vox file or a catalogue name such as items/item_03\n" +
        "  list                          print the catalogue\n" +
        "  manifest DIR                  write DIR/MANIFEST.txt: size and SHA-256 of every file below DIR (packaging)\n" +
        "  fuzz-saves [--seconds N] [--seed N] [--out DIR] [--family damaged|renamed|retyped|blocked]\n" +
        "                                play the game on damaged saves; stops on a fault and keeps its input in DIR\n" +
        "  fuzz-vox [--seconds N] [--seed N] [--out DIR] [--seeds DIR]\n" +
        "                                read mutated VOX files (seeds: assets/models); stops on a fault and keeps its input in DIR\n" +
        "  fuzz-fragments [--seconds N] [--seed N] [--out DIR] [--model MODEL.vox]\n" +
        "                                read mutated fragment files of MODEL (default: the demo's wall; seed: MODEL_0.txt,\n" +
        "                                which 'fragments MODEL.vox' writes) as the viewer does; stops on a fault and keeps its input in DIR\n" +
        FragmentTool.Usage;

    /// <summary>
    /// Returns the exit code. The four exception types in the filter become a message and code 2;
    /// other exceptions pass through to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        // Must come before the switch: args[0] on an empty array throws an exception that the
        // filter below does not catch.
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        try
        {
            // args[1..] is a new array without the command name, and it is empty when nothing
            // follows. So "generate" alone reaches Folder with no arguments and gets the default
            // folder. "list" ignores extra words.
            return args[0] switch
            {
                "generate" => Generate(args[1..]),
                "check" => Check(args[1..]),
                "preview" => Preview(args[1..]),
                "list" => List(),
                "economy" => Economy(args[1..]),
                "fuzz-saves" => Fuzz.SaveFuzz.Run(args[1..]),
                "fuzz-vox" => Fuzz.VoxFuzz.Run(args[1..]),
                "fuzz-fragments" => Fuzz.FragmentFuzz.Run(args[1..]),
                "fragments" => FragmentTool.Run(args[1..]),
                "manifest" => Manifest(args[1..]),
                _ => Fail($"unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            // Option parsing below reports bad usage by throwing FormatException, so its message,
            // often with the usage text added, is printed here.
            return Fail(e.Message);
        }
    }

    /// <summary>The list of files a package's assets folder is checked against when the game starts.</summary>
    static int Manifest(string[] args)
    {
        if (args.Length != 1) return Fail("manifest needs one folder: the assets folder of a package");
        if (!Directory.Exists(args[0])) return Fail($"'{args[0]}' is not a folder");
        Kiln.Storage.PackageManifest.Write(args[0]);
        Console.WriteLine($"wrote {Path.Combine(args[0], Kiln.Storage.PackageManifest.FileName)}");
        return 0;
    }

    /// <summary>
    /// Prints the pay table of all level designs, then plays the same number of levels with the
    /// same seed twice: first avoiding obstacles, then hitting them.
    /// </summary>
    static int Economy(string[] args)
    {
        int count = 30, seed = 7;
        // Arguments are read as name and value pairs. For "--levels 10 --seed 3", i is 0 and then
        // 2, because the body skips the value with its own i++. A repeated option keeps its last
        // value.
        for (int i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) throw new FormatException($"'{args[i]}' needs a value\n{Usage}");
            // The value is checked before the option name, so an unknown option with a bad value
            // is reported for the value. The range 1 to 1000 applies to the seed as well as the
            // level count.
            if (!int.TryParse(args[i + 1], out int n) || n < 1 || n > 1000) throw new FormatException($"'{args[i + 1]}' is not a number from 1 to 1000");
            switch (args[i])
            {
                case "--levels": count = n; break;
                case "--seed": seed = n; break;
                default: throw new FormatException($"unknown option '{args[i]}'\n{Usage}");
            }
            i++;
        }
        var levels = Levels.LevelDesigns.All.Select(e => e.Layout).ToList();
        Console.WriteLine(Levels.LevelEconomy.Table(levels, 0));
        // The play reads the committed assets, as the game ships them.
        var assets = new Kiln.Storage.PackagedFiles(DefaultAssets());
        foreach (bool careless in new[] { false, true })
        {
            var played = AutoplayHeadless.Play(count, seed, careless, out string? failure, assets);
            string who = careless ? "flying into every obstacle (a careless player)" : "steering around the obstacles (a careful player)";
            Console.WriteLine(Levels.LevelEconomy.PlayTable($"The autoplay {who}, {played.Count} levels from a fresh save, seed {seed}:", played));
            // Min throws on an empty sequence of plain numbers, so a run with no played levels
            // prints 0 instead.
            Console.WriteLine($"pickaxe better on levels {string.Join(", ", Levels.LevelEconomy.PickaxeRises(played))}; fewest items bought in a visit {(played.Count == 0 ? 0 : played.Min(l => l.Bought))}");
            Console.WriteLine();
            // Tested after printing, so the levels returned before the failure are still shown. A
            // failure in the careful run ends the command before the careless one starts.
            if (failure != null) return Fail($"the autoplay stopped: {failure}");
        }
        return 0;
    }

    /// <summary>
    /// Writes to standard error, which keeps messages out of redirected output, and returns 2 so
    /// callers can end with "return Fail(...)".
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>The value after <paramref name="flag"/>, the default folder when absent; null when the flag has no value.</summary>
    static string? Folder(string[] args, string flag)
    {
        // Accepts nothing, or exactly the flag and one value. "--out a b" has three words and
        // throws naming 'b'; "--out" alone gives null, which the caller turns into its own
        // message.
        if (args.Length == 0) return DefaultAssets();
        if (args[0] != flag) throw new FormatException($"unknown option '{args[0]}'\n{Usage}");
        if (args.Length == 1) return null;
        if (args.Length > 2) throw new FormatException($"unexpected '{args[2]}'\n{Usage}");
        return args[1];
    }

    /// <summary>assets/ next to the solution file found from the working folder upwards, else ./assets.</summary>
    internal static string DefaultAssets()
    {
        // The search starts at the working folder, not at the program's own location. Started in
        // /repo/tools with the solution in /repo, it gives /repo/assets. Parent is null above the
        // root, which ends the loop.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Forgerun.slnx"))) return Path.Combine(dir.FullName, "assets");
        return Path.GetFullPath("assets");
    }

    static int Generate(string[] args)
    {
        string? root = Folder(args, "--out");
        if (root is null) return Fail("--out needs a folder");
        SortedDictionary<string, byte[]> files = Generator.BuildAll();
        Generator.WriteAll(files, root);
        Console.WriteLine($"wrote {files.Count} files below {root}");
        // Leftover files are only listed, never deleted, and they do not change the exit code.
        foreach (string stale in StaleFiles(root, files)) Console.WriteLine($"not generated (remove it?): {stale}");
        return 0;
    }

    static int Check(string[] args)
    {
        string? root = Folder(args, "--assets");
        if (root is null) return Fail("--assets needs a folder");
        // The process id keeps two checks running at the same time from sharing a folder.
        string temp = Path.Combine(Path.GetTempPath(), "forgerun-assets-check-" + Environment.ProcessId);
        try
        {
            Generator.WriteAll(Generator.BuildAll(), temp);
            // Filled by reading the written files back from disk, limited to the owned folders.
            // Keys are relative paths with forward slashes, the form StaleFiles looks up.
            var generated = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (string folder in Generator.OwnedFolders)
            {
                string dir = Path.Combine(temp, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (string f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                    generated.Add(Path.GetRelativePath(temp, f).Replace('\\', '/'), File.ReadAllBytes(f));
            }
            var problems = new List<string>();
            foreach ((string path, byte[] bytes) in generated)
            {
                string committed = Path.Combine(root, path);
                if (!File.Exists(committed)) problems.Add($"missing: {path}");
                else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(bytes)) problems.Add($"differs: {path}");
            }
            // The loop above finds missing and changed files; this covers the other direction,
            // files in the assets folder that have no generated counterpart.
            problems.AddRange(StaleFiles(root, generated).Select(p => $"not generated: {p}"));
            foreach (string p in problems) Console.WriteLine(p);
            Console.WriteLine(problems.Count == 0
                ? $"assets are up to date ({generated.Count} files compared)"
                : $"{problems.Count} difference(s); run: dotnet run --project tools -- generate");
            // Code 1 means the comparison ran and found differences, so a script can tell it from
            // the 2 of a failed run.
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            // Runs on exceptions too. The folder may not exist yet if building failed before
            // anything was written, hence the test.
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Lazy: the disk is read while the caller enumerates. Keys in files must be relative to root
    /// with forward slashes, or every file would count as stale. Sorting by ordinal within each
    /// folder keeps the output order the same across machines.
    /// </summary>
    static IEnumerable<string> StaleFiles(string root, IDictionary<string, byte[]> files)
    {
        foreach (string folder in Generator.OwnedFolders)
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                if (!files.ContainsKey(rel)) yield return rel;
            }
        }
    }

    static int List()
    {
        foreach (ArtCatalogue.Entry e in ArtCatalogue.All)
        {
            BakedFile f = e.Build();
            // The printed size is that of the first model only, and an entry without models would
            // throw here. Each entry is built in full just to be listed.
            BakedModel m = f.Models[0];
            // Paths are padded to 40 characters and counts to 6. Longer values are not cut; they
            // push the rest of the row to the right.
            Console.WriteLine($"{e.Path,-40} {m.SizeX}x{m.SizeY}x{m.SizeZ} {f.VoxelCount,6} voxels  {e.Description}");
        }
        return 0;
    }

    static int Preview(string[] args)
    {
        if (args.Length < 2) return Fail("preview needs at least one input and an output .png");
        // The last argument is the output and all before it are inputs, which is why at least two
        // are needed.
        string output = args[^1];
        var files = new List<Cell[]>();
        foreach (string input in args[..^1])
        {
            // A file on disk wins over a catalogue entry of the same name. The first bad input
            // ends the command before any image is written.
            if (File.Exists(input))
            {
                if (!VoxReader.TryRead(File.ReadAllBytes(input), out VoxFile? file, out string? error))
                    return Fail($"{input}: {error}");
                files.Add(PreviewRenderer.Cells(file!));
                continue;
            }
            ArtCatalogue.Entry? e = ArtCatalogue.Find(input);
            if (e is not null) { files.Add(PreviewRenderer.Cells(e.Build())); continue; }
            return Fail($"'{input}' is neither a readable .vox file nor a catalogue name");
        }
        // One input gets a sheet of its own; two or more are drawn together in a grid, in argument
        // order.
        Image image = files.Count == 1 ? PreviewRenderer.RenderSheet(files[0], 320) : PreviewRenderer.RenderGrid(files, 240, 3);
        File.WriteAllBytes(output, PngWriter.Write(image.Width, image.Height, image.Pixels));
        Console.WriteLine($"wrote {output} ({image.Width}x{image.Height})");
        return 0;
    }
}
