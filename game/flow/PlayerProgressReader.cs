using System.Globalization;
using System.Text.Json;

namespace Forgerun;

/// <summary>
/// Reads a stored progress record member by member, so that one damaged member costs only itself:
/// a number written as 178.0 or "178" is read as 178, a number past the range of its field is held
/// at the range's end, and a member of the wrong kind (null, a list where a number belongs) keeps the
/// value of a new record. Members are matched by name; unknown members are ignored. Every such
/// mend is named in <c>notes</c>; the valid ranges of the values are <see cref="ProgressRepair"/>'s.
/// </summary>
internal static class PlayerProgressReader
{
    /// <summary>The record in <paramref name="text"/>, or null with the reason when the text is not a JSON object at all.</summary>
    public static PlayerProgress? Read(string text, List<string> notes, out string? error)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the text is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not a record";
                return null;
            }
            error = null;
            var p = new PlayerProgress();
            foreach (var member in root.EnumerateObject())
            {
                var v = member.Value;
                switch (member.Name)
                {
                    case "curentLevel": p.curentLevel = Int(v, member.Name, p.curentLevel, notes); break;
                    case "gold": p.gold = Int(v, member.Name, p.gold, notes); break;
                    case "mergeItemLevels": p.mergeItemLevels = IntList(v, member.Name, notes); break;
                    case "mergeItemActiveList": p.mergeItemActiveList = BoolList(v, member.Name, notes); break;
                    case "pickaxeLevel": p.pickaxeLevel = Int(v, member.Name, p.pickaxeLevel, notes); break;
                    case "buyButtonClick": p.buyButtonClick = Int(v, member.Name, p.buyButtonClick, notes); break;
                    case "itemCost": p.itemCost = Int(v, member.Name, p.itemCost, notes); break;
                    case "mergeLevel": p.mergeLevel = Int(v, member.Name, p.mergeLevel, notes); break;
                    case "highestMergeLevel": p.highestMergeLevel = Int(v, member.Name, p.highestMergeLevel, notes); break;
                    case "swordModelLevel": p.swordModelLevel = Int(v, member.Name, p.swordModelLevel, notes); break;
                    case "isTutorialDone": p.isTutorialDone = Bool(v, member.Name, p.isTutorialDone, notes); break;
                    case "currentFillAmount": p.currentFillAmount = Float(v, member.Name, p.currentFillAmount, notes); break;
                    case "targetFillAmount": p.targetFillAmount = Float(v, member.Name, p.targetFillAmount, notes); break;
                    case "currentBonusLevel": p.currentBonusLevel = Int(v, member.Name, p.currentBonusLevel, notes); break;
                    case "isBonusSetted": p.isBonusSetted = Bool(v, member.Name, p.isBonusSetted, notes); break;
                    case "allItemDone": p.allItemDone = Bool(v, member.Name, p.allItemDone, notes); break;
                    // Null, like a record without the member, means the cells are not known.
                    case "mergeItemCells": p.mergeItemCells = v.ValueKind == JsonValueKind.Null ? null : ReadList(v, member.Name, Int, PlayerProgress.NoCell, notes); break;
                }
            }
            return p;
        }
    }

    static int Int(JsonElement v, string name, int fallback, List<string> notes)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int exact)) return exact;
        if (TryNumber(v, out double d) && !double.IsNaN(d))
        {
            double whole = Math.Round(d);
            int held = whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;
            notes.Add($"{name} {Shown(v)} read as {held}");
            return held;
        }
        notes.Add($"{name} {Shown(v)} is not a number; kept {fallback}");
        return fallback;
    }

    static float Float(JsonElement v, string name, float fallback, List<string> notes)
    {
        if (TryNumber(v, out double d))
        {
            // Past float range the value would load as infinity, which no save could write back.
            float f = (float)d;
            if (!float.IsFinite(f))
            {
                f = double.IsNaN(d) ? fallback : d > 0 ? float.MaxValue : -float.MaxValue;
                notes.Add($"{name} {Shown(v)} is beyond a 32-bit float");
            }
            else if (v.ValueKind != JsonValueKind.Number) notes.Add($"{name} {Shown(v)} read as {f.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }
        notes.Add($"{name} {Shown(v)} is not a number; kept {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    static bool Bool(JsonElement v, string name, bool fallback, List<string> notes)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String when bool.TryParse(v.GetString(), out bool b):
                notes.Add($"{name} {Shown(v)} read as {(b ? "true" : "false")}");
                return b;
            case JsonValueKind.Number when v.TryGetInt32(out int n) && (n == 0 || n == 1):
                notes.Add($"{name} {n} read as {(n == 1 ? "true" : "false")}");
                return n == 1;
        }
        notes.Add($"{name} {Shown(v)} is not true or false; kept {(fallback ? "true" : "false")}");
        return fallback;
    }

    static List<int> IntList(JsonElement v, string name, List<string> notes) => ReadList(v, name, Int, 0, notes);

    static List<bool> BoolList(JsonElement v, string name, List<string> notes) => ReadList(v, name, Bool, false, notes);

    static List<T> ReadList<T>(JsonElement v, string name, Func<JsonElement, string, T, List<string>, T> read, T empty, List<string> notes)
    {
        if (v.ValueKind != JsonValueKind.Array) return NotAList<T>(v, name, notes);
        var list = new List<T>(Math.Min(v.GetArrayLength(), PlayerProgress.SlotCount));
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Entries past the board are cut by the repair; reading them would only cost memory.
            if (i++ >= PlayerProgress.SlotCount) { list.Add(empty); continue; }
            list.Add(read(e, $"{name}[{i - 1}]", empty, notes));
        }
        return list;
    }

    static List<T> NotAList<T>(JsonElement v, string name, List<string> notes)
    {
        notes.Add($"{name} {Shown(v)} is not a list");
        return null!;
    }

    static bool TryNumber(JsonElement v, out double d)
    {
        d = 0;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // 1e999 parses to infinity here rather than failing.
            return double.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out d);
        }
        return v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    /// <summary>The stored value as it reads in the file, cut short if long.</summary>
    static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 24 ? raw : raw[..24] + "…";
    }
}
