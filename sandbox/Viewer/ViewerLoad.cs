using Kiln;
using Kiln.Vox;

namespace Shardforge;

/// <summary>
/// Reads and converts one VOX file for the viewer on a worker thread, so the window keeps drawing
/// (and shows <see cref="Progress"/>) however large or hostile the file is. Any failure, a lack of
/// memory included, ends as <see cref="Error"/>, a message for the user.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the viewer; holds no native memory.</para>
/// <para><b>Threads:</b> started on the frame thread; the worker writes the results and then sets
/// <see cref="IsDone"/>, after which the frame thread alone reads them.</para>
/// <para><b>Release:</b> nothing to release; the results live as long as the load is referenced.</para>
/// </remarks>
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
        var running = Task.Run(load.Run);
        // The engine counts it among its background work, so a host can wait for it.
        Engine.CurrentOrNull?.Background.Track(running);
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

    /// <summary>Whether the file has a scene graph; a file without one holds frames of an animation or unplaced models.</summary>
    public bool HasSceneGraph { get; private set; }

    /// <summary>
    /// For each of <see cref="Models"/>: the file's model number when the placement shows the
    /// model as its first placement does (the grid its fragment file was made for), else −1.
    /// </summary>
    public List<int> FragmentModels { get; } = new();

    /// <summary>For each of <see cref="Models"/>: the voxel faces that touch no other voxel, what its mesh is made of.</summary>
    public List<long> ExposedFaces { get; } = new();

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
            HasSceneGraph = file!.Instances.Count > 0;
            int count = VoxModelReader.Placements(file!).Count;
            if (count == 0)
            {
                Error = "The file holds no models.";
                return;
            }
            foreach (var (p, model) in VoxModelReader.ConvertPlacements(file!))
            {
                Models.Add(model);
                FragmentModels.Add(p.Rotation == file!.Models[p.Model].Rotation ? p.Model : -1);
                ExposedFaces.Add(CountExposedFaces(model));
                Volatile.Write(ref progress, 0.5f + 0.5f * Models.Count / count);
            }
        }
        catch (OutOfMemoryException)
        {
            Models.Clear();
            FragmentModels.Clear();
            ExposedFaces.Clear();
            Error = "There is not enough memory to read this file.";
        }
        catch (Exception e)
        {
            Models.Clear();
            FragmentModels.Clear();
            ExposedFaces.Clear();
            Error = "The file cannot be read: " + e.Message.ReplaceLineEndings(" ");
        }
        finally
        {
            done = true;
            finished.Set();
        }
    }

    /// <summary>Six faces per voxel, less two for every pair of touching voxels (an occupancy bitset, linear in the voxels).</summary>
    static long CountExposedFaces(ParsedModel model)
    {
        int sx = (int)model.size.X, sy = (int)model.size.Y, sz = (int)model.size.Z;
        var solid = new System.Collections.BitArray(checked(sx * sy * sz));
        foreach (var v in model.voxels) solid[(int)v.position.X + sx * ((int)v.position.Y + sy * (int)v.position.Z)] = true;
        long faces = 0;
        foreach (var v in model.voxels)
        {
            int x = (int)v.position.X, y = (int)v.position.Y, z = (int)v.position.Z, i = x + sx * (y + sy * z);
            if (!solid[i]) continue;
            solid[i] = false; // counted once even when the file lists a cell twice
            faces += 6;
            if (x > 0 && solid[i - 1]) faces -= 2;
            if (x < sx - 1 && solid[i + 1]) faces -= 2;
            if (y > 0 && solid[i - sx]) faces -= 2;
            if (y < sy - 1 && solid[i + sx]) faces -= 2;
            if (z > 0 && solid[i - sx * sy]) faces -= 2;
            if (z < sz - 1 && solid[i + sx * sy]) faces -= 2;
        }
        return faces;
    }
}
