using Kiln;

namespace Shardforge;

/// <summary>
/// Prepares the fragments of one of the viewer's models for mode 4: the fragment file next to the
/// user's VOX file when there is one (read on a worker: it is the user's file too), otherwise a
/// carving off the frame thread; then the fragments' objects are built a few milliseconds a frame
/// (<see cref="FragmentBuild"/>), so the model stays in use, and become the model's in one cheap
/// step. The viewer shows which of the two it is doing and how far it has got.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the viewer owns it; it owns the carving and the build it starts.</para>
/// <para><b>Threads:</b> frame thread: <see cref="Poll"/> hands the result to the voxel object. The
/// worker only reads the file; the carving copies the grid when it starts.</para>
/// <para><b>Release:</b> the carving is disposed here once done, or by <see cref="Dispose"/> when the
/// viewer goes (or when the target object is gone), which also cancels a build still going.</para>
/// </remarks>
sealed class FragmentPreparation : IDisposable
{
    readonly VoxelObject target;
    readonly int seed;
    Task<FragmentFileRead>? reading;
    FragmentCarving? carving;
    FragmentBuild? build;

    /// <summary>Frame-thread time a frame for building the fragments' objects.</summary>
    public const double BuildMillisecondsPerFrame = 4.0;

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

    /// <summary>Share done of what it is doing now (<see cref="Doing"/>), 0..1.</summary>
    public float Progress => IsApplied ? 1f : build?.Progress ?? carving?.Progress ?? 0f;

    /// <summary>What it is doing, in the corner's words.</summary>
    public string Doing => build != null ? "building fragments" : carving != null ? "carving fragments" : "reading fragments";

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
                StartBuild(read.Fragments!);
                return;
            }
            if (read.Error != null) Log.Error(read.Error + " The fragments are carved instead.");
            StartCarving();
            return;
        }
        if (build != null)
        {
            if (build.Step(BuildMillisecondsPerFrame) || build.IsCancelled)
            {
                build = null;
                IsApplied = true;
            }
            return;
        }
        if (carving == null || !carving.IsCompleted) return;
        var fragments = carving.Fragments;
        var error = carving.Error;
        carving.Dispose();
        carving = null;
        if (fragments != null)
        {
            StartBuild(fragments);
            return;
        }
        Log.Error("Viewer: " + error);
        IsApplied = true;
    }

    void StartBuild(IReadOnlyList<int[]> fragments)
    {
        build = target.StartFragmentBuild(fragments);
        if (build.IsCompleted)
        {
            build = null;
            IsApplied = true;
        }
    }

    void StartCarving() => carving = FragmentCarving.Start(target.data, target.destructionPFS, seed);

    public void Dispose()
    {
        carving?.Dispose();
        carving = null;
        build?.Cancel();
        build = null;
        IsApplied = true;
    }
}
