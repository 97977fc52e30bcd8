using System.Globalization;
using System.Text;
using Kiln.Storage;

namespace Shardforge;

/// <summary>
/// Fragment files: the fragments of one model as text, next to its VOX file. The name is the
/// model's path with every ".vox" replaced by "_" + the model number + ".txt"; the text lists
/// fragments separated by ";", each a list of flat grid indices separated by ","; an entry that is
/// empty or a single space is ignored and takes no fragment number.
/// <para>
/// The files come from outside (shipped with the game or brought by players), so reading checks
/// them against the model they are for: the size is capped by the model's voxels
/// (<see cref="MaxBytes"/>), every piece must be a decimal integer (blanks around it and a leading
/// sign allowed), every index a voxel of the model and each voxel in one fragment at most once, so
/// that the fragments and what they cost never outnumber the model's voxels; the fragments' own
/// grids together are capped too (<see cref="MaxFragmentGridCells"/>), and a file without a
/// fragment is refused. The first fault gives one error naming the file, the entry and the value.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> stateless; any thread.</para>
/// </remarks>
public static class FragmentFile
{
    /// <summary>Largest fragment file of any grid.</summary>
    public const long MaxBytesOfAnyGrid = 64L << 20;

    // Longest value an error message repeats, so a hostile piece does not flood the log.
    const int ShownValueLength = 40;

    /// <summary>
    /// The fragment file of model <paramref name="modelIndex"/> of <paramref name="voxPath"/>, or
    /// null when the path holds no ".vox" (the name would be the model's own file).
    /// </summary>
    public static string? PathFor(string voxPath, int modelIndex)
    {
        ArgumentNullException.ThrowIfNull(voxPath);
        if (!voxPath.Contains(".vox", StringComparison.Ordinal)) return null;
        return voxPath.Replace(".vox", "_" + modelIndex.ToString(CultureInfo.InvariantCulture) + ".txt", StringComparison.Ordinal);
    }

    /// <summary>
    /// The fragment file next to the VOX file at <paramref name="voxFile"/> on disk: the rule of
    /// <see cref="PathFor"/> applied to the file name, in the same folder. Null when the name holds no ".vox".
    /// </summary>
    public static string? PathNextTo(string voxFile, int modelIndex)
    {
        ArgumentNullException.ThrowIfNull(voxFile);
        string? name = PathFor(Path.GetFileName(voxFile), modelIndex);
        return name == null ? null : Path.Combine(Path.GetDirectoryName(voxFile) ?? "", name);
    }

    /// <summary>
    /// Largest fragment file accepted for a model of <paramref name="voxels"/> voxels: room for
    /// every voxel once with ten digits, a sign and a separator, and 4,096 bytes more, at most
    /// <see cref="MaxBytesOfAnyGrid"/>. Carved files take about 5 bytes a voxel.
    /// </summary>
    public static long MaxBytes(long voxels) => Math.Min(MaxBytesOfAnyGrid, Math.Max(0L, voxels) * 12 + 4096);

    /// <summary>Cells of the fragments' own grids allowed per voxel of the model: a fragment of one voxel takes 8.</summary>
    public const long FragmentGridCellsPerVoxel = 16;

    /// <summary>
    /// Most cells the fragments' own grids (each the box of its voxels, at least 2 cells on every
    /// axis) may take together for the model of <paramref name="cells"/>:
    /// <see cref="FragmentGridCellsPerVoxel"/> per voxel but at most 8 per cell of the grid, and
    /// 65,536 more for small models. Carved fragments take 2 to 5 cells a voxel (8 when every voxel
    /// is a fragment); the cap keeps a short file of fragments spanning a mostly empty model from
    /// needing the memory of its whole grid for a few voxels.
    /// </summary>
    public static long MaxFragmentGridCells(ActiveCells cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        return Math.Min(8 * cells.CellCount, FragmentGridCellsPerVoxel * cells.Count) + 65536;
    }

    /// <summary>Parses and checks the text of a fragment file for the model of <paramref name="grid"/> as it is now.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, string source, VoxelData grid, out int[][] fragments, out string? error) =>
        TryParse(text, source, ActiveCells.Of(grid), out fragments, out error);

    /// <summary>
    /// Parses and checks the text of a fragment file for the model whose voxels are
    /// <paramref name="model"/>. <paramref name="source"/> names the file in the error.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, string source, ActiveCells model, out int[][] fragments, out string? error)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(model);
        var gridSize = model.Size;
        long cells = model.CellCount;
        long boxCells = 0, maxBoxCells = MaxFragmentGridCells(model);
        // Voxels already in a fragment: each may be in one, once.
        var taken = new ulong[(cells + 63) >> 6];
        var result = new List<int[]>();
        var indices = new List<int>();
        int entry = 0;
        fragments = [];
        error = null;
        while (true)
        {
            int end = text.IndexOf(';');
            var piece = end < 0 ? text : text[..end];
            if (!(piece.IsEmpty || piece is " "))
            {
                indices.Clear();
                var rest = piece;
                while (true)
                {
                    int comma = rest.IndexOf(',');
                    var value = comma < 0 ? rest : rest[..comma];
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
                    {
                        error = $"Fragment file '{source}': entry {entry} holds '{Shown(value)}', which is not an integer.";
                        return false;
                    }
                    if (index < 0 || index >= cells)
                    {
                        error = $"Fragment file '{source}': entry {entry} holds the index {index}, outside the grid of {cells} cells ({gridSize.X}x{gridSize.Y}x{gridSize.Z}).";
                        return false;
                    }
                    if (!model.IsActive(index))
                    {
                        error = $"Fragment file '{source}': entry {entry} holds the index {index}, an empty cell of the model; fragments may only hold its voxels.";
                        return false;
                    }
                    ref ulong word = ref taken[index >> 6];
                    ulong bit = 1UL << (index & 63);
                    if ((word & bit) != 0)
                    {
                        error = $"Fragment file '{source}': entry {entry} holds the index {index} a second time; each voxel may be in one fragment, once.";
                        return false;
                    }
                    word |= bit;
                    indices.Add(index);
                    if (comma < 0) break;
                    rest = rest[(comma + 1)..];
                }
                boxCells += BoxCells(indices, gridSize);
                if (boxCells > maxBoxCells)
                {
                    error = $"Fragment file '{source}': entry {entry} takes the fragments' own grids past {maxBoxCells} cells, more than a model of {model.Count} voxels in {cells} cells allows; its fragments span too much of the model.";
                    return false;
                }
                result.Add(indices.ToArray());
                entry++;
            }
            if (end < 0) break;
            text = text[(end + 1)..];
        }
        if (result.Count == 0)
        {
            error = $"Fragment file '{source}' lists no fragments.";
            return false;
        }
        fragments = result.ToArray();
        return true;
    }

    /// <summary>Cells of the grid a fragment of these indices gets: its box, at least 2 cells on every axis.</summary>
    static long BoxCells(List<int> indices, Int3 size)
    {
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue, maxX = 0, maxY = 0, maxZ = 0;
        int layer = size.X * size.Y;
        foreach (int i in indices)
        {
            int x = i % size.X, y = i / size.X % size.Y, z = i / layer;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
        }
        return (long)(Math.Max(1, maxX - minX) + 1) * (Math.Max(1, maxY - minY) + 1) * (Math.Max(1, maxZ - minZ) + 1);
    }

    /// <summary>The text of a fragment file listing <paramref name="fragments"/> in order.</summary>
    public static string Format(IEnumerable<int[]> fragments)
    {
        ArgumentNullException.ThrowIfNull(fragments);
        var text = new StringBuilder();
        bool firstFragment = true;
        foreach (var fragment in fragments)
        {
            ArgumentNullException.ThrowIfNull(fragment, nameof(fragments));
            if (fragment.Length == 0) throw new ArgumentException("a fragment must hold at least one index", nameof(fragments));
            if (!firstFragment) text.Append(';');
            firstFragment = false;
            for (int i = 0; i < fragment.Length; i++)
            {
                if (i > 0) text.Append(',');
                text.Append(fragment[i].ToString(CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads and checks the packaged fragment file <paramref name="relativePath"/> (through
    /// <paramref name="files"/>, the default reader when null) for the model whose voxels are <paramref name="model"/>.
    /// </summary>
    public static FragmentFileRead ReadPackaged(string relativePath, ActiveCells model, PackagedFiles? files = null)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(model);
        files ??= PackagedFiles.Default;
        if (!files.Exists(relativePath)) return FragmentFileRead.Missing;
        long max = MaxBytes(model.Count);
        string? text = files.ReadText(relativePath, max, out bool tooLarge);
        if (tooLarge) return FragmentFileRead.Failed(TooLarge(relativePath, max, model));
        if (text == null) return FragmentFileRead.Failed($"Fragment file '{relativePath}' could not be read.");
        return Parse(text, relativePath, model);
    }

    /// <summary>
    /// Reads and checks a fragment file a user brings (the one next to their own VOX file, as the
    /// viewer finds it) for the model whose voxels are <paramref name="model"/>: only a regular
    /// file is opened, as for the VOX file itself.
    /// </summary>
    public static FragmentFileRead ReadUserFile(string path, ActiveCells model)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (UserFile.IsRegularFile(path)) return ReadFromDisk(path, model);
        return File.Exists(path) || Directory.Exists(path)
            ? FragmentFileRead.Failed($"Fragment file '{path}' is not a regular file.")
            : FragmentFileRead.Missing;
    }

    /// <summary>Reads and checks the fragment file at <paramref name="path"/> on disk for the model whose voxels are <paramref name="model"/>.</summary>
    public static FragmentFileRead ReadFromDisk(string path, ActiveCells model)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(model);
        if (!File.Exists(path)) return FragmentFileRead.Missing;
        long max = MaxBytes(model.Count);
        string? text;
        bool tooLarge;
        try
        {
            text = BoundedText.Read(path, max, out tooLarge);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FragmentFileRead.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FragmentFileRead.Failed($"Fragment file '{path}' could not be read: {e.Message.ReplaceLineEndings(" ")}");
        }
        if (tooLarge) return FragmentFileRead.Failed(TooLarge(path, max, model));
        return Parse(text!, path, model);
    }

    static FragmentFileRead Parse(string text, string source, ActiveCells model) =>
        TryParse(text, source, model, out var fragments, out string? error)
            ? FragmentFileRead.Loaded(fragments)
            : FragmentFileRead.Failed(error!);

    static string TooLarge(string source, long max, ActiveCells model) =>
        $"Fragment file '{source}' is larger than the {max} bytes a fragment file of a model of {model.Count} voxels may hold.";

    static string Shown(ReadOnlySpan<char> value)
    {
        var shown = value.Length <= ShownValueLength ? value.ToString() : string.Concat(value[..ShownValueLength], "...");
        var printable = new StringBuilder(shown.Length);
        foreach (char c in shown)
            printable.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return printable.ToString();
    }
}
