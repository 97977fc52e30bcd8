using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;

namespace Shardforge;

/// <summary>
/// Makes a scene object a destructible voxel model: before its first frame it reads its VOX file
/// from the packaged files, turns each model into a grid, gives each a child mesh object with a
/// renderer, colliders and (if asked) a rigid body, and builds the meshes on worker jobs.
/// <para>
/// Ownership and threads: frame thread only. The object owns its grid arrays, its child mesh
/// object, the mesh shown there (disposed when a rebuild replaces it and when the object is
/// destroyed) and every mesh builder it started. Each run of <see cref="CreateVoxelMesh"/> keeps
/// its own builder, so runs that overlap never share one; the builder fields name the builder of
/// the newest run of their kind, and a run that finishes after a newer run has shown its mesh
/// drops its own. A run disposes its builder as soon as it has taken the mesh;
/// <see cref="ForceJobDispose"/> disposes every builder still alive (it waits for the builder's
/// job first) and runs when the object is destroyed and when the application quits, so no
/// unmanaged container outlives the object.
/// </para>
/// </summary>
public sealed partial class VoxelObject : Component
{
    /// <summary>Where the pivot goes after the first mesh.</summary>
    public enum PivotType
    {
        /// <summary>Leave the mesh where the build puts it.</summary>
        Standard = 0,
        /// <summary>The centre of the mesh's bounds becomes the object's origin.</summary>
        Center = 1,
        /// <summary>The minimum corner of the bounds becomes the origin.</summary>
        Min = 2,
    }

    /// <summary>The builder used for rebuilds.</summary>
    public enum GenerationType
    {
        /// <summary><see cref="MeshBuilder"/>: one iteration per axis.</summary>
        Normal = 0,
        /// <summary><see cref="MeshBuilderSafe"/>: one job appending to growable lists.</summary>
        Safe = 1,
        /// <summary><see cref="MeshBuilderParallel"/>: one iteration per slice.</summary>
        Fast = 2,
    }

    /// <summary>How a hit takes voxels out of the model.</summary>
    public enum DestructionType
    {
        PassiveVoxelRemoval = 0,
        ActiveVoxelRemoval = 1,
        FragmentationRemoval = 2,
        PreCalculatedFragments = 3,
    }

    /// <summary>Local position of a fresh mesh object: puts voxel centres on the object's grid.</summary>
    static readonly Vector3 MeshObjectOffset = new(-0.5f, 0.5f, 0.5f);

    /// <summary>Local rotation of a mesh object: stands the file's z-up models upright.</summary>
    static readonly Quaternion MeshObjectRotation = Euler.FromEuler(new Vector3(-90f, 0f, 0f));

    // ---- settings (the scene sets them) ----

    /// <summary>Path of the VOX file, relative to the root of the packaged files.</summary>
    public string? path;
    public bool exportMesh;
    public bool startWithPhysics;
    public bool createCollider = true;
    public bool useConvexCollider;
    public bool addVoxelCollider;
    public float collisionScale = 1f;
    public bool buildEntire = true;
    public int buildModel;
    public float objectScale = 1f;
    public PivotType pivotType = PivotType.Standard;
    /// <summary>Most frames a mesh build is polled before the routine waits for it.</summary>
    public int loadingTime = 1;
    public Material? material;
    public bool delayRecalculation = true;
    public bool isResetable;
    public bool use32BitInt;
    public GenerationType generationType = GenerationType.Safe;
    public bool scheduleParallel;
    public Allocator allocator = Allocator.Persistent;
    public bool collapse;
    public bool physicsOnCollapse;
    public int collapsePhysicsLimit;
    public float totalMass = 10f;
    public float drag;
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints = RigidbodyConstraints.None;
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;
    public CollisionDetectionMode collisionMode = CollisionDetectionMode.Discrete;
    public bool destructible;
    public DestructionType destructionType = DestructionType.PreCalculatedFragments;
    public bool relativeSize;
    public Template? particle;
    // The records start with their defaults, as a freshly authored component has them.
    public DestructionGeneralSettings destructionGS = new();
    public DestructionSoundSettings destructionSS = new();
    public DestructionFragmentNRSettings destructionFNRS = new();
    public DestructionFragmentRSettings destructionFRS = new();
    public DestructionPreFragmentSettings destructionPFS = new();
    public bool debug;
    public bool destroyWhenFullyDestroyed = true;
    public bool destroyDestructionPercentage;

    // ---- runtime state ----

    /// <summary>Destroyed share, 0..1.</summary>
    public float destructionPercentage;
    /// <summary>Active voxels at build time, counted only when <see cref="destroyDestructionPercentage"/> is set.</summary>
    public int initialVoxelCount;
    /// <summary>Listeners get the hit point and strength.</summary>
    public SceneEvent<Vector3, float>? onDestruction;
    /// <summary>Raised when a rebuilt mesh is empty.</summary>
    public SceneEvent? onFullyDestructed;
    /// <summary>Listeners get the hit point, strength and destroyed share.</summary>
    public SceneEvent<Vector3, float, float>? onDestructionPercentage;
    /// <summary>Skip loading before the first frame; set on the objects of further models, which are built directly.</summary>
    public bool notBuildOnStart;
    /// <summary>Mesh holder of the child mesh object, whose object carries the renderer, colliders and rigid body.</summary>
    public MeshFilter? meshFiler;
    public Transform? fragmentParent;
    /// <summary>The live grid.</summary>
    public VoxelData data;
    /// <summary>Grid size, rounded from the model's size.</summary>
    public Int3 length;
    /// <summary>Pristine copy of the grid, only when <see cref="isResetable"/>.</summary>
    public VoxelData dataCopy;
    public bool activeRb;
    /// <summary>Mesh index sizes passed to the builders: (12n, 6n, 12n, 12n) with n cells.</summary>
    public (int x, int y, int z, int w) arrayLength;
    /// <summary>Debris waiting for the next rebuilt mesh.</summary>
    public List<SceneObject> activateOnRecalculation = new();
    public int destructionCount;
    /// <summary>The rebuild routine last started by destruction or collapse (the first build is not stored here).</summary>
    public Routine? recalculationI;
    public Transform[]? fragmentsT;
    public bool needsCollapsing;
    public bool activeCollapsing;
    /// <summary>The pivot step has run once.</summary>
    public bool pivotSet;
    /// <summary>Builder of the newest run of the <see cref="GenerationType.Normal"/> kind still in progress.</summary>
    public MeshBuilder? builder;
    /// <summary>Builder of the newest run of the <see cref="GenerationType.Fast"/> kind still in progress.</summary>
    public MeshBuilderParallel? parallelBuilder;
    /// <summary>Builder of the newest run of the safe kind still in progress.</summary>
    public MeshBuilderSafe? safeBuilder;

    /// <summary>Every builder started and not yet disposed, oldest first; overlapping runs each have one.</summary>
    readonly List<IDisposable> liveBuilders = new();

    // Runs are numbered as they start; a run that finishes after a newer one has shown its mesh
    // drops its own, so an older grid never replaces a newer one on screen.
    int meshRunsStarted, newestShownRun;

    /// <summary>Builders started and not yet disposed (the builder fields hold the newest of each kind).</summary>
    public int LiveBuilderCount => liveBuilders.Count;

    // ---- loading ----

    protected internal override void Start()
    {
        if (notBuildOnStart) return;
        destructionCount = 0;
        var files = PackagedFiles.Default;
        if (path == null || !files.Exists(path))
        {
            Log.Warning("File with path " + path + " not found! \n Checked path: " + path);
            return;
        }
        if (debug) Log.Info("Reading Model...");
        var file = VoxModelReader.ReadFile(path, files);
        if (file != null) DrawVoxelFile(file);
    }

    /// <summary>Creates the mesh objects and builds model <see cref="buildModel"/>, or every model when <see cref="buildEntire"/> is set.</summary>
    public void DrawVoxelFile(ParsedVoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var models = file.models;
        if (!buildEntire)
        {
            if ((uint)buildModel >= (uint)models.Count) return;
            CreateMeshObject(Transform, buildModel);
            Transform.LocalScale = new Vector3(objectScale);
            BuildModel(models[buildModel], buildModel);
            return;
        }

        for (int i = 0; i < models.Count; i++)
        {
            if (debug) Log.Info("Drawing Model " + i + "...");
            if (i == 0)
            {
                CreateMeshObject(Transform, 0);
                Transform.LocalScale = new Vector3(objectScale);
                BuildModel(models[0], 0);
                continue;
            }

            var holder = new SceneObject(SceneObject.Name + " " + (i + 1));
            holder.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            holder.Transform.LocalScale = new Vector3(objectScale);
            holder.Transform.SetParent(Transform.Parent);
            var further = holder.AddComponent(CopyForFurtherModel());
            further.CreateMeshObject(holder.Transform, i);
            further.BuildModel(models[i], i);
        }
    }

    /// <summary>A new component for a further model: shares these settings, records and events; everything else starts at its default.</summary>
    VoxelObject CopyForFurtherModel() => new()
    {
        notBuildOnStart = true,
        debug = debug,
        material = material,
        destructible = destructible,
        pivotType = pivotType,
        destructionCount = destructionCount,
        destructionFRS = destructionFRS,
        destructionPFS = destructionPFS,
        destructionSS = destructionSS,
        destructionFNRS = destructionFNRS,
        relativeSize = relativeSize,
        particle = particle,
        destructionGS = destructionGS,
        destructionType = destructionType,
        totalMass = totalMass,
        drag = drag,
        angularDrag = angularDrag,
        constraints = constraints,
        interpolation = interpolation,
        collisionMode = collisionMode,
        useConvexCollider = useConvexCollider,
        use32BitInt = use32BitInt,
        generationType = generationType,
        loadingTime = loadingTime,
        isResetable = isResetable,
        delayRecalculation = delayRecalculation,
        collapse = collapse,
        collapsePhysicsLimit = collapsePhysicsLimit,
        physicsOnCollapse = physicsOnCollapse,
        objectScale = objectScale,
        startWithPhysics = startWithPhysics,
        path = path,
        exportMesh = exportMesh,
        addVoxelCollider = addVoxelCollider,
        collisionScale = collisionScale,
        destroyWhenFullyDestroyed = destroyWhenFullyDestroyed,
        destroyDestructionPercentage = destroyDestructionPercentage,
        onDestructionPercentage = onDestructionPercentage,
        onDestruction = onDestruction,
        onFullyDestructed = onFullyDestructed,
    };

    /// <summary>The child object "VoxelModel N" that shows model N, stored in <see cref="meshFiler"/>.</summary>
    void CreateMeshObject(Transform parent, int modelIndex)
    {
        var meshObject = new SceneObject("VoxelModel " + modelIndex, parent);
        meshObject.Transform.LocalPosition = MeshObjectOffset;
        meshObject.Transform.LocalRotation = MeshObjectRotation;
        meshObject.Transform.LocalScale = Vector3.One;
        meshFiler = meshObject.AddComponent<MeshFilter>();
        var renderer = meshObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = ShadowMode.TwoSided;
    }

    /// <summary>Makes the grid of one model and finishes it. A voxel outside the model stops this model's build (the conversion has logged it).</summary>
    public void BuildModel(ParsedModel model, int modelIndex)
    {
        ArgumentNullException.ThrowIfNull(model);
        activateOnRecalculation = new List<SceneObject>();
        // MathF.Round rounds halves to the even neighbour.
        length = new Int3((int)MathF.Round(model.size.X), (int)MathF.Round(model.size.Y), (int)MathF.Round(model.size.Z));
        int n = unchecked(length.X * length.Y * length.Z);
        arrayLength = unchecked((12 * n, 6 * n, 12 * n, 12 * n));
        if (debug) Log.Info("Read Model Dimensions: " + string.Format("{0}/{1}/{2}", length.X, length.Y, length.Z));

        try
        {
            data = VoxToVoxelData.GenerateVoxelData(model);
        }
        catch (InvalidDataException)
        {
            return;
        }

        if (isResetable) dataCopy = new VoxelData(length, (Voxel[])data.Blocks.Clone());
        if (destroyDestructionPercentage) initialVoxelCount = GetVoxelCount();
        if (destructible && destructionSS is { collisionClip.Count: > 0 } && SoundManager.instance is not { IsDestroyed: false })
        {
            destructionSS.collisionClip = new List<string>();
            Log.Warning("You are using collision clips, but there is no Sound Manager in the scene!");
        }
        FinishModel();
    }

    /// <summary>Colliders and rigid body on the mesh object, then the first mesh build (always the safe builder).</summary>
    public void FinishModel()
    {
        var filter = meshFiler ?? throw new InvalidOperationException($"'{Name}' has no mesh object to finish");
        if (debug) Log.Info("Creating Mesh...");
        var meshObject = filter.SceneObject;
        MeshCollider? collider = null;
        if (createCollider || startWithPhysics)
        {
            collider = meshObject.AddComponent<MeshCollider>();
            collider.Convex = useConvexCollider;
        }
        if (addVoxelCollider) meshObject.AddComponent<VoxelCollider>().collisionScale = collisionScale;
        if (startWithPhysics)
        {
            collider!.Convex = true;
            var body = meshObject.AddComponent<Rigidbody>();
            body.Mass = totalMass;
            body.Drag = drag;
            body.AngularDrag = angularDrag;
            body.Interpolation = interpolation;
            body.CollisionDetection = collisionMode;
            body.Constraints = constraints;
            activeRb = true;
        }
        else activeRb = false;
        StartRoutine(CreateVoxelMesh(filter, forceSafe: true));
    }

    // ---- mesh building ----

    /// <summary>
    /// Stepped routine: builds a mesh from the current grid on worker jobs, polls it for at most
    /// <see cref="loadingTime"/> frames, then takes it (waiting if need be) and shows it. An empty
    /// mesh takes the fully destroyed path. Runs may overlap: each keeps its own builder.
    /// </summary>
    public IEnumerator CreateVoxelMesh(MeshFilter filter, bool forceSafe)
    {
        ArgumentNullException.ThrowIfNull(filter);
        return MeshRun(filter, forceSafe);
    }

    IEnumerator MeshRun(MeshFilter filter, bool forceSafe)
    {
        int number = ++meshRunsStarted;
        IDisposable? run = StartBuilder(forceSafe);
        if (run != null)
        {
            for (int i = 0; i < loadingTime && !IsCompleted(run); i++)
            {
                yield return null;
                // Released while waiting (an empty rebuild or a teardown): nothing is left to take.
                if (!liveBuilders.Contains(run)) yield break;
            }

            Mesh? mesh;
            try { mesh = TakeMesh(run); }
            finally { ReleaseBuilder(run); }
            if (mesh == null) yield break;
            if (filter.IsDestroyed || number < newestShownRun)
            {
                mesh.Dispose();
                yield break;
            }
            newestShownRun = number;

            var collider = filter.GetComponent<MeshCollider>();
            if (mesh.VertexCount == 0 || mesh.Indices.Length == 0)
            {
                mesh.Dispose();
                onFullyDestructed?.Invoke();
                ForceJobDispose();
                if (destroyWhenFullyDestroyed)
                {
                    SceneObject.Destroy(SceneObject);
                }
                else
                {
                    destructible = false;
                    var shown = filter.Mesh;
                    filter.Mesh = null;
                    if (createCollider && collider != null) collider.Mesh = null;
                    ReleaseIfUnused(shown, filter, collider);
                }
                yield break;
            }

            var previous = filter.Mesh;
            filter.Mesh = mesh;
            ProcessPivot();
            if (createCollider && collider != null) collider.Mesh = mesh;
            ReleaseIfUnused(previous, filter, collider);
            if (debug)
                Log.Info(string.Format("Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}",
                    mesh.VertexCount, mesh.Indices.Length, mesh.Uvs.Length, mesh.Colors.Length));
        }

        if (delayRecalculation)
        {
            foreach (var waiting in activateOnRecalculation)
                if (waiting is { IsDestroyed: false }) waiting.Transform.Root.SceneObject.SetActive(true);
            activateOnRecalculation.Clear();
        }
    }

    /// <summary>Starts the builder this run uses and records it; null for an unknown generation type.</summary>
    IDisposable? StartBuilder(bool forceSafe)
    {
        if (forceSafe || generationType == GenerationType.Safe)
        {
            var safe = new MeshBuilderSafe();
            Track(safe, () => safe.StartMeshDrawing(data, allocator));
            return safeBuilder = safe;
        }
        switch (generationType)
        {
            case GenerationType.Normal:
                var normal = new MeshBuilder();
                Track(normal, () => normal.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel));
                return builder = normal;
            case GenerationType.Fast:
                var fast = new MeshBuilderParallel();
                Track(fast, () => fast.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel));
                return parallelBuilder = fast;
            default:
                return null;
        }
    }

    /// <summary>Starts a builder and keeps it among the live ones; one that fails to start is released at once.</summary>
    void Track(IDisposable run, Action start)
    {
        try
        {
            start();
        }
        catch
        {
            run.Dispose();
            throw;
        }
        liveBuilders.Add(run);
    }

    static bool IsCompleted(IDisposable run) => run switch
    {
        MeshBuilder b => b.IsCompleted(),
        MeshBuilderParallel p => p.IsCompleted(),
        MeshBuilderSafe s => s.IsCompleted(),
        _ => true,
    };

    Mesh? TakeMesh(IDisposable run) => run switch
    {
        MeshBuilder b => b.GetVoxelObject(use32BitInt),
        MeshBuilderParallel p => p.GetVoxelObject(use32BitInt),
        MeshBuilderSafe s => s.GetVoxelObject(use32BitInt),
        _ => null,
    };

    /// <summary>Disposes one run's builder and clears its field only if the field still names it (a newer run may own the field by now).</summary>
    void ReleaseBuilder(IDisposable run)
    {
        run.Dispose();
        liveBuilders.Remove(run);
        if (ReferenceEquals(builder, run)) builder = null;
        if (ReferenceEquals(parallelBuilder, run)) parallelBuilder = null;
        if (ReferenceEquals(safeBuilder, run)) safeBuilder = null;
    }

    /// <summary>Disposes a mesh this object showed once nothing on the mesh object holds it any more.</summary>
    static void ReleaseIfUnused(Mesh? mesh, MeshFilter filter, MeshCollider? collider)
    {
        if (mesh == null || ReferenceEquals(filter.Mesh, mesh) || (collider != null && ReferenceEquals(collider.Mesh, mesh))) return;
        mesh.Dispose();
    }

    /// <summary>
    /// Releases every builder this object still holds, each after its job has finished, and clears
    /// the builder fields. Runs that were still polling one of them end without a mesh. Releasing
    /// twice, or with nothing started, does nothing.
    /// </summary>
    public void ForceJobDispose()
    {
        foreach (var run in liveBuilders.ToArray()) run.Dispose();
        liveBuilders.Clear();
        builder = null;
        parallelBuilder = null;
        safeBuilder = null;
    }

    // ---- queries and pivot ----

    /// <summary>Number of active cells of <see cref="data"/>.</summary>
    public int GetVoxelCount()
    {
        var blocks = data.Blocks;
        if (blocks == null) return 0;
        int count = 0;
        foreach (ref readonly var cell in blocks.AsSpan())
            if (cell.active) count++;
        return count;
    }

    /// <summary>Moves the mesh object so that the chosen pivot of the mesh sits at this object's origin; only the first call does anything.</summary>
    public void ProcessPivot()
    {
        if (pivotSet) return;
        pivotSet = true;
        var mesh = meshFiler?.Mesh;
        if (mesh == null) return;
        mesh.RecalculateBounds();
        Vector3 p;
        switch (pivotType)
        {
            case PivotType.Min: p = mesh.Bounds.Min; break;
            case PivotType.Center: p = mesh.Bounds.Center; break;
            default: return;
        }
        var t = meshFiler!.Transform;
        t.Position = t.TransformPoint(p);
        t.LocalPosition = -t.LocalPosition;
        t.LocalPosition += MeshObjectOffset;
    }

    // ---- loading by request ----

    /// <summary>
    /// Stepped routine: reads a VOX file of the packaged files by request and passes the parsed
    /// file to <paramref name="callback"/>. A failed request logs its reason; when no data arrived
    /// it logs "Vox file not found!" and the callback is not called.
    /// </summary>
    public IEnumerator LoadAsset(string path, Action<ParsedVoxFile> callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        return LoadAssetRun(path, callback);
    }

    static IEnumerator LoadAssetRun(string path, Action<ParsedVoxFile> callback)
    {
        var request = PackagedFiles.Default.Request(path);
        while (!request.IsDone) yield return null;
        // A packaged-file request fails only when the file cannot be reached, which is what a
        // connection error is for a request.
        if (!request.Succeeded) Log.Error("Error loading web request: " + "ConnectionError" + ", " + request.Error);
        var bytes = request.Bytes;
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error("Vox file not found!");
            yield break;
        }
        var file = VoxModelReader.ReadBuffer(bytes, path);
        if (file != null) callback(file);
    }

    // ---- index maths ----

    /// <summary>Flat index of a cell of this object's grid.</summary>
    public int To1D(Vector3 index) => VoxelIndex.To1D(index, length);

    /// <summary>Cell coordinates of a flat index; callers pass the grid's size x and y.</summary>
    public Vector3 To3D(int index, int xMax, int yMax) => VoxelIndex.To3D(index, xMax, yMax);

    /// <summary>Component-wise minimum of the voxels' positions; the array must not be empty.</summary>
    public Vector3 GetMinV3(ModelVoxel[] array) => VoxelIndex.GetMinV3(array);

    /// <summary>Component-wise minimum of the cells at the flat indices in this object's grid; the array must not be empty.</summary>
    public Vector3 GetMinV3I(int[] array) => VoxelIndex.GetMinV3I(array, length);

    // ---- teardown ----

    protected internal override void OnApplicationQuit() => ForceJobDispose();

    protected internal override void OnDestroy()
    {
        ForceJobDispose();
        // The mesh object is destroyed with this object; the mesh it showed belongs to this object.
        var shown = meshFiler?.Mesh;
        if (shown != null && meshFiler!.IsDestroyed) shown.Dispose();
    }
}
