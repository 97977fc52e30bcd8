using System.Text.Json;
using Kiln;
using Kiln.Storage;

namespace Forgerun;

/// <summary>
/// Reads the level layouts the game ships: levels/levels.json lists the files in play order, each
/// file one <see cref="LevelLayout"/>. The files are treated as outside input: a missing, oversized,
/// unreadable or unplayable file is logged with its name and the reason and left out; when none is
/// left the game plays the built-in layout, so it always has a level. Main thread only.
/// </summary>
public static class LevelFiles
{
    public const string Index = "levels/levels.json";
    /// <summary>Larger files are refused unread: a layout at its limits is a few hundred kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>The most files the index may list.</summary>
    public const int MaxLevels = 200;

    /// <summary>The playable layouts in play order; never empty.</summary>
    public static List<LevelLayout> Load(PackagedFiles? files = null)
    {
        files ??= PackagedFiles.Default;
        var levels = new List<LevelLayout>();
        var names = ReadIndex(files);
        if (names != null)
            foreach (string name in names)
            {
                var layout = ReadLevel(files, name);
                if (layout != null) levels.Add(layout);
            }
        if (levels.Count == 0)
        {
            Log.Error("no playable level layout was found; playing the built-in level");
            levels.Add(LevelBuilder.Starter());
        }
        return levels;
    }

    static List<string>? ReadIndex(PackagedFiles files)
    {
        byte[]? bytes = Read(files, Index);
        if (bytes == null) return null;
        try
        {
            var names = JsonSerializer.Deserialize(bytes, LevelJson.Default.ListString);
            if (names == null) { Log.Error($"level index '{Index}' is empty"); return null; }
            if (names.Count > MaxLevels)
            {
                Log.Error($"level index '{Index}' lists {names.Count} files; only the first {MaxLevels} are played");
                names = names.GetRange(0, MaxLevels);
            }
            return names;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"level index '{Index}' cannot be read: {e.Message}");
            return null;
        }
    }

    static LevelLayout? ReadLevel(PackagedFiles files, string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.StartsWith('.'))
        {
            Log.Error($"level index '{Index}' names '{name}', which is not a file in levels/; left out");
            return null;
        }
        string path = "levels/" + name;
        byte[]? bytes = Read(files, path);
        if (bytes == null) return null;
        LevelLayout? layout;
        try { layout = JsonSerializer.Deserialize(bytes, LevelJson.Default.LevelLayout); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"level '{path}' cannot be read: {e.Message}; left out");
            return null;
        }
        if (layout == null)
        {
            Log.Error($"level '{path}' is empty; left out");
            return null;
        }
        string? problem = layout.Check();
        if (problem != null)
        {
            Log.Error($"level '{path}' cannot be played: {problem}; left out");
            return null;
        }
        return layout;
    }

    static byte[]? Read(PackagedFiles files, string path)
    {
        string full = Path.Combine(files.Root, path);
        try
        {
            var info = new FileInfo(full);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                Log.Error($"level file '{path}' is {info.Length} bytes, more than {MaxFileBytes}; left out");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        var bytes = files.ReadBytes(path);
        if (bytes == null) Log.Error($"level file '{path}' is not in the packaged files");
        return bytes;
    }
}
