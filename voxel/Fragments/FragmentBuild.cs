using System.Diagnostics;
using Kiln;

namespace Shardforge;

/// <summary>
/// Makes a voxel object's prepared fragments a few a frame (<see cref="VoxelObject.StartFragmentBuild"/>):
/// each <see cref="Step"/> takes the meshes of the fragments started in the step before (built on
/// the workers meanwhile, so nothing waits), gives them their objects, colliders and bodies, and
/// starts the next ones, within the time it is given. A model cut into a few thousand fragments
/// cost 220–290 ms in one frame when it was built at once. The fragments are made under a holder of
/// their own, hidden, while the object keeps its present fragments; the step that finishes the last
/// one makes them the object's (<see cref="IsCompleted"/>), and the earlier ones go.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the build owns the holder and its fragments until it completes (then the
/// voxel object owns them); the fragments started but not finished own their mesh builders.</para>
/// <para><b>Threads:</b> frame thread only; the fragments' mesh jobs run on the workers.</para>
/// <para><b>Release:</b> <see cref="Cancel"/> destroys the holder with what was made so far, which
/// disposes the builders still running (each waits for its job); the object's own fragments stay.</para>
/// </remarks>
public sealed class FragmentBuild
{
    readonly VoxelObject owner;
    readonly IReadOnlyList<int[]> fragments;
    readonly Transform holder;
    readonly Transform[] made;
    readonly List<VoxelFragment> started = new(VoxelObject.FragmentBuildBatch);
    int next, startedFrom;
    // Measured cost of one fragment (both halves), to size the batches to the step's time.
    double perFragmentMs = 0.05;

    internal FragmentBuild(VoxelObject owner, IReadOnlyList<int[]> fragments)
    {
        this.owner = owner;
        this.fragments = fragments;
        holder = owner.NewFragmentHolder();
        made = new Transform[fragments.Count];
        if (fragments.Count == 0) Complete();
    }

    /// <summary>The fragments to make.</summary>
    public int Count => fragments.Count;

    /// <summary>Fragments made so far.</summary>
    public int Made { get; private set; }

    /// <summary>Share made, 0..1.</summary>
    public float Progress => Count == 0 ? 1f : (float)Made / Count;

    /// <summary>True once the fragments are the object's.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>True when the build was cancelled (or its object went) before it completed.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>
    /// Goes on for about <paramref name="milliseconds"/> (at least one batch of fragments;
    /// <see cref="double.PositiveInfinity"/> finishes the build). Returns whether it has completed.
    /// </summary>
    public bool Step(double milliseconds)
    {
        if (IsCompleted || IsCancelled) return IsCompleted;
        if (owner.IsDestroyed || holder.SceneObject.IsDestroyed || owner.meshFiler == null || owner.meshFiler.IsDestroyed)
        {
            Cancel();
            return false;
        }
        var clock = Stopwatch.StartNew();
        bool infinite = double.IsPositiveInfinity(milliseconds);
        bool progressed = false;
        try
        {
            while (true)
            {
                // The batch started last has had its jobs running since then: take it first.
                if (started.Count > 0)
                {
                    FinishStarted();
                    progressed = true;
                }
                if (next >= fragments.Count)
                {
                    Complete();
                    return true;
                }
                double left = milliseconds - clock.Elapsed.TotalMilliseconds;
                // Every step gets on by a batch at least, however little time it has.
                if (progressed && left <= 0) return false;
                int batch = infinite ? VoxelObject.FragmentBuildBatch : (int)Math.Clamp(left / perFragmentMs, 1, VoxelObject.FragmentBuildBatch);
                StartBatch(batch);
                progressed = true;
                // A step that is not to finish lets the jobs run until the next step.
                if (!infinite && clock.Elapsed.TotalMilliseconds >= milliseconds * 0.5) return false;
            }
        }
        catch
        {
            Cancel();
            throw;
        }
    }

    void StartBatch(int count)
    {
        startedFrom = next;
        int end = Math.Min(fragments.Count, next + count);
        for (; next < end; next++)
        {
            var fragment = owner.StartFragmentObject(next, fragments[next], holder);
            made[next] = fragment.Transform;
            started.Add(fragment);
        }
    }

    void FinishStarted()
    {
        if (started.Count == 0) return;
        var clock = Stopwatch.StartNew();
        int count = started.Count;
        try
        {
            for (int i = 0; i < started.Count; i++) owner.FinishFragmentObject(started[i], fragments[startedFrom + i].Length);
        }
        finally
        {
            started.Clear();
        }
        Made += count;
        // Starting a fragment costs about what finishing it does; keep a running figure.
        double measured = 2 * clock.Elapsed.TotalMilliseconds / count;
        perFragmentMs = Math.Clamp(perFragmentMs * 0.5 + measured * 0.5, 0.001, 50);
    }

    void Complete()
    {
        IsCompleted = true;
        owner.TakeFragments(holder, made);
    }

    /// <summary>Stops the build: what it made goes, the object keeps the fragments it had.</summary>
    public void Cancel()
    {
        if (IsCompleted || IsCancelled) return;
        IsCancelled = true;
        started.Clear();
        if (!holder.SceneObject.IsDestroyed) SceneObject.Destroy(holder.SceneObject);
    }
}
