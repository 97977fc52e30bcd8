using Kiln.Vox;

namespace Shardforge;

/// <summary>
/// Reads and converts one VOX file for the viewer on a worker thread, so the window keeps drawing
/// (and shows <see cref="Progress"/>) however large or hostile the file is. Any failure, a lack of
/// memory included, ends as <see cref="Error"/>, a message for the user.
/// <para>Started on the frame thread; the worker writes the results and then sets
/// <see cref="IsDone"/>, after which the frame thread alone reads them. Holds no native memory.</para>
/// </summary>
sealed class ViewerLoad
{
    readonly string path;
    readonly long cellBudget, maxBytes;
    readonly ManualResetEventSlim finished = new();
    volatile bool done;
    float progress;

    ViewerLoad(string path, long cellBudget, long maxBytes)
    {
        this.path = path;
        this.cellBudget = cellBudget;
        this.maxBytes = maxBytes;
    }

    public static ViewerLoad Start(string path, long cellBudget, long maxBytes)
    {
        var load = new ViewerLoad(path, cellBudget, maxBytes);
        Task.Run(load.Run);
        return load;
    }

    /// <summary>Share of the work done, 0..1: reading the bytes, parsing, then each placement's conversion.</summary>
    public float Progress => Volatile.Read(ref progress);

    public bool IsDone => done;

    /// <summary>Blocks until the worker is done: for runs that must show the result on a fixed frame.</summary>
    public void Wait() => finished.Wait();

    /// <summary>What went wrong, for the user; null on success. Read after <see cref="IsDone"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>Every placement of the file's models, converted; read after <see cref="IsDone"/>.</summary>
    public List<ParsedModel> Models { get; } = new();

    /// <summary>
    /// For each of <see cref="Models"/>: the file's model number when the placement shows the
    /// model as its first placement does (the grid its fragment file was made for), else −1.
    /// </summary>
    public List<int> FragmentModels { get; } = new();

    void Run()
    {
        try
        {
            if (!UserFile.TryRead(path, maxBytes, out var bytes, out string? error))
            {
                Error = error;
                return;
            }
            Volatile.Write(ref progress, 0.3f);
            if (!VoxReader.TryRead(bytes, cellBudget, out var file, out error))
            {
                Error = error;
                return;
            }
            bytes = null;
            Volatile.Write(ref progress, 0.5f);
            var placements = VoxModelReader.Placements(file!);
            if (placements.Count == 0)
            {
                Error = "The file holds no models.";
                return;
            }
            for (int i = 0; i < placements.Count; i++)
            {
                var p = placements[i];
                Models.Add(VoxModelReader.ConvertModel(file!, p));
                FragmentModels.Add(p.Rotation == file!.Models[p.Model].Rotation ? p.Model : -1);
                Volatile.Write(ref progress, 0.5f + 0.5f * (i + 1) / placements.Count);
            }
        }
        catch (OutOfMemoryException)
        {
            Models.Clear();
            FragmentModels.Clear();
            Error = "There is not enough memory to read this file.";
        }
        catch (Exception e)
        {
            Models.Clear();
            FragmentModels.Clear();
            Error = "The file cannot be read: " + e.Message.ReplaceLineEndings(" ");
        }
        finally
        {
            done = true;
            finished.Set();
        }
    }
}
