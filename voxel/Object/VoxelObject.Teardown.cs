using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>
    /// Releases every builder this object still holds, each after its job has finished, and clears
    /// the mesh builder fields and the fragment search. Runs that were still polling one of them
    /// end without a mesh; a hit whose fragment search is released releases no fragment; a collapse
    /// check keeps its (released) builder in <see cref="collapseBuilder"/>, which the collapse step
    /// notices and drops. Releasing twice, or with nothing started, does nothing.
    /// </summary>
    public void ForceJobDispose()
    {
        foreach (var run in liveBuilders.ToArray()) run.Dispose();
        liveBuilders.Clear();
        ReleaseIdleBuilders();
        builder = null;
        parallelBuilder = null;
        safeBuilder = null;
        chunkBuilder = null;
        chunkRunLayouts.Clear();
        chunks?.EndRead(null, data.Blocks);
        wholeInput?.EndRead(null, data.Blocks);
        // A search released here has no result left to take: a later hit must not wait for it.
        fragmentBuilder?.Dispose();
        fragmentBuilder = null;
        collapseBuilder?.Dispose();
    }

    /// <summary>
    /// Stops the rebuild last started by destruction or collapse, if it is still running, and
    /// releases every job of this object; otherwise does nothing.
    /// </summary>
    public void QuitRecalculation()
    {
        if (recalculationI is not { IsRunning: true }) return;
        StopRoutine(recalculationI);
        ForceJobDispose();
    }

    protected override void OnApplicationQuit() => ForceJobDispose();

    protected override void OnDestroy()
    {
        ForceJobDispose();
        // The mesh object is destroyed with this object; the mesh it showed belongs to this object.
        var shown = meshFiler?.Mesh;
        if (shown != null && meshFiler!.IsDestroyed) shown.Dispose();
        ReleaseMeshStorage();
        // The chunk objects go with the mesh object; their meshes belong to this object.
        chunks?.Dispose();
        chunks = null;
    }
}
