using Kiln;

namespace Shardforge;

/// <summary>
/// A carving (<see cref="FragmentCarver"/>) that runs off the frame thread, for models too large
/// to carve within a frame: start it, read <see cref="Progress"/> every frame, and once
/// <see cref="IsCompleted"/> take <see cref="Fragments"/> (null when the carving failed; see
/// <see cref="Error"/>) and hand them to <see cref="VoxelObject.BuildFragments"/>. The radii come
/// from a random stream seeded with the given seed, so the same grid, radii and seed always give the
/// same fragments.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the carving copies the grid's active flags when it starts, so the caller
/// may go on changing the grid; it holds managed memory only.</para>
/// <para><b>Threads:</b> the work runs on a thread of its own (not an engine worker, which mesh builds
/// need). <see cref="Progress"/>, <see cref="IsCompleted"/> and <see cref="Cancel"/> may be used
/// from any thread.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> cancels the carving and waits for its thread.</para>
/// </remarks>
public sealed class FragmentCarving : IDisposable
{
    readonly CancellationTokenSource cancel = new();
    readonly Task<int[][]?> work;
    float progress;

    FragmentCarving(FragmentCarver.Occupancy cells, float radiusMin, float radiusMax, int seed)
    {
        var random = new Rng.Stream(seed);
        var token = cancel.Token;
        work = Task.Factory.StartNew(
            () => FragmentCarver.Carve(cells, radiusMin, radiusMax, random.Range, p => Volatile.Write(ref progress, p), token),
            token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Engine.CurrentOrNull?.Background.Track(work);
    }

    /// <summary>Starts carving <paramref name="grid"/> with sphere radii in [<paramref name="radiusMin"/>, <paramref name="radiusMax"/>].</summary>
    public static FragmentCarving Start(VoxelData grid, float radiusMin, float radiusMax, int seed) =>
        new(FragmentCarver.Occupancy.Of(grid), radiusMin, radiusMax, seed);

    /// <summary>Starts carving with the radii of <paramref name="settings"/>.</summary>
    public static FragmentCarving Start(VoxelData grid, DestructionPreFragmentSettings settings, int seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Start(grid, settings.fragSphereRadiusMin, settings.fragSphereRadiusMax, seed);
    }

    /// <summary>Share of the active voxels carved so far, 0..1.</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>True once the carving has finished, failed or been cancelled.</summary>
    public bool IsCompleted => work.IsCompleted;

    /// <summary>True when the carving was cancelled before it finished.</summary>
    public bool IsCancelled => work.IsCanceled;

    /// <summary>The fragments once completed; null while running, when cancelled or when the carving failed.</summary>
    public int[][]? Fragments => work.IsCompletedSuccessfully ? work.Result : null;

    /// <summary>Why a completed carving has no fragments, or null.</summary>
    public string? Error => !work.IsCompleted ? null
        : work.IsCanceled ? "The carving was cancelled."
        : work.IsFaulted ? "Carving the fragments failed: " + work.Exception!.GetBaseException().Message
        : work.Result == null ? FragmentCarver.OverflowMessage
        : null;

    /// <summary>Waits for the carving and returns its fragments (null when it failed or was cancelled).</summary>
    public int[][]? Wait()
    {
        try
        {
            work.Wait();
        }
        catch (AggregateException)
        {
            // Error tells what happened.
        }
        return Fragments;
    }

    /// <summary>Asks the carving to stop; it ends soon after, without fragments.</summary>
    public void Cancel() => cancel.Cancel();

    public void Dispose()
    {
        Cancel();
        Wait();
    }
}
