using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;

namespace Forgerun.Tools.Fuzz;

/// <summary>
/// Damages saved games on purpose and plays the game on each one: the settings file and its
/// backup are mutated (bytes flipped, cut short, members of the record given other types and
/// extreme numbers, key names changed), members of a sound record are renamed or retyped over a
/// sound backup, and pipes and folders are put where the store's file, backup or temp file belong.
/// The game boots on them in the headless host, earns a coin, and quits. A case fails when anything
/// escapes or is logged as thrown, when the game hangs, when the saved file does not hold a sound
/// record afterwards, when progress that the backup (or the record itself) still held is lost from
/// either copy, when the coin never reached the disk, when a damaged text is not kept, or when one
/// case allocates more than the budget; the input is then saved and the run stops with exit code 1.
/// </summary>
public static partial class SaveFuzz
{
    const long AllocationBudget = 256L << 20;

    // Errors the store and the record may log for a damaged file; anything else logged as an
    // error is a finding.
    static readonly string[] ExpectedErrors =
    [
        "starting with empty settings", "cannot be read", "starting a new game",
    ];

    static readonly string[] Seeds =
    [
        "{\"curentLevel\":0,\"gold\":250,\"mergeItemLevels\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],\"mergeItemActiveList\":[false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false],\"pickaxeLevel\":0,\"buyButtonClick\":0,\"itemCost\":10,\"mergeLevel\":0,\"highestMergeLevel\":0,\"swordModelLevel\":0,\"isTutorialDone\":true,\"currentFillAmount\":0,\"targetFillAmount\":0,\"currentBonusLevel\":0,\"isBonusSetted\":false,\"allItemDone\":false}",
        "{\"curentLevel\":7,\"gold\":1385,\"mergeItemLevels\":[3,3,2,0,5,0,0,1,0,0,0,0,0,4,0,0,0,0,0,0,0,0,0,0,0,0,0],\"mergeItemActiveList\":[true,true,true,false,true,false,false,true,false,false,false,false,false,true,false,false,false,false,false,false,false,false,false,false,false,false,false],\"pickaxeLevel\":1,\"buyButtonClick\":12,\"itemCost\":195,\"mergeLevel\":5,\"highestMergeLevel\":5,\"swordModelLevel\":1,\"isTutorialDone\":true,\"currentFillAmount\":0.6,\"targetFillAmount\":0.6,\"currentBonusLevel\":2,\"isBonusSetted\":true,\"allItemDone\":false}",
    ];

    static readonly string[] Values =
    [
        "null", "true", "false", "\"\"", "\"178\"", "\"x\"", "[]", "{}", "[1,2,3]", "0", "-1", "1",
        "178.0", "1e300", "-1e300", "1e999", "-1e999", "2147483647", "2147483648", "-2147483648",
        "-2147483649", "9223372036854775808", "0.1", "NaN", "\"NaN\"", "\"Infinity\"", "1e-45",
    ];

    public static int Run(string[] args)
    {
        double seconds = 20;
        int seed = Environment.TickCount;
        string outDir = Path.GetFullPath("fuzz-failures");
        string? family = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds > 0: i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
                case "--family" when i + 1 < args.Length && Families.Contains(args[i + 1]): family = args[++i]; break;
                default:
                    Console.Error.WriteLine($"fuzz-saves: unexpected '{args[i]}' (options: --seconds N, --seed N, --out DIR, --family {string.Join("|", Families)})");
                    return 2;
            }
        }

        assets = new PackagedFiles(Cli.DefaultAssets());
        Log.EchoToConsole = false;
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        int cases = 0;
        string work = Path.Combine(Path.GetTempPath(), "forgerun-save-fuzz-" + Environment.ProcessId);
        Console.WriteLine($"fuzz-saves: seed {seed}, {seconds:0.#} s");
        var families = new Dictionary<string, int>();
        try
        {
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var c = MakeCase(random, family);
                string? problem = PlayWatched(work, c);
                cases++;
                families[c.Family] = families.GetValueOrDefault(c.Family) + 1;
                if (problem == null) continue;

                Directory.CreateDirectory(outDir);
                string stem = Path.Combine(outDir, $"save-{seed}-{cases}");
                if (c.Main != null) File.WriteAllBytes(stem + ".settings.json", c.Main);
                if (c.Backup != null) File.WriteAllBytes(stem + ".settings.json.bak", c.Backup);
                File.WriteAllText(stem + ".case.txt", c.Describe() + "\n" + problem + "\n");
                Console.Error.WriteLine($"fuzz-saves: case {cases} ({c.Describe()}) failed: {problem}\n  input saved as {stem}.*");
                return 1;
            }
        }
        finally
        {
            // A case that hung still holds its folder; the process ends anyway.
            try { if (Directory.Exists(work)) Directory.Delete(work, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        string counts = string.Join(", ", families.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Value} {f.Key}"));
        Console.WriteLine($"fuzz-saves: {cases} damaged saves played ({counts}), no fault found");
        return 0;
    }

    /// <summary>One case: the files to lay out, what stands where a file belongs, and what must come through.</summary>
    sealed class Case
    {
        public required string Family;
        /// <summary>The settings file and its backup; null: none.</summary>
        public byte[]? Main, Backup;
        /// <summary>Where something other than a file stands (the suffix after settings.json: "", ".bak", ".tmp"), or null.</summary>
        public string? Blocked;
        public bool BlockedByPipe;
        /// <summary>A record whose progress must come through whole (plus the coin earned), in the file and, at least, in the backup.</summary>
        public string? Expected;
        /// <summary>A text that must still be somewhere in the settings file afterwards.</summary>
        public string? KeptAside;
        public string Note = "";

        public string Describe() => Family + (Note.Length > 0 ? ": " + Note : "")
            + (Blocked != null ? $"; a {(BlockedByPipe ? "pipe" : "folder")} at settings.json{Blocked}" : "");
    }

    static readonly bool PipesExist = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>The kinds of case, for --family: random damage, renamed members, retyped members, pipes and folders in place of files.</summary>
    static readonly string[] Families = ["damaged", "renamed", "retyped", "blocked"];

    static Case MakeCase(Random r, string? family) => (family ?? (r.Next(8) switch { 0 or 1 => "renamed", 2 or 3 => "retyped", 4 => "blocked", _ => "damaged" })) switch
    {
        "renamed" => Renamed(r),
        "retyped" => Retyped(r),
        "blocked" => InPlaceOfFiles(r),
        _ => Damaged(r),
    };

    static byte[] SettingsFile(string record, string key = "PlayerSave") =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { [key] = record }));

    /// <summary>A sound record over a sound backup, with member names changed: a bit flipped, capitals, a letter more; sometimes without the backup.</summary>
    static Case Renamed(Random r)
    {
        string seed = Seeds[1 + r.Next(Seeds.Length - 1)];
        var names = MemberNames(seed);
        string record = seed, note;
        switch (r.Next(4))
        {
            case 0:
                record = CapitaliseAll(seed);
                note = "every member capitalised";
                break;
            default:
            {
                int n = 1 + r.Next(3);
                var changed = new List<string>();
                for (int i = 0; i < n; i++)
                {
                    string name = names[r.Next(names.Count)];
                    string to = r.Next(3) switch
                    {
                        0 => char.ToUpperInvariant(name[0]) + name[1..],
                        1 => name + (char)('a' + r.Next(26)),
                        _ => Flip(Encoding.UTF8.GetBytes(name), r),
                    };
                    if (to == name || to.Contains('"') || to.Contains('\\') || names.Contains(to)) continue;
                    record = record.Replace($"\"{name}\":", $"\"{to}\":");
                    names.Remove(name);
                    changed.Add($"{name} → {to}");
                }
                note = string.Join(", ", changed);
                break;
            }
        }
        bool withBackup = r.Next(4) != 0;
        return new Case
        {
            Family = "renamed", Main = SettingsFile(record), Backup = withBackup ? SettingsFile(seed) : null,
            Expected = withBackup ? seed : null, KeptAside = record == seed ? null : record,
            Note = note + (withBackup ? "" : "; no backup"),
        };
    }

    /// <summary>A sound record over a sound backup, one member's value written in another type (the same number in a string, a list, a float) or unreadable.</summary>
    static Case Retyped(Random r)
    {
        string seed = Seeds[1 + r.Next(Seeds.Length - 1)];
        using var doc = JsonDocument.Parse(seed);
        var scalars = doc.RootElement.EnumerateObject().Where(m => m.Value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False).ToList();
        var member = scalars[r.Next(scalars.Count)];
        string raw = member.Value.GetRawText();
        string[] forms = member.Value.ValueKind == JsonValueKind.Number
            ? [$"\"{raw}\"", $"[{raw}]", $"{{\"value\":{raw}}}", "null", "\"NaN\"", "\"x\"", "true", int.TryParse(raw, out _) ? raw + ".0" : "\"\""]
            : [$"\"{raw}\"", raw == "true" ? "1" : "0", "null", "\"yes\"", "[]", "2"];
        string form = forms[r.Next(forms.Length)];
        string record = seed.Replace($"\"{member.Name}\":{raw}", $"\"{member.Name}\":{form}");
        bool withBackup = r.Next(4) != 0;
        return new Case
        {
            Family = "retyped", Main = SettingsFile(record), Backup = withBackup ? SettingsFile(seed) : null,
            // Without the backup only a value that still reads must come through.
            Expected = withBackup ? seed : null, KeptAside = record,
            Note = $"{member.Name} {raw} → {form}" + (withBackup ? "" : "; no backup"),
        };
    }

    /// <summary>Sound files, but a pipe or a folder where the store reads or writes one of them.</summary>
    static Case InPlaceOfFiles(Random r)
    {
        string main = Seeds[1 + r.Next(Seeds.Length - 1)], backup = Seeds[r.Next(Seeds.Length)];
        string where = new[] { "", ".bak", ".tmp" }[r.Next(3)];
        bool pipe = PipesExist && r.Next(2) == 0;
        return new Case
        {
            Family = "blocked", Main = where == "" ? null : SettingsFile(main), Backup = SettingsFile(backup),
            Blocked = where, BlockedByPipe = pipe,
            // A pipe at the file is set aside and the backup used; a folder there keeps the run in memory.
            Expected = where != "" ? main : pipe ? backup : null,
        };
    }

    static List<string> MemberNames(string record)
    {
        using var doc = JsonDocument.Parse(record);
        return doc.RootElement.EnumerateObject().Select(m => m.Name).ToList();
    }

    static string CapitaliseAll(string record) =>
        System.Text.RegularExpressions.Regex.Replace(record, "\"([a-z])(\\w*)\":", m => "\"" + m.Groups[1].Value.ToUpperInvariant() + m.Groups[2].Value + "\":");

    /// <summary>A settings file (and sometimes a backup) built from a seed record with one to three mutations.</summary>
    static Case Damaged(Random r)
    {
        string record = Seeds[r.Next(Seeds.Length)];
        int n = 1 + r.Next(3);
        for (int i = 0; i < n; i++) record = MutateRecord(record, r);
        string key = r.Next(8) == 0 ? Flip(Encoding.UTF8.GetBytes("PlayerSave"), r) : "PlayerSave";
        byte[] main = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { [key] = record }));
        if (r.Next(4) == 0) main = MutateBytes(main, r);
        byte[]? backup = r.Next(3) == 0
            ? Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["PlayerSave"] = MutateRecord(Seeds[r.Next(Seeds.Length)], r) }))
            : null;
        if (r.Next(10) == 0) main = []; // the file lost, or emptied by a crash
        return new Case { Family = "damaged", Main = main.Length > 0 ? main : null, Backup = backup };
    }

    /// <summary>One change to the record's text: a member's value replaced, a member dropped, or raw characters damaged.</summary>
    static string MutateRecord(string record, Random r)
    {
        switch (r.Next(5))
        {
            case 0:
            case 1:
            {
                // Replace the value after a random member name.
                var members = new List<int>();
                for (int i = record.IndexOf("\":", StringComparison.Ordinal); i >= 0; i = record.IndexOf("\":", i + 2, StringComparison.Ordinal)) members.Add(i + 2);
                if (members.Count == 0) return record;
                int start = members[r.Next(members.Count)];
                int end = ValueEnd(record, start);
                return record[..start] + Values[r.Next(Values.Length)] + record[end..];
            }
            case 2:
            {
                // Drop a member.
                int at = record.IndexOf(",\"", r.Next(Math.Max(1, record.Length)), StringComparison.Ordinal);
                if (at < 0) return record;
                int colon = record.IndexOf("\":", at, StringComparison.Ordinal);
                if (colon < 0) return record;
                return record[..at] + record[ValueEnd(record, colon + 2)..];
            }
            case 3:
                return Encoding.UTF8.GetString(MutateBytes(Encoding.UTF8.GetBytes(record), r));
            default:
            {
                // A list made longer or shorter.
                int at = record.IndexOf('[', StringComparison.Ordinal);
                if (at < 0) return record;
                return r.Next(2) == 0 ? record.Insert(at + 1, string.Concat(Enumerable.Repeat("9,", 1 + r.Next(200))))
                    : record.Remove(at + 1, Math.Min(2 * r.Next(1, 27), Math.Max(0, record.IndexOf(']', at) - at - 1)));
            }
        }
    }

    /// <summary>Index just past the JSON value that starts at <paramref name="start"/> (approximate on damaged text, never out of range).</summary>
    static int ValueEnd(string s, int start)
    {
        int depth = 0;
        bool inString = false;
        for (int i = start; i < s.Length; i++)
        {
            char c = s[i];
            if (inString) { if (c == '"' && s[i - 1] != '\\') inString = false; continue; }
            if (c == '"') inString = true;
            else if (c is '[' or '{') depth++;
            else if (c is ']' or '}') { if (depth == 0) return i; depth--; }
            else if (c == ',' && depth == 0) return i;
        }
        return s.Length;
    }

    static byte[] MutateBytes(byte[] bytes, Random r)
    {
        if (bytes.Length == 0) return bytes;
        var b = (byte[])bytes.Clone();
        switch (r.Next(4))
        {
            case 0: b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8)); return b;
            case 1: return b[..r.Next(b.Length)];
            case 2: b[r.Next(b.Length)] = (byte)r.Next(256); return b;
            default:
            {
                int at = r.Next(b.Length), len = Math.Min(b.Length - at, 1 + r.Next(16));
                return [.. b[..at], .. b[at..(at + len)], .. b[at..]];
            }
        }
    }

    static string Flip(byte[] key, Random r)
    {
        key[r.Next(key.Length)] ^= (byte)(1 << r.Next(7));
        return Encoding.UTF8.GetString(key);
    }

    static PackagedFiles assets = PackagedFiles.App;

    /// <summary>Longest a case may take before it counts as hung (a blocking open waits for ever).</summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// <see cref="Play"/> on a thread of its own, so that a case that hangs is reported instead of
    /// stopping the fuzzer; the hung thread is left behind (it does not keep the process alive).
    /// </summary>
    static string? PlayWatched(string work, Case c)
    {
        string? problem = null;
        var thread = new Thread(() =>
        {
            try { problem = Play(work, c); }
            catch (Exception e) { problem = $"{e.GetType().Name} escaped the case: {e.Message}"; }
        }) { IsBackground = true, Name = "fuzz-saves case" };
        thread.Start();
        return thread.Join(HangLimit) ? problem : $"the game hung: no end after {HangLimit.TotalSeconds:0} s";
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    /// <summary>Boots the game on the files, earns a coin, quits; the problem found, or null.</summary>
    static string? Play(string work, Case c)
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        string path = Path.Combine(work, SettingsStore.DefaultFileName);
        if (c.Main != null) File.WriteAllBytes(path, c.Main);
        if (c.Backup != null) File.WriteAllBytes(path + ".bak", c.Backup);
        if (c.Blocked != null)
        {
            string blocked = path + c.Blocked;
            if (File.Exists(blocked)) File.Delete(blocked);
            if (!c.BlockedByPipe) Directory.CreateDirectory(Path.Combine(blocked, "inside"));
            else if (MakeFifo(blocked, 0x1B6) != 0) throw new IOException($"mkfifo '{blocked}' failed ({Marshal.GetLastPInvokeError()})");
        }
        bool fileIsFolder = c.Blocked == "" && !c.BlockedByPipe;

        long allocated = GC.GetTotalAllocatedBytes();
        using var log = Log.Capture();
        try
        {
            using (var host = new HeadlessHost(setup: new EngineSetup { Settings = new SettingsStore(path), Files = assets }))
            {
                GameScenes.Register(host.Engine.Scenes);
                host.Engine.Scenes.LoadSceneNow(GlobalGameManager.BootScene);
                host.Step(3);
                CurrencyManager.GainGold(1);
                host.Step();
            }
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} escaped: {e.Message}";
        }
        if (GC.GetTotalAllocatedBytes() - allocated > AllocationBudget)
            return $"one case allocated {(GC.GetTotalAllocatedBytes() - allocated) >> 20} MB (budget {AllocationBudget >> 20} MB)";

        foreach (var line in log.Lines)
        {
            if (line.Message.Contains(" threw ", StringComparison.Ordinal)) return "logged: " + line.Message;
            if (line.Level == LogLevel.Error && !ExpectedErrors.Any(e => line.Message.Contains(e, StringComparison.Ordinal)))
                return "unexpected error: " + line.Message;
        }
        // A folder where the file belongs keeps the run in memory: there is nothing on disk to judge.
        if (fileIsFolder) return null;
        return CheckSaved(path) ?? CheckProgress(path, c) ?? CheckKeptAside(path, c);
    }

    /// <summary>Members that are the player's progress; the board's cells are its layout, written as it lays itself out.</summary>
    static readonly string[] ProgressMembers =
    [
        "curentLevel", "gold", "mergeItemLevels", "mergeItemActiveList", "pickaxeLevel", "buyButtonClick", "itemCost",
        "mergeLevel", "highestMergeLevel", "swordModelLevel", "isTutorialDone", "currentFillAmount", "targetFillAmount",
        "currentBonusLevel", "isBonusSetted", "allItemDone",
    ];

    /// <summary>
    /// The expected record's progress came through: the file holds it whole with the coin earned,
    /// and the backup holds no less of it (the same level, at least the gold).
    /// </summary>
    static string? CheckProgress(string path, Case c)
    {
        if (c.Expected == null) return null;
        using var expected = JsonDocument.Parse(c.Expected);
        var want = expected.RootElement;
        using (var saved = Record(path, out string? problem))
        {
            if (saved == null) return problem;
            var got = saved.RootElement;
            foreach (var name in ProgressMembers)
            {
                if (!want.TryGetProperty(name, out var w)) continue;
                string wanted = name == "gold" ? (w.GetInt32() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : w.GetRawText();
                string have = got.TryGetProperty(name, out var g) ? g.GetRawText() : "nothing";
                if (have != wanted)
                    return name == "gold" && have == w.GetRawText()
                        ? "the coin earned never reached the disk"
                        : $"progress lost: the saved {name} is {Cut(have)}, where {Cut(wanted)} was kept for it";
            }
        }
        // What the case put where the backup belongs is not a question of progress.
        if (c.Blocked == ".bak") return null;
        using (var backup = Record(path + ".bak", out string? problem))
        {
            if (backup == null) return "after the game the backup " + problem;
            var got = backup.RootElement;
            if (!got.TryGetProperty("curentLevel", out var level) || level.GetRawText() != want.GetProperty("curentLevel").GetRawText()
                || !got.TryGetProperty("gold", out var gold) || !gold.TryGetInt32(out int g) || g < want.GetProperty("gold").GetInt32())
                return $"progress lost from the backup: it holds level {Cut(got.TryGetProperty("curentLevel", out var l) ? l.GetRawText() : "nothing")}, " +
                    $"gold {Cut(got.TryGetProperty("gold", out var gg) ? gg.GetRawText() : "nothing")}, where level {want.GetProperty("curentLevel")} and gold {want.GetProperty("gold")} were kept";
        }
        return null;
    }

    /// <summary>A damaged text the game mended or could not read is still in the settings file, under some key.</summary>
    static string? CheckKeptAside(string path, Case c)
    {
        if (c.KeptAside == null) return null;
        using var file = JsonDocument.Parse(File.ReadAllBytes(path));
        foreach (var member in file.RootElement.EnumerateObject())
            if (member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() == c.KeptAside) return null;
        return "the damaged record's text is not kept anywhere in the settings file";
    }

    /// <summary>The record stored in a settings file, or null with what is wrong.</summary>
    static JsonDocument? Record(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var file = JsonDocument.Parse(File.ReadAllBytes(path));
            if (file.RootElement.ValueKind != JsonValueKind.Object || !file.RootElement.TryGetProperty("PlayerSave", out var text) || text.ValueKind != JsonValueKind.String)
            {
                problem = "has no record";
                return null;
            }
            var record = JsonDocument.Parse(text.GetString()!);
            if (record.RootElement.ValueKind == JsonValueKind.Object) return record;
            record.Dispose();
            problem = "holds a record that is not an object";
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read back: {e.Message}";
            return null;
        }
    }

    static string Cut(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    /// <summary>The file the game left must hold a record the game can load as it is.</summary>
    static string? CheckSaved(string path)
    {
        try
        {
            using var file = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!file.RootElement.TryGetProperty("PlayerSave", out var text)) return "the saved file has no record";
            using var record = JsonDocument.Parse(text.GetString()!);
            var root = record.RootElement;
            if (root.EnumerateObject().Count() != 17) return "the saved record does not have its 17 members";
            if (root.GetProperty("mergeItemLevels").GetArrayLength() != PlayerProgress.SlotCount
                || root.GetProperty("mergeItemActiveList").GetArrayLength() != PlayerProgress.SlotCount
                || root.GetProperty("mergeItemCells").GetArrayLength() != PlayerProgress.SlotCount)
                return "the saved record's lists are not 27 long";
            if (root.GetProperty("gold").GetInt32() < 0) return "the saved record has negative gold";
            foreach (var name in new[] { "currentFillAmount", "targetFillAmount" })
            {
                float f = root.GetProperty(name).GetSingle();
                if (!(f >= 0 && f <= 1)) return $"the saved record's {name} is {f}";
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return $"the saved file cannot be read back: {e.Message}";
        }
    }
}
