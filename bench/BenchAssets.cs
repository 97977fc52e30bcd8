namespace Forgerun.Bench;

/// <summary>The repository's assets folder, found upwards from the benchmark's build: the benchmarks do not copy it.</summary>
static class BenchAssets
{
    /// <summary>The first assets folder above the build that holds <paramref name="file"/> (a path inside assets/).</summary>
    public static string Folder(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, file))) return candidate;
        }
        throw new DirectoryNotFoundException($"no assets folder with {file} above {AppContext.BaseDirectory}");
    }
}
