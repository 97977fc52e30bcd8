using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;

namespace Forgerun.Tools.Fuzz;

/// <summary>
/// Damages saved games on purpose and plays the game on each one: the settings file and its
/// backup are mutated (bytes flipped, cut short, members of the record given other types and
/// extreme numbers, key names changed), the game boots on them in the headless host, earns a coin,
/// and quits. A case fails when anything escapes or is logged as thrown, when the saved file does
/// not hold a sound record afterwards, or when one case allocates more than the budget; the input
/// is then saved and the run stops with exit code 1.
/// </summary>
public static class SaveFuzz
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
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds > 0: i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed): i++; break;
                case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"fuzz-saves: unexpected '{args[i]}' (options: --seconds N, --seed N, --out DIR)");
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
        try
        {
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var (main, backup) = MakeCase(random);
                string? problem = Play(work, main, backup);
                cases++;
                if (problem == null) continue;

                Directory.CreateDirectory(outDir);
                string stem = Path.Combine(outDir, $"save-{seed}-{cases}");
                File.WriteAllBytes(stem + ".settings.json", main);
                if (backup != null) File.WriteAllBytes(stem + ".settings.json.bak", backup);
                Console.Error.WriteLine($"fuzz-saves: case {cases} failed: {problem}\n  input saved as {stem}.settings.json");
                return 1;
            }
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        Console.WriteLine($"fuzz-saves: {cases} damaged saves played, no fault found");
        return 0;
    }

    /// <summary>A settings file (and sometimes a backup) built from a seed record with one to three mutations.</summary>
    static (byte[] main, byte[]? backup) MakeCase(Random r)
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
        return (main, backup);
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

    /// <summary>Boots the game on the files, earns a coin, quits; the problem found, or null.</summary>
    static string? Play(string work, byte[] main, byte[]? backup)
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        string path = Path.Combine(work, SettingsStore.DefaultFileName);
        if (main.Length > 0) File.WriteAllBytes(path, main);
        if (backup != null) File.WriteAllBytes(path + ".bak", backup);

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
        return CheckSaved(path);
    }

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
