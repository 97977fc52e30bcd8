using Kiln;

namespace Shardforge;

/// <summary>
/// Prepares the fragments of one of the viewer's models for mode 4: the fragment file next to the
/// user's VOX file when there is one (read on a worker: it is the user's file too), otherwise a
/// carving off the frame thread whose progress the viewer shows.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the viewer owns it; it owns the carving it starts.</para>
/// <para><b>Threads:</b> frame thread: <see cref="Poll"/> hands the result to the voxel object. The
/// worker only reads the file; the carving copies the grid when it starts.</para>
/// <para><b>Release:</b> the carving is disposed here once applied, or by <see cref="Dispose"/> when the
/// viewer goes (or when the target object is gone).</para>
/// </remarks>
sealed class FragmentPreparation : IDisposable
{
    readonly VoxelObject target;
    readonly int seed;
    Task<FragmentFileRead>? reading;
    FragmentCarving? carving;

    public FragmentPreparation(VoxelObject target, string? file, int seed)
    {
        this.target = target;
        this.seed = seed;
        if (file == null)
        {
            StartCarving();
            return;
        }
        // The file was made for the model as loaded (hits in other modes may have taken voxels since);
        // its voxels are copied here, as the worker must not read a grid the frame thread changes.
        var model = ActiveCells.Of(target.dataCopy.Blocks != null ? target.dataCopy : target.data);
        reading = Task.Run(() => FragmentFile.ReadUserFile(file, model));
        Engine.CurrentOrNull?.Background.Track(reading);
    }

    /// <summary>True once the fragments are built (or the carving failed and said so).</summary>
    public bool IsApplied { get; private set; }

    /// <summary>Share done, 0..1.</summary>
    public float Progress => IsApplied ? 1f : carving?.Progress ?? 0f;

    public void Poll()
    {
        if (IsApplied) return;
        if (target.IsDestroyed)
        {
            Dispose();
            return;
        }
        if (reading != null)
        {
            if (!reading.IsCompleted) return;
            var read = reading.IsCompletedSuccessfully ? reading.Result
                : FragmentFileRead.Failed("Fragment file could not be read: " + reading.Exception?.GetBaseException().Message);
            reading = null;
            if (read.Succeeded)
            {
                target.BuildFragments(read.Fragments!);
                IsApplied = true;
                return;
            }
            if (read.Error != null) Log.Error(read.Error + " The fragments are carved instead.");
            StartCarving();
            return;
        }
        if (carving == null || !carving.IsCompleted) return;
        var fragments = carving.Fragments;
        if (fragments != null) target.BuildFragments(fragments);
        else Log.Error("Viewer: " + carving.Error);
        carving.Dispose();
        carving = null;
        IsApplied = true;
    }

    void StartCarving() => carving = FragmentCarving.Start(target.data, target.destructionPFS, seed);

    public void Dispose()
    {
        carving?.Dispose();
        carving = null;
        IsApplied = true;
    }
}
