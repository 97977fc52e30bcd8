using Kiln;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>
    /// Puts a resettable model back into the state it had after loading: every job is released and
    /// every routine of this object stopped, the live grid takes the pristine cells back (the copy
    /// stays pristine), the object is destructible again, and the mesh is rebuilt. With
    /// <paramref name="removeFragments"/> the prepared fragments that hits released go back to
    /// their holder (<see cref="DestructionType.PreCalculatedFragments"/>), and the pieces cut out
    /// of it (chunks of <see cref="DestructionType.FragmentationRemoval"/>, groups that collapsed)
    /// are destroyed; loose debris cubes are never tracked and stay. Debris and pieces
    /// still held back for the next rebuild belong to hits the reset undoes: they are destroyed
    /// unseen. The pivot, the rigid body, the collapse flags, the settings and the events stay as
    /// they are.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is inactive, so its mesh cannot be rebuilt.</exception>
    public void ResetModel(bool removeFragments)
    {
        if (!isResetable)
        {
            Log.Warning("You can not reset a Voxel Object that is not set to be resetable. Make sure to check the resetable bool!");
            return;
        }
        if (IsDestroyed) return;
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"'{Name}' is inactive: a voxel object is reset while it is shown");

        ForceJobDispose();
        StopAllRoutines();

        destructible = true;
        destructionCount = 0;
        destructionPercentage = 0f;

        if (dataCopy.Blocks != null) RestoreGrid();

        // The stopped hits held these back for a rebuild that will now show the loaded model.
        foreach (var waiting in activateOnRecalculation)
            if (waiting is { IsDestroyed: false }) SceneObject.Destroy(waiting.Transform.Root.SceneObject);
        activateOnRecalculation.Clear();

        if (removeFragments)
        {
            if (destructionType == DestructionType.PreCalculatedFragments) RecallFragments();
            // Pieces remember a resettable owner whichever way they were cut: by the chunk mode or
            // by a collapse in any mode. Left in the scene they would double the restored voxels.
            RemovePieces();
        }

        if (meshFiler is { IsDestroyed: false } filter) StartRoutine(CreateVoxelMesh(filter, forceSafe: false));
    }

    /// <summary>
    /// The pristine cells back into the live grid. Only the cells hits changed are written (and
    /// noted, so only their chunks are meshed again): a new cell array made every chunk of a large
    /// model remesh and its colliders rebuild, and its copy cost a frame 20 MB. A grid of another
    /// size or one sharing the pristine array (which must stay pristine) takes a copy instead.
    /// </summary>
    void RestoreGrid()
    {
        var pristine = dataCopy.Blocks;
        var live = data.Blocks;
        if (live == null || ReferenceEquals(live, pristine) || live.Length != pristine.Length || data.Size != dataCopy.Size)
        {
            data = new VoxelData(dataCopy.Size, (Voxel[])pristine.Clone());
            activeCount = -1;
            return;
        }
        for (int i = 0; i < live.Length; i++)
        {
            ref var cell = ref live[i];
            var was = pristine[i];
            if (cell.active == was.active && cell.color == was.color) continue;
            cell = was;
            NoteCellChanged(i);
        }
        activeCount = -1;
    }

    /// <summary>
    /// Scene authoring: gives the object fresh destruction settings records with their default
    /// values, in the order general, sound, pre-calculated fragments, relative fragment size,
    /// fragment size. Records shared with other objects are replaced here, not changed. A running
    /// game never calls it.
    /// </summary>
    public void Reset()
    {
        destructionGS = new DestructionGeneralSettings();
        destructionSS = new DestructionSoundSettings();
        destructionPFS = new DestructionPreFragmentSettings();
        destructionFRS = new DestructionFragmentRSettings();
        destructionFNRS = new DestructionFragmentNRSettings();
    }

    /// <summary>Destroys the root of every shown piece in the scene that was cut out of this object.</summary>
    void RemovePieces()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var roots = new List<SceneObject>();
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var piece = o.GetComponent<VoxelStruct>();
            if (piece != null && !piece.IsDestroyed && piece.voxOrigin == this) roots.Add(o.Transform.Root.SceneObject);
        }
        foreach (var root in roots) SceneObject.Destroy(root);
    }
}
