using System.Buffers;
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>Colour of the hit particles when no voxel was removed.</summary>
    static readonly Color NoVoxelColor = new(1f, 0f, 1f, 1f);

    /// <summary>What a removed cell becomes: inactive and black.</summary>
    static readonly Voxel RemovedVoxel = new() { color = new Color(0f, 0f, 0f, 1f), active = false };

    /// <summary>Most cells any one removal can take: every cell within the search cap around the point fits in this box.</summary>
    const int MostRemovedPerHit = 65 * 65 * 65;

    /// <summary>Voxels the last removal of modes 0 and 1 took out of the grid.</summary>
    public int LastRemovedCount => lastRemovedCount;

    /// <summary>Mesh rebuilds started by finished destructions (one per burst of overlapping hits).</summary>
    public int DestructionRebuildCount => rebuildsStarted;

    int lastRemovedCount, rebuildsStarted;

    // Active cells of the grid, kept up to date by every write this object makes to it (removals,
    // fragment releases, collapse cuts), so the destroyed share costs no pass over the grid per hit.
    // −1 until something counts them; a cell array other than the one counted (a new model, a
    // reset) is counted afresh when the count is next read.
    int activeCount = -1;
    Voxel[]? countedBlocks;

    /// <summary>
    /// Active cells of <see cref="data"/>, as <see cref="GetVoxelCount"/> gives them, kept as a running
    /// count through this object's own removals, fragment releases, collapse cuts, resets and loads;
    /// the first read after a new grid counts it once. Code that writes the cells of
    /// <see cref="data"/> itself should read <see cref="GetVoxelCount"/> instead.
    /// </summary>
    public int ActiveVoxelCount
    {
        get
        {
            var blocks = data.Blocks;
            if (blocks == null) return 0;
            if (activeCount < 0 || !ReferenceEquals(blocks, countedBlocks)) StartActiveCount(GetVoxelCount());
            return activeCount;
        }
    }

    /// <summary>The running count starts at <paramref name="count"/>, the active cells of the grid as it is now.</summary>
    void StartActiveCount(int count)
    {
        activeCount = count;
        countedBlocks = data.Blocks;
    }

    /// <summary>Notes that this object has just switched off <paramref name="cells"/> active cells of the grid.</summary>
    void CountRemoved(int cells)
    {
        if (activeCount >= 0 && ReferenceEquals(data.Blocks, countedBlocks)) activeCount -= cells;
    }

    /// <summary>
    /// A hit from game code: strength, world point and the world direction debris is pushed in.
    /// Does nothing unless the object is destructible; <paramref name="overrideMax"/> −1 searches
    /// within <see cref="DestructionGeneralSettings.maxVoxelDistance"/>, any other value is the radius.
    /// </summary>
    public void AddDestruction(float strength, Vector3 point, Vector3 normal, float overrideMax)
    {
        if (!destructible) return;
        ComputeCollision(strength, point, normal, overrideMax);
    }

    /// <summary>A hit searched within <see cref="DestructionGeneralSettings.maxVoxelDistance"/>.</summary>
    public void AddDestruction(float strength, Vector3 point, Vector3 normal) => AddDestruction(strength, point, normal, -1f);

    /// <summary>A hit from a collision reported by a <see cref="VoxelCollider"/>: relative speed × scale at the first contact.</summary>
    public void OnVoxelCollision(Collision collision, float _collisionScale)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (!destructible) return;
        // A collision without contacts has no point to hit.
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        ComputeCollision(collision.RelativeVelocity.Length() * _collisionScale, contact.Point, contact.Normal, -1f);
    }

    /// <summary>The entry step: logs the hit when debugging and starts a destruction if it is strong enough.</summary>
    internal void ComputeCollision(float relativeVel, Vector3 point, Vector3 normal, float overrideMax)
    {
        if (debug)
            Log.Info(string.Format("Destruction entering with strength: {0}, point: {1}, normal: {2}, overrideMax: {3}",
                relativeVel, point, normal, overrideMax));
        if (!(relativeVel > destructionGS.minCollisionMag)) return;
        // An object without a built model, or one that is switched off or going, has nothing to hit
        // and cannot run routines: the hit is dropped rather than thrown at the caller.
        if (meshFiler == null || meshFiler.IsDestroyed || data.Blocks == null || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(CreateDestruction(relativeVel, point, normal, overrideMax));
    }

    /// <summary>The stepped routine of one accepted hit: sound, removal by <see cref="destructionType"/>, then the common end.</summary>
    public IEnumerator CreateDestruction(float relativeVel, Vector3 point, Vector3 normal, float overrideMax)
    {
        destructionCount++;
        PlayCollisionSound(relativeVel, point);
        switch (destructionType)
        {
            case DestructionType.PassiveVoxelRemoval:
            case DestructionType.ActiveVoxelRemoval:
                yield return VoxelRemoval(relativeVel, point, normal, overrideMax);
                break;
            case DestructionType.FragmentationRemoval:
                yield return FragmentationRemoval(relativeVel, point, normal, overrideMax);
                break;
            case DestructionType.PreCalculatedFragments:
                yield return PreCalculatedRemoval(relativeVel, point, normal, overrideMax);
                break;
        }
        yield return DestructionEnd(relativeVel, point, abandoned: TakeAbandonedFragmentHit());
    }

    void PlayCollisionSound(float strength, Vector3 point)
    {
        var clips = destructionSS?.collisionClip;
        if (clips == null || clips.Count == 0) return;
        string name = clips[Rng.Range(0, clips.Count)];
        float volume = Math.Clamp(strength / destructionSS!.soundVolumeScale, 0.1f, 2.0f);
        if (SoundManager.instance is { IsDestroyed: false } manager)
            manager.Play(name, "Game", true, point, true, volume);
    }

    /// <summary>The search radius of a hit: the given one, or the settings' when −1 is given.</summary>
    float SearchRadius(float overrideMax) => overrideMax == -1f ? destructionGS.maxVoxelDistance : overrideMax;

    /// <summary>Strength × collision strength, rounded down; saturated at the int range, NaN gives 0.</summary>
    int Budget(float strength)
    {
        double budget = Math.Floor((double)(strength * destructionGS.collisionStrength));
        if (double.IsNaN(budget) || budget <= 0) return 0;
        return budget >= int.MaxValue ? int.MaxValue : (int)budget;
    }

    /// <summary>
    /// Physics steps for which what one hit lets go makes no contacts among itself (0.2 s):
    /// fragments, pieces and debris start inside each other, and left to collide from the first
    /// step they made thousands of contacts (steps of 50–300 ms) while the push separated them
    /// anyway. With this object they make none until each has left it (<see cref="NewReleaseGroup"/>).
    /// </summary>
    public const int ReleaseSeparationSteps = 10;

    /// <summary>Per-voxel mass: the total mass over every cell of the grid, active or not.</summary>
    float VoxelMass => totalMass / (length.X * length.Y * length.Z);

    /// <summary>Modes 0 and 1: removes the budget's worth of the voxels nearest the hit, nearest first; mode 1 throws each out as a cube.</summary>
    IEnumerator VoxelRemoval(float strength, Vector3 point, Vector3 normal, float overrideMax)
    {
        var gridPoint = meshFiler!.Transform.InverseTransformPoint(point);
        int budget = Budget(strength);
        var particleColor = NoVoxelColor;
        bool active = destructionType == DestructionType.ActiveVoxelRemoval;

        // Each pass would take the nearest active voxel left and switch it off; the grid changes
        // only by those removals, so the passes take the budget's nearest voxels in distance order,
        // found in one bounded search.
        int wanted = Math.Min(budget, Math.Min(data.Blocks.Length, MostRemovedPerHit));
        var order = ArrayPool<int>.Shared.Rent(Math.Max(wanted, 1));
        try
        {
            int found = NearestVoxelSearch.NearestInOrder(data, gridPoint, SearchRadius(overrideMax), order.AsSpan(0, wanted));
            lastRemovedCount = found;
            var group = active && found > 0 ? NewReleaseGroup() : null;
            for (int i = 0; i < found; i++)
            {
                int v = order[i];
                particleColor = data.Blocks[v].color;
                if (active) SpawnDebrisCube(v, particleColor, normal, group!);
                data.Blocks[v] = RemovedVoxel;
                NoteCellChanged(v);
            }
            // The search returns distinct active cells only.
            CountRemoved(found);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(order);
        }

        if (delayRecalculation) yield return null;

        if (particle != null && budget >= 1) SpawnHitParticle(point, normal, particleColor);
    }

    /// <summary>Mode 1's debris: a unit cube of the voxel's colour at the voxel, with its own body, pushed along the normal.</summary>
    void SpawnDebrisCube(int voxel, Color color, Vector3 normal, ReleaseGroup group)
    {
        var cell = VoxelIndex.To3D(voxel, length.X, length.Y);
        // A cube from the pool, switched off until the rebuild shows it when the rebuild is delayed.
        var debris = DebrisPool.Of(SceneObject.Engine).Take(meshFiler!.Transform.TransformPoint(cell), objectScale, color, material, debrisBudget, active: !delayRecalculation);
        var body = debris.Body;
        body.ReleaseGroup = group;
        body.Mass = VoxelMass;
        body.Drag = 0f;
        body.AngularDrag = 0.05f;
        body.Interpolation = interpolation;
        var push = normal * destructionGS.collisionForce;
        if (JitterFinite(push)) body.AddForce(push, ForceMode.Impulse);
        if (delayRecalculation) activateOnRecalculation.Add(debris.SceneObject);
    }

    static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Milliseconds of frame-thread work mode 2 may spend cutting chunks in one frame when the
    /// rebuild is delayed: the cut goes on in the next frame once a frame's chunks have taken this
    /// long (each frame takes at least one). 0 cuts one chunk a frame.
    /// </summary>
    [SharedWithFurtherModels] public float fragmentationFrameBudget = 4f;

    // The frame in which this object's mode-2 cuts last ran, and when their work in it began:
    // hits landing in one frame share its budget.
    int cutFrame = -1;
    long cutFrameStart;

    /// <summary>Frames in which mode 2 has cut chunks of this object.</summary>
    public int FragmentationFrames { get; private set; }

    /// <summary>Notes that a mode-2 chunk is about to be cut in this frame; the first of a frame starts its clock.</summary>
    void StartCutWork()
    {
        if (cutFrame == Time.FrameCount) return;
        cutFrame = Time.FrameCount;
        cutFrameStart = Stopwatch.GetTimestamp();
        FragmentationFrames++;
    }

    /// <summary>Whether this frame's mode-2 cuts have used <see cref="fragmentationFrameBudget"/>.</summary>
    bool CutBudgetSpent() =>
        cutFrame != Time.FrameCount || !(Stopwatch.GetElapsedTime(cutFrameStart).TotalMilliseconds < fragmentationFrameBudget);

    /// <summary>
    /// Mode 2: until the budget is used, grows a chunk by a random walk from the voxel nearest the
    /// hit, cuts it out and lets it fly off as a detached piece, and even an empty one uses one unit
    /// of the budget. When the rebuild is delayed the chunks are cut over frames, as many a frame as
    /// <see cref="fragmentationFrameBudget"/> lets through: waiting a frame for every chunk showed a
    /// strong hit's 100 chunks over 100 frames (1.7 s), and over several seconds where frames are slow.
    /// </summary>
    IEnumerator FragmentationRemoval(float strength, Vector3 point, Vector3 normal, float overrideMax)
    {
        var gridPoint = meshFiler!.Transform.InverseTransformPoint(point);
        int budget = Budget(strength);
        var fragment = new List<ModelVoxel>();
        var cells = new List<Voxel>();
        var group = NewReleaseGroup();
        lastRemovedCount = 0;
        bool waited = false;
        for (int j = 0; j < budget; j++)
        {
            int size = relativeSize
                ? (int)MathF.Round(strength * destructionFRS.relativeFragmentScale)
                : Rng.Range(destructionFNRS.minFragmentSize, destructionFNRS.maxFragmentSize);
            StartCutWork();
            int v = GetNearestVoxel(gridPoint, SearchRadius(overrideMax));
            if (v == -1) break;

            fragment.Clear();
            cells.Clear();
            for (int n = 0; n < size; n++)
            {
                if (n > 0)
                {
                    v = GetRandomNeighboar(v);
                    if (v == -1) break;
                }
                fragment.Add(new ModelVoxel(VoxelIndex.To3D(v, length.X, length.Y), data.Blocks[v]));
                cells.Add(data.Blocks[v]);
                data.Blocks[v] = RemovedVoxel;
                NoteCellChanged(v);
            }
            lastRemovedCount += fragment.Count;
            // Every cell of the walk was active when it was taken (and is removed as it is taken).
            CountRemoved(fragment.Count);

            if (delayRecalculation && CutBudgetSpent())
            {
                yield return null;
                waited = true;
                StartCutWork();
            }

            if (fragment.Count > 0)
            {
                SpawnFragmentPiece(fragment.ToArray(), cells.ToArray(), normal, group);
                j += fragment.Count;
            }
        }
        // A delayed hit waits a frame at least once, as the other removal modes do: hits landing in
        // one frame then all end after it, and only the last of them starts the rebuild.
        if (delayRecalculation && !waited) yield return null;
    }

    /// <summary>A cut-out chunk as a detached piece at its minimum corner, with a body of its voxels' mass pushed along the normal.</summary>
    void SpawnFragmentPiece(ModelVoxel[] voxels, Voxel[] cells, Vector3 normal, ReleaseGroup group)
    {
        // Turned as this object is, like a collapsed piece, so its voxels start where they were.
        var piece = CutOutPiece(voxels, cells, SceneObject.Name + " Fragment");
        // A chunk of a few voxels, let go with many others: the coarse hull fragments have (a
        // collapsed piece, which may be most of the model, keeps the full one).
        var collider = piece.GetComponentInChildren<MeshCollider>(includeInactive: true);
        if (collider != null)
        {
            collider.HullPointLimit = VoxelFragment.HullPoints;
            collider.HullInset = VoxelFragment.HullInset;
        }
        var body = piece.AddComponent<Rigidbody>();
        body.ReleaseGroup = group;
        body.Mass = VoxelMass * voxels.Length;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        body.Interpolation = interpolation;
        var push = normal * destructionGS.collisionForce;
        if (JitterFinite(push)) body.AddForce(push, ForceMode.Impulse);
        if (delayRecalculation) activateOnRecalculation.Add(piece);
    }

    /// <summary>The hit effect at the point, its up axis along the normal, tinted with the last removed voxel's colour; gone after a second.</summary>
    void SpawnHitParticle(Vector3 point, Vector3 normal, Color color)
    {
        var instance = particle!.Instantiate(point, FromToRotation(Vector3.UnitY, normal));
        var effect = instance.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (effect != null) effect.StartColor = color;
        instance.AddComponent(new TimedDestroy { seconds = 1f });
    }

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/>; identity for a zero or non-finite direction.</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (!(lf > 1e-12f) || !(lt > 1e-12f) || !float.IsFinite(lt)) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis square to them.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>
    /// The end every mode shares: collapse mark, events, physics on collision, and the one rebuild
    /// per burst. An <paramref name="abandoned"/> hit (mode 3 gave up waiting) only takes its part in the rebuild.
    /// </summary>
    IEnumerator DestructionEnd(float strength, Vector3 point, bool abandoned = false)
    {
        if (!abandoned)
        {
            if (collapse) needsCollapsing = true;
            if (!destroyDestructionPercentage)
            {
                onDestruction?.Invoke(point, strength);
            }
            else
            {
                destructionPercentage = DestroyedShare(ActiveVoxelCount, initialVoxelCount);
                onDestructionPercentage?.Invoke(point, strength, destructionPercentage);
            }

            if (!activeRb && destructionGS.physicsOnCollision) MakeRigidbody();
        }

        if (destructionCount == 1)
        {
            while (recalculationI is { IsRunning: true }) yield return null;
            if (meshFiler is { IsDestroyed: false } filter && !IsDestroyed)
            {
                recalculationI = StartRoutine(CreateVoxelMesh(filter, forceSafe: false));
                rebuildsStarted++;
            }
        }
        destructionCount--;
    }

    /// <summary>
    /// The destroyed share, 0..1, of a model that had <paramref name="initial"/> voxels and has
    /// <paramref name="left"/>. A model that had none (an empty model, or one whose voxels were
    /// never counted) has nothing left standing when none are left, share 1, as its empty mesh
    /// is fully destroyed; with voxels but no count to compare them with, nothing is known to be
    /// destroyed, share 0. Never NaN or infinite.
    /// </summary>
    internal static float DestroyedShare(int left, int initial)
    {
        if (initial <= 0) return left <= 0 ? 1f : 0f;
        return Math.Clamp(1f - (float)left / initial, 0f, 1f);
    }

    /// <summary>Makes the whole object a rigid body, once: convex collider and a body with the object's settings.</summary>
    void MakeRigidbody()
    {
        activeRb = true;
        var meshObject = meshFiler!.SceneObject;
        var collider = meshObject.GetComponent<MeshCollider>();
        if (collider != null) collider.Convex = true;
        MakeChunkCollidersConvex();
        AddModelBody(meshObject);
    }

    /// <summary>A rigid body on the mesh object with this object's mass, drag, constraints, interpolation and collision mode.</summary>
    void AddModelBody(SceneObject meshObject)
    {
        var body = meshObject.AddComponent<Rigidbody>();
        body.Mass = totalMass;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        body.Constraints = constraints;
        body.Interpolation = interpolation;
        body.CollisionDetection = collisionMode;
    }

    /// <summary>Index of the nearest active cell to a grid-space point within <paramref name="maxDistance"/>, or −1 (see <see cref="NearestVoxelSearch"/>).</summary>
    public int GetNearestVoxel(Vector3 point, float maxDistance) => NearestVoxelSearch.Nearest(data, point, maxDistance);

    /// <summary>
    /// A random active face neighbour of cell <paramref name="voxel"/>, or −1: starting from a random
    /// direction (+x, +y, +z, −x, −y, −z), the first active neighbour inside the grid going round.
    /// Uses the engine's seeded random numbers.
    /// </summary>
    public int GetRandomNeighboar(int voxel)
    {
        var blocks = data.Blocks;
        int d = Rng.Range(0, 6);
        if (blocks == null || (uint)voxel >= (uint)blocks.Length) return -1;
        int x = voxel % length.X, y = voxel / length.X % length.Y, z = voxel / (length.X * length.Y);
        for (int attempt = 0; attempt < 6; attempt++, d = d == 5 ? 0 : d + 1)
        {
            int step = d < 3 ? 1 : -1;
            int nx = x, ny = y, nz = z;
            switch (d % 3)
            {
                case 0: nx += step; break;
                case 1: ny += step; break;
                default: nz += step; break;
            }
            if (nx < 0 || ny < 0 || nz < 0 || nx >= length.X || ny >= length.Y || nz >= length.Z) continue;
            int index = VoxelIndex.Flat(nx, ny, nz, length);
            if ((uint)index >= (uint)blocks.Length || !blocks[index].active) continue;
            return index;
        }
        return -1;
    }
}
