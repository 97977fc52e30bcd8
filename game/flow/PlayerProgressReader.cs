using System.Globalization;
using System.Text.Json;

namespace Forgerun;

/// <summary>
/// Reads a stored progress record member by member, so that one damaged member costs only itself:
/// a number written as 178.0 or "178" is read as 178, and a number past the range of its field is
/// held at the range's end. A member that is missing or cannot be read at all (null, "NaN", a list
/// where a number belongs) is taken from the backup's record when that one has it readable, and
/// otherwise keeps the value of the record the game starts from. Members are matched by name; unknown
/// members are named and left out. Every such mend is named in <c>notes</c>; the valid ranges of the
/// values are <see cref="ProgressRepair"/>'s.
/// </summary>
internal static class PlayerProgressReader
{
    /// <summary>The members of the stored record, in their stored order.</summary>
    public static readonly string[] MemberNames =
    [
        "curentLevel", "gold", "mergeItemLevels", "mergeItemActiveList", "pickaxeLevel", "buyButtonClick",
        "itemCost", "mergeLevel", "highestMergeLevel", "swordModelLevel", "isTutorialDone",
        "currentFillAmount", "targetFillAmount", "currentBonusLevel", "isBonusSetted", "allItemDone",
        "mergeItemCells",
    ];

    /// <summary>Unknown members named one by one in the notes; the rest are counted.</summary>
    public const int MaxNamedUnknown = 8;

    /// <summary>
    /// The record in <paramref name="text"/>, or null with the reason when the text is not a JSON
    /// object at all. <paramref name="defaults"/> gives the values kept when neither text has a
    /// member, and <paramref name="backup"/> (asked at most once, only when a member needs it) the
    /// text of the backup's record, or null when there is none.
    /// </summary>
    public static PlayerProgress? Read(string text, PlayerProgress defaults, Func<string?>? backup, List<string> notes, out string? error)
    {
        var document = Parse(text, out error);
        if (document == null) return null;
        JsonDocument? backupDocument = null;
        bool backupAsked = false;
        try
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the text is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not a record";
                return null;
            }
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            var unknown = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                // A repeated member: the last one counts, as it would for a serializer.
                if (Array.IndexOf(MemberNames, member.Name) >= 0) members[member.Name] = member.Value;
                else if (seen.Add(member.Name)) unknown.Add(member.Name);
            }

            JsonElement? FromBackup(string name)
            {
                if (!backupAsked)
                {
                    backupAsked = true;
                    string? older = backup?.Invoke();
                    backupDocument = older == null ? null : Parse(older, out _);
                    if (backupDocument != null && backupDocument.RootElement.ValueKind != JsonValueKind.Object)
                    {
                        backupDocument.Dispose();
                        backupDocument = null;
                    }
                }
                return backupDocument != null && backupDocument.RootElement.TryGetProperty(name, out var v) ? v : null;
            }

            var reader = new MemberReader(members, FromBackup, notes);
            var d = defaults;
            var p = new PlayerProgress
            {
                curentLevel = reader.Int("curentLevel", d.curentLevel),
                gold = reader.Int("gold", d.gold),
                mergeItemLevels = reader.IntList("mergeItemLevels"),
                mergeItemActiveList = reader.BoolList("mergeItemActiveList"),
                pickaxeLevel = reader.Int("pickaxeLevel", d.pickaxeLevel),
                buyButtonClick = reader.Int("buyButtonClick", d.buyButtonClick),
                itemCost = reader.Int("itemCost", d.itemCost),
                mergeLevel = reader.Int("mergeLevel", d.mergeLevel),
                highestMergeLevel = reader.Int("highestMergeLevel", d.highestMergeLevel),
                swordModelLevel = reader.Int("swordModelLevel", d.swordModelLevel),
                isTutorialDone = reader.Bool("isTutorialDone", d.isTutorialDone),
                currentFillAmount = reader.Float("currentFillAmount", d.currentFillAmount),
                targetFillAmount = reader.Float("targetFillAmount", d.targetFillAmount),
                currentBonusLevel = reader.Int("currentBonusLevel", d.currentBonusLevel),
                isBonusSetted = reader.Bool("isBonusSetted", d.isBonusSetted),
                allItemDone = reader.Bool("allItemDone", d.allItemDone),
                mergeItemCells = reader.Cells("mergeItemCells"),
            };
            // A text of many thousand members is named by its first few, so the warning stays a line.
            foreach (var name in unknown.Take(MaxNamedUnknown)) notes.Add($"unknown member \"{Cut(name)}\" left out");
            if (unknown.Count > MaxNamedUnknown) notes.Add($"{unknown.Count - MaxNamedUnknown} more unknown members left out");
            return p;
        }
        finally
        {
            document.Dispose();
            backupDocument?.Dispose();
        }
    }

    static JsonDocument? Parse(string text, out string? error)
    {
        try
        {
            error = null;
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>How one value is read: the value, whether it had to be converted, or false when it cannot be read at all.</summary>
    delegate bool ValueReader<T>(JsonElement v, out T value, out bool converted);

    /// <summary>Reads the members of one record, falling back on the backup's member for what is missing or unreadable.</summary>
    sealed class MemberReader(Dictionary<string, JsonElement> members, Func<string, JsonElement?> backup, List<string> notes)
    {
        public int Int(string name, int fallback) => Take(name, fallback, TryInt, Shown);
        public float Float(string name, float fallback) => Take(name, fallback, TryFloat, Shown);
        public bool Bool(string name, bool fallback) => Take(name, fallback, TryBool, Shown);
        public List<int> IntList(string name) => TakeList(name, 0, TryInt, Shown)!;
        public List<bool> BoolList(string name) => TakeList(name, false, TryBool, Shown)!;

        /// <summary>
        /// The board cells came after the first sixteen members: a record without them (or with null)
        /// was saved before they were kept, and reads as null without a note, unless the backup has them.
        /// </summary>
        public List<int>? Cells(string name)
        {
            bool present = members.TryGetValue(name, out var v) && v.ValueKind != JsonValueKind.Null;
            if (!present && backup(name) is not { ValueKind: JsonValueKind.Array }) return null;
            return TakeList(name, PlayerProgress.NoCell, TryInt, Shown, emptyIsNull: true);
        }

        T Take<T>(string name, T fallback, ValueReader<T> read, Func<T, string> show)
        {
            string what;
            if (members.TryGetValue(name, out var v))
            {
                if (read(v, out T value, out bool converted))
                {
                    if (converted) notes.Add($"{name} {Shown(v)} read as {show(value)}");
                    return value;
                }
                what = $"{name} {Shown(v)} cannot be read";
            }
            else what = $"{name} is missing";

            if (backup(name) is JsonElement older && read(older, out T kept, out _))
            {
                notes.Add($"{what}; took {show(kept)} from the backup");
                return kept;
            }
            notes.Add($"{what}; kept {show(fallback)}");
            return fallback;
        }

        // A list that is missing or not a list is taken whole from the backup (or laid out as empty
        // slots); an entry that cannot be read is taken from the same slot of the backup's list.
        List<T>? TakeList<T>(string name, T empty, ValueReader<T> read, Func<T, string> show, bool emptyIsNull = false)
        {
            JsonElement? Older() => backup(name) is { ValueKind: JsonValueKind.Array } b ? b : null;
            JsonElement list;
            bool whole = false;
            if (members.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Array) list = v;
            else
            {
                string what = members.ContainsKey(name) ? $"{name} {Shown(v)} is not a list" : $"{name} is missing";
                if (Older() is not JsonElement o)
                {
                    notes.Add($"{what}; kept empty slots");
                    return emptyIsNull ? null : Enumerable.Repeat(empty, PlayerProgress.SlotCount).ToList();
                }
                notes.Add($"{what}; took the backup's");
                list = o;
                whole = true;
            }

            var result = new List<T>(Math.Min(list.GetArrayLength(), PlayerProgress.SlotCount));
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Entries past the board are cut by the repair; reading them would only cost memory.
                if (i >= PlayerProgress.SlotCount) { result.Add(empty); i++; continue; }
                string entry = $"{name}[{i}]";
                if (read(e, out T value, out bool converted))
                {
                    if (converted) notes.Add($"{entry} {Shown(e)} read as {show(value)}");
                }
                else if (!whole && Older() is JsonElement o && i < o.GetArrayLength() && read(o[i], out value, out _))
                    notes.Add($"{entry} {Shown(e)} cannot be read; took {show(value)} from the backup");
                else
                {
                    value = empty;
                    notes.Add($"{entry} {Shown(e)} cannot be read; kept {show(value)}");
                }
                result.Add(value);
                i++;
            }
            return result;
        }
    }

    static bool TryInt(JsonElement v, out int value, out bool converted)
    {
        converted = false;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value)) return true;
        if (TryNumber(v, out double d) && !double.IsNaN(d))
        {
            double whole = Math.Round(d);
            value = whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;
            converted = true;
            return true;
        }
        value = 0;
        return false;
    }

    static bool TryFloat(JsonElement v, out float value, out bool converted)
    {
        value = 0;
        converted = false;
        if (!TryNumber(v, out double d) || double.IsNaN(d)) return false;
        // Past float range the value would load as infinity, which no save could write back.
        value = (float)d;
        if (!float.IsFinite(value))
        {
            value = d > 0 ? float.MaxValue : -float.MaxValue;
            converted = true;
        }
        else converted = v.ValueKind != JsonValueKind.Number;
        return true;
    }

    static bool TryBool(JsonElement v, out bool value, out bool converted)
    {
        converted = v.ValueKind is not (JsonValueKind.True or JsonValueKind.False);
        switch (v.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.String when bool.TryParse(v.GetString(), out value): return true;
            case JsonValueKind.Number when v.TryGetInt32(out int n) && (n == 0 || n == 1): value = n == 1; return true;
        }
        value = false;
        return false;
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

    static string Shown(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string Shown(float v) => v.ToString(CultureInfo.InvariantCulture);
    static string Shown(bool v) => v ? "true" : "false";

    /// <summary>The stored value as it reads in the file, cut short if long.</summary>
    static string Shown(JsonElement v) => Cut(v.GetRawText());

    static string Cut(string raw) => raw.Length <= 24 ? raw : raw[..24] + "…";
}
