using Kiln.Jobs;

namespace Shardforge;

/// <summary>
/// Builds the meshes of some boxes of a grid (a chunked voxel object's changed chunks) on worker
/// jobs, one iteration per box, each the plain <see cref="GreedyMesher"/> call over the box's
/// cells. The cells are taken on the thread that starts the build, so later changes to the grid
/// never reach it, unless the caller lends its own standing copy of a box (then the caller must not
/// change that copy until the build has completed, and the build copies nothing for that box).
/// Its inputs and outputs are kept across builds (<see cref="Restart"/>): a warm rebuild
/// allocates nothing. Calling order as for the other builders: construct,
/// <see cref="StartMeshDrawing"/>, <see cref="IsCompleted"/> as often as wanted,
/// <see cref="Complete"/>, read the outputs, then <see cref="Restart"/> or <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the builder owns its inputs and outputs (pinned managed arrays); an
/// output whose arrays a caller hands to a mesh is swapped out of the builder with
/// <see cref="SwapOutput"/>, so the builder never writes arrays a mesh shows.</para>
/// <para><b>Threads:</b> started and read on one thread (the frame thread); while the job runs only
/// its iterations touch the inputs and outputs, each iteration its own pair. <see cref="Complete"/>,
/// <see cref="Restart"/> and <see cref="Dispose"/> wait for the job first.</para>
/// <para><b>Release:</b> nothing native is held: <see cref="Dispose"/> waits for the job and drops the
/// arrays to the collector.</para>
/// </remarks>
public sealed class ChunkMeshBuilder : IDisposable
{
    /// <summary>One box to mesh: the caller's number for it, its first cell, its size and the caller's version of its cells.</summary>
    public readonly record struct Box(int Id, Int3 Min, Int3 Size, int Stamp);

    public JobHandle handle;

    readonly List<Box> boxes = new();
    GreedyMeshInput[] inputs = [];
    GreedyMeshOutput[] outputs = [];
    // What each iteration sweeps: the builder's own copy or one lent by the caller.
    GreedyMeshInput[] swept = [];
    bool started, failed, disposed;

    /// <summary>Boxes of the build in progress.</summary>
    public int Count => boxes.Count;

    /// <summary>Boxes of the build in progress whose cells the builder took itself (the others swept a lent copy).</summary>
    public int CopiedCount { get; private set; }

    /// <summary>The box of iteration <paramref name="i"/>.</summary>
    public Box BoxAt(int i) => boxes[i];

    /// <summary>Whether a build was started and not restarted since.</summary>
    public bool IsStarted => started;

    /// <summary>
    /// Takes the cells of every box of <paramref name="grid"/> and schedules one iteration per box,
    /// spread over the workers with <paramref name="parallel"/> (when there are more than
    /// <see cref="SequentialBoxes"/>), else one after another on one worker.
    /// </summary>
    public void StartMeshDrawing(VoxelData grid, IReadOnlyList<Box> chunks, bool parallel) => StartMeshDrawing(grid, chunks, null, parallel);

    /// <summary>Up to this many boxes are built one after another on one worker even when <c>parallel</c> is asked for.</summary>
    public const int SequentialBoxes = 4;

    /// <summary>
    /// As above; where <paramref name="lent"/> holds a copy for a box (one per box, null where the
    /// builder is to take the cells itself), that copy is swept as it is: it must hold the box
    /// (see <see cref="GreedyMeshInput"/>) and stay unchanged until the build has completed.
    /// </summary>
    public void StartMeshDrawing(VoxelData grid, IReadOnlyList<Box> chunks, IReadOnlyList<GreedyMeshInput?>? lent, bool parallel)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(chunks);
        if (started) throw new InvalidOperationException("a chunk mesh builder builds one set of meshes; call Restart for the next");
        GridSnapshot.Validate(grid, nameof(grid));
        boxes.Clear();
        boxes.AddRange(chunks);
        Grow(boxes.Count);
        if (lent != null && lent.Count != boxes.Count) throw new ArgumentException($"{lent.Count} copies for {boxes.Count} boxes", nameof(lent));
        Array.Resize(ref swept, boxes.Count);
        CopiedCount = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            var own = lent?[i];
            if (own != null)
            {
                if (!own.IsTaken || own.Min != boxes[i].Min || own.Size != boxes[i].Size)
                    throw new ArgumentException($"the copy lent for box {i} does not hold it", nameof(lent));
                swept[i] = own;
                continue;
            }
            inputs[i].Take(grid, boxes[i].Min, boxes[i].Size);
            swept[i] = inputs[i];
            CopiedCount++;
        }
        started = true;
        failed = false;
        var job = new SweepJob { inputs = swept, outputs = outputs };
        if (boxes.Count == 0) handle = default;
        // A hit's few chunks go to one worker: a warm chunk sweeps in a few hundredths of a millisecond,
        // about what waking each further worker costs the frame thread that schedules them.
        else if (parallel && boxes.Count > SequentialBoxes) handle = JobScheduler.ScheduleParallelFor(job, boxes.Count, 1);
        else handle = JobScheduler.ScheduleFor(job, boxes.Count);
    }

    void Grow(int count)
    {
        if (inputs.Length >= count) return;
        int old = inputs.Length;
        Array.Resize(ref inputs, count);
        Array.Resize(ref outputs, count);
        for (int i = old; i < count; i++)
        {
            inputs[i] = new GreedyMeshInput();
            outputs[i] = new GreedyMeshOutput();
        }
    }

    /// <summary>Whether the scheduled job has finished; never waits.</summary>
    public bool IsCompleted() => !started || handle.IsCompleted;

    /// <summary>Waits for the job; false, with "ERROR BUILDING MESH!" logged, when it failed (the outputs are then not to be read).</summary>
    public bool Complete()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!started) throw new InvalidOperationException("StartMeshDrawing has not been called");
        if (failed) return false;
        try
        {
            handle.Complete();
            return true;
        }
        catch (Exception e)
        {
            failed = true;
            QuadBuffer.LogBuildError(e);
            return false;
        }
    }

    /// <summary>The mesh of box <paramref name="i"/> (after <see cref="Complete"/> returned true).</summary>
    public GreedyMeshOutput Output(int i)
    {
        if (!started || failed || !handle.IsCompleted) throw new InvalidOperationException("the build has not completed");
        return outputs[i];
    }

    /// <summary>
    /// Puts <paramref name="replacement"/> in the place of box <paramref name="i"/>'s output and
    /// returns that output: a caller that hands the output's arrays to a mesh gives back the output
    /// whose arrays the mesh showed before, for the next build to write.
    /// </summary>
    public GreedyMeshOutput SwapOutput(int i, GreedyMeshOutput replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        var built = Output(i);
        outputs[i] = replacement;
        return built;
    }

    /// <summary>Makes the builder ready for another build, keeping its inputs and outputs.</summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Wait();
        started = false;
        failed = false;
        boxes.Clear();
        Array.Clear(swept);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Wait();
        inputs = [];
        outputs = [];
        swept = [];
        boxes.Clear();
    }

    /// <summary>Bytes of the copies of cells the builder keeps between builds (for boxes no copy was lent for).</summary>
    public long KeptInputBytes
    {
        get
        {
            long bytes = 0;
            foreach (var input in inputs) bytes += input.Bytes;
            return bytes;
        }
    }

    /// <summary>Bytes of the outputs the builder keeps between builds (the arrays chunk meshes showed before their last rebuild).</summary>
    public long KeptOutputBytes
    {
        get
        {
            long bytes = 0;
            foreach (var output in outputs) bytes += output.Bytes;
            return bytes;
        }
    }

    void Wait()
    {
        if (!started) return;
        try { handle.Complete(); }
        catch (Exception e) { failed = true; QuadBuffer.LogBuildError(e); }
    }

    /// <summary>
    /// Iteration i meshes box i from its taken cells into the worker's scratch output, sized for
    /// every face the box could show, and takes the mesh from there into its own output, sized for
    /// the quads it has: that output is what a chunk mesh shows for a long time.
    /// </summary>
    struct SweepJob : IJobFor
    {
        public GreedyMeshInput[] inputs;
        public GreedyMeshOutput[] outputs;

        [ThreadStatic] static GreedyMeshOutput? scratch;

        public readonly void Execute(int index)
        {
            var sweep = scratch ??= new GreedyMeshOutput();
            GreedyMesher.Sweep(inputs[index], sweep);
            outputs[index].CopyFrom(sweep);
        }
    }
}
