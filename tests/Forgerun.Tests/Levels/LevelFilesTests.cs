/*
 * Checks LevelFiles.Load from both sides: the shipped files must load without an error and differ
 * from one another, and bad files must be logged and skipped without stopping the good ones. The
 * second test writes an index and level files into a temp folder and loads them through a
 * PackagedFiles rooted there, so no game host is started. In both, the log capture opens before
 * Load, because the errors are reported only through the log.
 */
using Kiln;
using Kiln.Storage;
using Xunit;

namespace Forgerun.Tests.Levels;

public class LevelFilesTests
{
    [Fact]
    public void The_shipped_levels_all_load_and_each_differs_from_every_other_in_every_part()
    {
        using var log = Log.Capture();
        var levels = LevelFiles.Load(PackagedFiles.Default);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.InRange(levels.Count, 5, LevelFiles.MaxLevels);
        // Starting b at a + 1 compares each pair once and never a level with itself; five levels
        // give ten pairs.
        for (int a = 0; a < levels.Count; a++)
            for (int b = a + 1; b < levels.Count; b++)
            {
                var (x, y) = (levels[a], levels[b]);
                string pair = $"{x.Name} / {y.Name}";
                Assert.True(x.TrackLength != y.TrackLength, $"track length: {pair}");
                // Two levels may share their grounds if their side colours differ, or the reverse.
                // Track length, gates, areas and obstacles must each differ on their own.
                Assert.True(Grounds(x) != Grounds(y) || x.SideColour != y.SideColour, $"grounds and colours: {pair}");
                Assert.True(Gates(x) != Gates(y), $"gates: {pair}");
                Assert.True(Areas(x) != Areas(y), $"areas: {pair}");
                Assert.True(Obstacles(x) != Obstacles(y), $"obstacles: {pair}");
            }
        // Between them the levels use every gate type, wooden gates, both area kinds and every ground model.
        var all = levels.SelectMany(l => l.Gates).ToList();
        Assert.Equal([0, 1, 2], all.Select(g => g.Type).Distinct().Order());
        Assert.Contains(all, g => g.WoodValue < 0);
        Assert.Equal(2, levels.SelectMany(l => l.Areas).Select(a => a.Kind).Distinct().Count());
        foreach (var model in levels.SelectMany(l => l.Grounds).Select(g => g.Model).Distinct())
            Assert.True(PackagedFiles.Default.Exists(model), model);
    }

    /// <summary>
    /// These helpers flatten a list into one string, so two levels are compared by content,
    /// including the order of entries, and not by list reference. A member left out of the string
    /// does not count as a difference.
    /// </summary>
    static string Grounds(LevelLayout l) => string.Join(";", l.Grounds.Select(g => $"{g.Model}@{g.Z}/{g.X}/{g.Tint}"));
    static string Gates(LevelLayout l) => string.Join(";", l.Gates.Select(g => $"{g.Type}:{g.Value}@{g.Z}/{g.X}/{g.WoodValue}"));
    static string Areas(LevelLayout l) => string.Join(";", l.Areas.Select(a => $"{a.Kind}@{a.Z}+{a.Length}"));
    static string Obstacles(LevelLayout l) => string.Join(";", l.Obstacles.Select(o => $"{o.Model}@{o.Z}/{o.X}"));

    /// <summary>
    /// One bad file costs only itself: with a.json good and b.json cut short, just "A" is returned.
    /// "Built-in" is expected only where no listed file survives. In the last row 1e40 is too large
    /// for a float and is read as Infinity, so it parses but fails the layout check.
    /// </summary>
    public static TheoryData<string?, string[], string[], string> Hostile => new()
    {
        // index, the files (name=content), the level names expected, a fragment of the logged error
        { null, [], ["Built-in"], "levels/levels.json' is not in the packaged files" },
        { "{not json", [], ["Built-in"], "cannot be read" },
        { "[\"a.json\",\"b.json\"]", ["a.json={\"Name\":\"A\"}", "b.json={\"Name\":"], ["A"], "'levels/b.json' cannot be read" },
        { "[\"a.json\",\"b.json\"]", ["a.json={\"Name\":\"A\",\"TrackLength\":-1}", "b.json={\"Name\":\"B\"}"], ["B"], "'levels/a.json' cannot be played: track length" },
        { "[\"../../secret.json\",\"a.json\"]", ["a.json={\"Name\":\"A\"}"], ["A"], "not a file in levels/" },
        { "[\"gone.json\"]", [], ["Built-in"], "'levels/gone.json' is not in the packaged files" },
        { "[\"big.json\"]", ["big.json=BIG"], ["Built-in"], "more than 1048576" },
        { "[\"a.json\"]", ["a.json={\"Name\":\"A\",\"Gates\":[{\"Z\":1e40}]}"], ["Built-in"], "gate at Infinity" },
    };

    [Theory, MemberData(nameof(Hostile))]
    public void Bad_level_files_are_logged_and_left_out_and_without_any_the_built_in_level_plays(string? index, string[] files, string[] expected, string error)
    {
        string root = GameHost.NewFolder();
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            // A null index writes no index file, which is the case of a package without a level
            // list; an empty string would instead be an unreadable one.
            if (index != null) File.WriteAllText(Path.Combine(root, LevelFiles.Index), index);
            foreach (var f in files)
            {
                // The split is at the first equals sign, so the content may contain more of them.
                var (name, content) = (f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..]);
                // The brackets around MaxFileBytes spaces make a file two bytes over the limit. It
                // is valid JSON, so only its size can be the reason for refusing it.
                if (content == "BIG") content = "[" + new string(' ', LevelFiles.MaxFileBytes) + "]";
                File.WriteAllText(Path.Combine(root, "levels", name), content);
            }
            using var log = Log.Capture();
            var levels = LevelFiles.Load(new PackagedFiles(root));
            Assert.Equal(expected, levels.Select(l => l.Name));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(error, StringComparison.Ordinal));
        }
        finally { GameHost.DeleteFolder(root); }
    }
}
