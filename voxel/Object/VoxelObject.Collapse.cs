using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>The collapse check in flight, or the last one (disposed) until the next starts.</summary>
    public CollapseBuilder? collapseBuilder;

    /// <summary>
    /// The collapse step: once destruction has marked the object and no destruction is pending, a
    /// check of the active cells starts on a worker; when the job has finished, every group but the
    /// largest falls away as a piece and the mesh is rebuilt. A check whose job was released in the
    /// meantime (a reset, or the object fully destroyed) is dropped without reading it.
    /// </summary>
    protected override void Update()
    {
        if (activeCollapsing && collapseBuilder is not { IsDisposed: false })
        {
            activeCollapsing = false;
            collapseBuilder = null;
        }

        if (collapse && needsCollapsing && !activeCollapsing && destructionCount == 0 && data.Blocks != null)
        {
            needsCollapsing = false;
            collapseBuilder = new CollapseBuilder(new VoxelData(length, data.Blocks));
            activeCollapsing = true;
        }

        if (!activeCollapsing || !collapseBuilder!.IsCompleted()) return;

        var check = collapseBuilder;
        try
        {
            List<int> result = check.GetResult();
            if (debug) Log.Info("Collapsing job finished, result/original length: " + result.Count + ", " + GetVoxelCount());
            if (result.Contains(-1)) ApplyCollapse(result);
        }
        finally
        {
            check.Dispose();
            activeCollapsing = false;
        }
    }

    /// <summary>
    /// Keeps the largest group of a collapse result (the first of equally large ones) and cuts every
    /// other group out as a falling piece named after this object with " Fragment Collapsed", then
    /// rebuilds the mesh. The groups describe the grid as it was when the check started: cells that
    /// hits removed since then are left out of the pieces, so no removed cell falls away as a black voxel.
    /// </summary>
    void ApplyCollapse(List<int> result)
    {
        var blocks = data.Blocks;
        bool Live(int index) => (uint)index < (uint)blocks.Length && blocks[index].active;

        // Each group as its run of the result and the number of its cells still active. Only the
        // groups that fall get voxel records: the one that stays is usually nearly the whole grid.
        var groups = new List<(int start, int end, int live)>();
        for (int start = 0, i = 0; i <= result.Count; i++)
        {
            if (i < result.Count && result[i] != -1) continue;
            if (i > start)
            {
                int live = 0;
                for (int k = start; k < i; k++) if (Live(result[k])) live++;
                groups.Add((start, i, live));
            }
            start = i + 1;
        }

        int kept = 0;
        for (int g = 1; g < groups.Count; g++)
            if (groups[g].live > groups[kept].live) kept = g;

        for (int g = 0; g < groups.Count; g++)
        {
            var (start, end, live) = groups[g];
            // Every cell of a group that hits removed while the check ran leaves nothing to fall.
            if (g == kept || live == 0) continue;
            var voxels = new ModelVoxel[live];
            var cells = new Voxel[live];
            int n = 0;
            for (int k = start; k < end; k++)
            {
                int index = result[k];
                if (!Live(index)) continue;
                cells[n] = blocks[index];
                voxels[n++] = new ModelVoxel(VoxelIndex.To3D(index, length.X, length.Y), blocks[index]);
                blocks[index] = new Voxel { color = Color.Black, active = false };
                NoteCellChanged(index);
            }
            CountRemoved(live);
            if (!activeRb && physicsOnCollapse && live > collapsePhysicsLimit) MakeRigidbody();
            if (debug) Log.Info("Removed " + live + " voxels using collapsing");

            var piece = CutOutPiece(voxels, cells, SceneObject.Name + " Fragment Collapsed");
            var body = piece.AddComponent<Rigidbody>();
            body.Mass = VoxelMass * live;
            body.Drag = drag;
            body.AngularDrag = angularDrag;
            body.Interpolation = interpolation;
            if (delayRecalculation) activateOnRecalculation.Add(piece);
        }

        QuitRecalculation();
        if (meshFiler != null) recalculationI = StartRoutine(CreateVoxelMesh(meshFiler, forceSafe: false));
    }

    /// <summary>
    /// Switches off the active cells among <paramref name="cells"/> (grid indices) without debris or
    /// a rebuild: for a caller that rebuilds next (see <see cref="CutLoose"/>). Returns how many went.
    /// </summary>
    public int RemoveCells(IReadOnlyList<int> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var blocks = data.Blocks;
        if (blocks == null) return 0;
        int removed = 0;
        foreach (int index in cells)
        {
            if ((uint)index >= (uint)blocks.Length || !blocks[index].active) continue;
            blocks[index] = new Voxel { color = Color.Black, active = false };
            NoteCellChanged(index);
            removed++;
        }
        CountRemoved(removed);
        return removed;
    }

    /// <summary>
    /// Cuts the active cells among <paramref name="cells"/> (grid indices) out of this object as one
    /// falling piece named after it with <paramref name="suffix"/>, its rigid body weighing what its
    /// voxels weigh, and rebuilds the mesh, as a collapse does for a group it cuts off. For callers
    /// that judge support themselves (a tower on stilts still hangs together, so no collapse check
    /// lets it fall). Returns the piece's body, or null when none of the cells is active.
    /// </summary>
    public Rigidbody? CutLoose(IReadOnlyList<int> cells, string suffix = " Fragment Collapsed")
    {
        ArgumentNullException.ThrowIfNull(cells);
        var blocks = data.Blocks;
        if (blocks == null || meshFiler == null || IsDestroyed) return null;
        var voxels = new List<ModelVoxel>(cells.Count);
        var before = new List<Voxel>(cells.Count);
        foreach (int index in cells)
        {
            if ((uint)index >= (uint)blocks.Length || !blocks[index].active) continue;
            before.Add(blocks[index]);
            voxels.Add(new ModelVoxel(VoxelIndex.To3D(index, length.X, length.Y), blocks[index]));
            blocks[index] = new Voxel { color = Color.Black, active = false };
            NoteCellChanged(index);
        }
        if (voxels.Count == 0) return null;
        CountRemoved(voxels.Count);
        var piece = CutOutPiece(voxels.ToArray(), before.ToArray(), SceneObject.Name + suffix);
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = VoxelMass * voxels.Count;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        body.Interpolation = interpolation;
        if (delayRecalculation) activateOnRecalculation.Add(piece);
        QuitRecalculation();
        recalculationI = StartRoutine(CreateVoxelMesh(meshFiler, forceSafe: false));
        return body;
    }

    /// <summary>
    /// A detached piece of this object's <paramref name="voxels"/> (grid positions of this grid): a
    /// root object at the voxels' minimum corner as the mesh object sees it, scaled like this object,
    /// with its mesh built by <see cref="VoxelStruct"/> (in the next frame when rebuilds are delayed).
    /// It is turned as this object is, so that its voxels start exactly where they were; for an
    /// unturned object that is no rotation at all. <paramref name="cells"/> are the voxels' cells as
    /// they were before the cut: should the piece fail to build, they go back into the grid.
    /// </summary>
    SceneObject CutOutPiece(ModelVoxel[] voxels, Voxel[] cells, string name)
    {
        var piece = new SceneObject(name);
        var meshObject = meshFiler!.Transform;
        piece.Transform.SetPositionAndRotation(meshObject.TransformPoint(GetMinV3(voxels)),
            meshObject.Rotation * Quaternion.Inverse(MeshObjectRotation));
        piece.Transform.LocalScale = new Vector3(objectScale);
        var builder = piece.AddComponent<VoxelStruct>();
        var cutFrom = data.Blocks;
        var positions = new Vector3[voxels.Length];
        for (int i = 0; i < voxels.Length; i++) positions[i] = voxels[i].position;
        builder.buildFailed = () => TakeBack(cutFrom, positions, cells);
        builder.BuildObject(voxels, material, allocator, delayRecalculation, isResetable ? this : null);
        return piece;
    }

    /// <summary>
    /// The cells of a piece that could not be built, back in the grid they were cut from (unless a
    /// reset or a new model replaced it, or a cell was filled again meanwhile), and the mesh rebuilt
    /// to show them. They are not marked for collapse: the same cut would only fail again.
    /// </summary>
    void TakeBack(Voxel[] cutFrom, Vector3[] positions, Voxel[] cells)
    {
        if (IsDestroyed || !ReferenceEquals(data.Blocks, cutFrom)) return;
        int restored = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            int x = (int)p.X, y = (int)p.Y, z = (int)p.Z;
            if ((uint)x >= (uint)length.X || (uint)y >= (uint)length.Y || (uint)z >= (uint)length.Z) continue;
            int index = VoxelIndex.Flat(x, y, z, length);
            if ((uint)index >= (uint)cutFrom.Length || cutFrom[index].active) continue;
            cutFrom[index] = cells[i];
            NoteCellChanged(index);
            restored++;
        }
        if (restored == 0) return;
        CountRemoved(-restored);
        Log.Warning($"A piece of {positions.Length} voxels of '{SceneObject.Name}' could not be built; its voxels stay in the model");
        if (meshFiler is { IsDestroyed: false } filter && SceneObject.ActiveInHierarchy)
            recalculationI = StartRoutine(CreateVoxelMesh(filter, forceSafe: false));
    }
}
