using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Storage;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>The warning of a model that has no fragment file and is carved when it is built.</summary>
    public const string NoFragmentFileWarning = "No Fragment File found, consider precaulculating Fragments in the Editor";

    /// <summary>The fragment search of the mode-3 hit in progress, or none. <see cref="ForceJobDispose"/> releases and clears it.</summary>
    public FragmentBuilder? fragmentBuilder;

    // Set by a mode-3 hit that gave up waiting for an earlier search; the routine then skips the
    // events and goes straight to the rebuild. Read in the same step that sets it.
    bool fragmentHitAbandoned;

    /// <summary>The prepared fragments, by fragment number (empty when there are none).</summary>
    public IReadOnlyList<Transform> Fragments => fragmentsT ?? [];

    /// <summary>
    /// Prepares the fragments of model <paramref name="modelIndex"/>: from its packaged fragment
    /// file when there is one, otherwise carved from the grid. A fragment file that is malformed
    /// (a piece that is no integer, an index that is not a voxel of the model or one listed again,
    /// no fragment at all, too large) is reported once as an error naming the file, the entry and
    /// the value, and the fragments are carved instead.
    /// Calling it again replaces the fragments (the old ones are removed first), so this is also
    /// how a reset or a tool prepares them anew.
    /// </summary>
    public void PrecalculateFragments(int modelIndex)
    {
        RequireGrid();
        string? file = path == null ? null : FragmentFile.PathFor(path, modelIndex);
        // Checked against the grid as it is now, so every index the file gives is one of its voxels;
        // the voxels are gathered only for a file that is there.
        var read = file == null || !PackagedFiles.Default.Exists(file) ? FragmentFileRead.Missing : FragmentFile.ReadPackaged(file, ActiveCells.Of(data));
        if (read.Succeeded)
        {
            BuildFragments(read.Fragments!);
            return;
        }
        if (read.Error != null)
        {
            Log.Error(read.Error + " The fragments are carved instead.");
            CarveFragments();
            return;
        }
        LoadFragments();
    }

    /// <summary>Builds the fragments listed by the text of a fragment file; a malformed text is reported and the fragments are carved instead.</summary>
    public void ProcessFragments(string frag) => ProcessFragments(frag, "fragment text");

    /// <summary>As <see cref="ProcessFragments(string)"/>, naming <paramref name="source"/> in the error.</summary>
    public void ProcessFragments(string frag, string source)
    {
        ArgumentNullException.ThrowIfNull(frag);
        ArgumentNullException.ThrowIfNull(source);
        RequireGrid();
        if (FragmentFile.TryParse(frag, source, data, out var fragments, out string? error))
        {
            BuildFragments(fragments);
            return;
        }
        Log.Error(error + " The fragments are carved instead.");
        CarveFragments();
    }

    /// <summary>Carves the fragments from the grid at run time (after the warning that no fragment file was found).</summary>
    public void LoadFragments()
    {
        RequireGrid();
        Log.Warning(NoFragmentFileWarning);
        CarveFragments();
    }

    /// <summary>
    /// Carves the grid into sphere fragments with radii from the engine's random numbers and
    /// builds them. A carving that fails logs its error and leaves the object without fragments.
    /// </summary>
    void CarveFragments()
    {
        var fragments = FragmentCarver.Carve(data, destructionPFS.fragSphereRadiusMin, destructionPFS.fragSphereRadiusMax, Rng.Range);
        if (fragments == null)
        {
            RemoveFragments();
            Log.Error(FragmentCarver.OverflowMessage);
            return;
        }
        BuildFragments(fragments);
    }

    /// <summary>
    /// The seed voxel of the next carved fragment in <paramref name="temp"/>: walking the active
    /// cells in index order, the first becomes the chosen one and a later one replaces it when any
    /// of its coordinates is smaller than the chosen cell's. −1 when no cell is active.
    /// </summary>
    public int GetNext(VoxelData temp)
    {
        var blocks = temp.Blocks ?? throw new ArgumentException("the grid has no cell array", nameof(temp));
        var size = temp.Size;
        if ((long)size.X * size.Y * size.Z != blocks.Length)
            throw new ArgumentException($"the grid of size {size} holds {blocks.Length} cells", nameof(temp));
        int chosen = -1, cx = 0, cy = 0, cz = 0;
        int i = 0;
        for (int z = 0; z < size.Z; z++)
            for (int y = 0; y < size.Y; y++)
                for (int x = 0; x < size.X; x++, i++)
                {
                    if (!blocks[i].active) continue;
                    if (chosen == -1 || x < cx || y < cy || z < cz)
                    {
                        chosen = i;
                        cx = x; cy = y; cz = z;
                    }
                }
        return chosen;
    }

    /// <summary>
    /// Makes the fragments <paramref name="fragments"/> (flat grid indices each) the object's
    /// prepared fragments: a holder "FragmentParent" under the mesh object, and per fragment a
    /// hidden object with its own mesh, convex collider and rigid body. Earlier fragments are
    /// removed first. For fragments read or carved elsewhere: to carve a large model off the frame
    /// thread, build it without the fragment mode (so the build does not carve it at once), start a
    /// <see cref="FragmentCarving"/> of its <see cref="data"/>, and once that is done set
    /// <see cref="destructionType"/> to <see cref="DestructionType.PreCalculatedFragments"/> and
    /// pass its fragments here, or to <see cref="StartFragmentBuild"/> to spread the building over
    /// frames. Throws for an empty fragment or an index outside the grid (files read through
    /// <see cref="FragmentFile"/> are checked already).
    /// </summary>
    public void BuildFragments(IReadOnlyList<int[]> fragments)
    {
        var build = StartFragmentBuild(fragments);
        build.Step(double.PositiveInfinity);
    }

    /// <summary>
    /// As <see cref="BuildFragments"/>, a few fragments a frame: the fragments are made under a
    /// holder of their own while the object keeps its present fragments, and become the object's
    /// prepared fragments in the step that makes the last of them (see <see cref="FragmentBuild"/>).
    /// </summary>
    public FragmentBuild StartFragmentBuild(IReadOnlyList<int[]> fragments)
    {
        ArgumentNullException.ThrowIfNull(fragments);
        RequireGrid();
        int cells = data.Blocks.Length;
        for (int n = 0; n < fragments.Count; n++)
        {
            var fragment = fragments[n] ?? throw new ArgumentException($"fragment {n} is null", nameof(fragments));
            if (fragment.Length == 0) throw new ArgumentException($"fragment {n} holds no index", nameof(fragments));
            foreach (int index in fragment)
                if ((uint)index >= (uint)cells)
                    throw new ArgumentOutOfRangeException(nameof(fragments), index, $"fragment {n} holds an index outside the grid of {cells} cells");
        }
        return new FragmentBuild(this, fragments);
    }

    /// <summary>A new holder "FragmentParent" under the mesh object, placed on it.</summary>
    internal Transform NewFragmentHolder()
    {
        var holder = new SceneObject("FragmentParent", meshFiler!.Transform);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        return holder.Transform;
    }

    /// <summary>A finished build's fragments become the object's: the earlier ones go (at the end of the frame).</summary>
    internal void TakeFragments(Transform holder, Transform[] fragments)
    {
        RemoveFragments();
        fragmentParent = holder;
        fragmentsT = fragments;
    }

    /// <summary>Fragments whose mesh builds run at the same time while fragments are built.</summary>
    internal const int FragmentBuildBatch = 64;

    /// <summary>Fragment object n under <paramref name="holder"/>, placed and named, with its grid and its mesh build started.</summary>
    internal VoxelFragment StartFragmentObject(int n, int[] indices, Transform holder)
    {
        var blocks = data.Blocks;
        if (debug)
        {
            var paint = new Color(Rng.Value, Rng.Value, Rng.Value, 1f);
            foreach (int index in indices)
            {
                blocks[index].color = paint;
                NoteCellChanged(index);
            }
        }

        var voxels = new ModelVoxel[indices.Length];
        for (int i = 0; i < indices.Length; i++)
            voxels[i] = new ModelVoxel(VoxelIndex.To3D(indices[i], length.X, length.Y), blocks[indices[i]]);

        var obj = new SceneObject(SceneObject.Name + " Fragment " + n);
        var meshTransform = meshFiler!.Transform;
        obj.Transform.Position = meshTransform.TransformPoint(VoxelIndex.GetMinV3(voxels));
        // Turned as the model is (unturned for a model that is not), so that the fragment's own
        // mesh object, turned upright like the model's, lies exactly on the voxels it came from.
        obj.Transform.Rotation = Quaternion.Normalize(meshTransform.Rotation * Quaternion.Inverse(MeshObjectRotation));
        obj.Transform.SetParent(holder, worldPositionStays: true);
        obj.Transform.LocalScale = Vector3.One;
        var fragment = obj.AddComponent<VoxelFragment>();
        fragment.StartBuild(voxels, new List<int>(indices));
        return fragment;
    }

    /// <summary>A fragment object's mesh taken and shown, the object hidden, and its rigid body.</summary>
    internal void FinishFragmentObject(VoxelFragment fragment, int voxels)
    {
        fragment.FinishBuild(material, this);
        var body = fragment.SceneObject.AddComponent<Rigidbody>();
        SetFragmentMass(body, voxels);
        if (float.IsFinite(drag) && drag >= 0) body.Drag = drag;
        if (float.IsFinite(angularDrag) && angularDrag >= 0) body.AngularDrag = angularDrag;
        body.Interpolation = interpolation;
    }

    /// <summary>
    /// Removes every fragment of this object, held or released, with the holder "FragmentParent"
    /// (at the end of the frame, as destroying goes); the object has no fragments afterwards.
    /// A reset that prepares the fragments anew calls this or simply <see cref="PrecalculateFragments"/>.
    /// </summary>
    public void RemoveFragments()
    {
        if (fragmentsT != null)
            foreach (var t in fragmentsT)
                if (t != null) SceneObject.Destroy(t.SceneObject);
        if (fragmentParent != null) SceneObject.Destroy(fragmentParent.SceneObject);
        fragmentsT = null;
        fragmentParent = null;
    }

    /// <summary>
    /// Puts every released fragment of this object back: under "FragmentParent", where it was
    /// built, at rest and hidden (<see cref="VoxelFragment.ResetFrag"/>). The step of a model reset
    /// that recalls the fragments; held fragments stay as they are.
    /// </summary>
    public void RecallFragments()
    {
        if (fragmentsT == null || fragmentParent == null || fragmentParent.SceneObject.IsDestroyed) return;
        foreach (var t in fragmentsT)
        {
            if (t == null || t.SceneObject.IsDestroyed || !t.SceneObject.ActiveInHierarchy) continue;
            var fragment = t.SceneObject.GetComponent<VoxelFragment>();
            if (fragment == null || fragment.voxOrigin != this) continue;
            t.SetParent(fragmentParent, worldPositionStays: true);
            fragment.ResetFrag();
        }
    }

    /// <summary>
    /// Mode 3's removal: releases the prepared fragments near the hit, picked by the worker search
    /// (<see cref="DestructionPreFragmentSettings.useJobFragmentation"/>) or by a direct scan.
    /// A hit that waited 10 frames for an earlier search in vain is abandoned: nothing is released
    /// and the destruction goes straight to its rebuild.
    /// </summary>
    IEnumerator PreCalculatedRemoval(float strength, Vector3 point, Vector3 normal, float overrideMax)
    {
        float e = strength * destructionGS.collisionStrength;
        float radius = SearchRadius(overrideMax);
        if (!destructionPFS.useJobFragmentation)
        {
            ReleaseNearestHeld(e, point, normal, radius, fragmentsT ?? Array.Empty<Transform>());
            yield break;
        }

        float count = MathF.Floor(e / ((destructionPFS.fragSphereRadiusMin + destructionPFS.fragSphereRadiusMax) * 0.5f));
        if (!(count >= 1)) yield break;

        for (int waits = 0; fragmentBuilder != null; waits++)
        {
            if (waits == 10)
            {
                fragmentHitAbandoned = true;
                yield break;
            }
            yield return null;
        }

        // The search and the walk over its result both read the fragments as they are now. Only
        // those the model still holds are ranked: one that an earlier hit released may still lie
        // within reach (that hit flung it only a frame or two ago) and would take a place of the
        // count from a fragment still in the model, so quick hits at one spot would only kick the
        // same loose fragments again.
        var fragments = HeldFragments(fragmentsT ?? Array.Empty<Transform>());
        // More slots than fragments would only hold −1, where the walk below stops anyway.
        var search = new FragmentBuilder(fragments, (int)Math.Min(count, fragments.Length), point, allocator);
        fragmentBuilder = search;
        if (delayRecalculation) yield return null;

        // A teardown or reset while waiting releases the search: there is no result to use.
        if (search.IsDisposed)
        {
            if (fragmentBuilder == search) fragmentBuilder = null;
            yield break;
        }
        List<int> nearest;
        try
        {
            nearest = search.GetFragments();
        }
        finally
        {
            search.Dispose();
            if (fragmentBuilder == search) fragmentBuilder = null;
        }

        float r2 = radius * radius;
        var group = NewReleaseGroup();
        foreach (int n in nearest)
        {
            if (n == -1 || n >= fragments.Length) break;
            var t = fragments[n];
            if (t == null || t.SceneObject.IsDestroyed) continue;
            if (Vector3.DistanceSquared(t.Position, point) > r2) continue;
            ReleaseFragment(t, normal, group);
        }
    }

    /// <summary>The prepared fragments still held by the model (hidden, not yet released), in fragment order.</summary>
    static Transform[] HeldFragments(Transform[] fragments)
    {
        int held = 0;
        foreach (var t in fragments)
            if (t != null && !t.SceneObject.IsDestroyed && !t.SceneObject.ActiveInHierarchy) held++;
        if (held == fragments.Length) return fragments;
        var result = new Transform[held];
        int n = 0;
        foreach (var t in fragments)
            if (t != null && !t.SceneObject.IsDestroyed && !t.SceneObject.ActiveInHierarchy) result[n++] = t;
        return result;
    }

    /// <summary>Whether the last mode-3 removal was abandoned; reading it clears it.</summary>
    bool TakeAbandonedFragmentHit()
    {
        bool abandoned = fragmentHitAbandoned;
        fragmentHitAbandoned = false;
        return abandoned;
    }

    /// <summary>The direct scan: releases held fragments nearest first until <paramref name="e"/> voxels' worth have gone or the nearest is out of reach.</summary>
    void ReleaseNearestHeld(float e, Vector3 point, Vector3 normal, float radius, Transform[] fragments)
    {
        double wanted = Math.Floor((double)e);
        long released = 0;
        var group = NewReleaseGroup();
        while (released < wanted)
        {
            int best = -1;
            float bestD = float.PositiveInfinity;
            for (int n = 0; n < fragments.Length; n++)
            {
                var t = fragments[n];
                if (t == null || t.SceneObject.IsDestroyed || t.SceneObject.ActiveInHierarchy) continue;
                float d = Vector3.DistanceSquared(t.Position, point);
                if (best == -1 || d < bestD)
                {
                    best = n;
                    bestD = d;
                }
            }
            if (best == -1 || MathF.Sqrt(bestD) > radius) break;
            released += ReleaseFragment(fragments[best], normal, group);
        }
    }

    /// <summary>
    /// Releases the fragment of <paramref name="t"/>: its cells leave the grid (only the active flag goes;
    /// the colour stays), its object shows and leaves the holder keeping its world placement, and
    /// its body is pushed along <paramref name="normal"/> with the object's settings. Returns its voxel count.
    /// </summary>
    int ReleaseFragment(Transform t, Vector3 normal, ReleaseGroup group)
    {
        var obj = t.SceneObject;
        var fragment = obj.GetComponent<VoxelFragment>();
        int count = fragment?.fragment.Count ?? 0;
        var blocks = data.Blocks;
        if (fragment != null && blocks != null)
        {
            // A fragment sharing cells with another switches off only what is still on.
            int switchedOff = 0;
            foreach (int index in fragment.fragment)
            {
                if ((uint)index >= (uint)blocks.Length || !blocks[index].active) continue;
                blocks[index].active = false;
                NoteCellChanged(index);
                switchedOff++;
            }
            CountRemoved(switchedOff);
        }

        obj.SetActive(true);
        obj.Transform.SetParent(null, worldPositionStays: true);
        var body = obj.GetComponent<Rigidbody>();
        if (body == null) return count;
        body.ReleaseGroup = group;
        var push = normal * destructionGS.collisionForce;
        if (float.IsFinite(push.X) && float.IsFinite(push.Y) && float.IsFinite(push.Z)) body.AddForce(push, ForceMode.Impulse);
        SetFragmentMass(body, count);
        if (float.IsFinite(drag) && drag >= 0) body.Drag = drag;
        if (float.IsFinite(angularDrag) && angularDrag >= 0) body.AngularDrag = angularDrag;
        body.Constraints = constraints;
        body.Interpolation = interpolation;
        body.CollisionDetection = collisionMode;
        return count;
    }

    /// <summary>
    /// Lets go, unpushed, every prepared fragment the model still holds that holds one of
    /// <paramref name="cells"/> (grid indices), so that what a caller finds standing on nothing
    /// falls as the fragments it is made of, and rebuilds the mesh. For callers that judge
    /// support themselves, as <see cref="CutLoose"/> is for a model without fragments. Returns the
    /// fragments let go (0 when none holds one of the cells: nothing is rebuilt then).
    /// </summary>
    public int ReleaseFragmentsAt(IReadOnlyList<int> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (data.Blocks == null || fragmentsT == null || meshFiler == null || IsDestroyed) return 0;
        var wanted = new HashSet<int>(cells);
        var group = NewReleaseGroup();
        int released = 0;
        foreach (var t in HeldFragments(fragmentsT))
        {
            var fragment = t.SceneObject.GetComponent<VoxelFragment>();
            if (fragment == null || !fragment.fragment.Exists(wanted.Contains)) continue;
            ReleaseFragment(t, Vector3.Zero, group);
            released++;
        }
        if (released == 0) return 0;
        QuitRecalculation();
        recalculationI = StartRoutine(CreateVoxelMesh(meshFiler, forceSafe: false));
        return released;
    }

    /// <summary>The mass of a fragment of <paramref name="voxels"/> voxels: the grid's per-cell share of the total mass each. A mass that is not positive is left alone.</summary>
    void SetFragmentMass(Rigidbody body, int voxels)
    {
        float mass = VoxelMass * voxels;
        if (mass > 0 && float.IsFinite(mass)) body.Mass = mass;
    }

    void RequireGrid()
    {
        if (data.Blocks == null || meshFiler == null || meshFiler.IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has no built model to make fragments of");
    }
}
