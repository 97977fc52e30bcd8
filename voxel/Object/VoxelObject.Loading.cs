using System.Collections;
using System.Numerics;
using System.Reflection;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;

namespace Shardforge;

public sealed partial class VoxelObject
{
    protected override void Start()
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

    /// <summary>A new component for a further model: takes over the fields marked as shared (records and events by reference); everything else starts at its default.</summary>
    VoxelObject CopyForFurtherModel()
    {
        var further = new VoxelObject();
        foreach (var field in SharedFields) field.SetValue(further, field.GetValue(this));
        further.notBuildOnStart = true;
        return further;
    }

    /// <summary>
    /// The fields a further model's object takes over. Each is copied on its own, so their order
    /// does not matter (metadata tokens, which would give declaration order, do not exist in the
    /// ahead-of-time compiled build).
    /// </summary>
    internal static readonly FieldInfo[] SharedFields = typeof(VoxelObject)
        .GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.IsDefined(typeof(SharedWithFurtherModelsAttribute), inherit: false))
        .ToArray();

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
        if (destroyDestructionPercentage)
        {
            initialVoxelCount = GetVoxelCount();
            StartActiveCount(initialVoxelCount);
        }
        if (destructible && destructionSS is { collisionClip.Count: > 0 } && SoundManager.instance is not { IsDestroyed: false })
        {
            destructionSS.collisionClip = new List<string>();
            Log.Warning("You are using collision clips, but there is no Sound Manager in the scene!");
        }
        if (destructionType == DestructionType.PreCalculatedFragments && destructible) PrecalculateFragments(modelIndex);
        FinishModel();
    }

    /// <summary>Colliders and rigid body on the mesh object, then the first mesh build (always the safe builder).</summary>
    public void FinishModel()
    {
        var filter = meshFiler ?? throw new InvalidOperationException($"'{Name}' has no mesh object to finish");
        if (debug) Log.Info("Creating Mesh...");
        var meshObject = filter.SceneObject;
        MeshCollider? collider = null;
        // A chunked model's colliders (and voxel colliders) go onto its chunk objects as they are made.
        if ((createCollider || startWithPhysics) && !IsChunked)
        {
            collider = meshObject.AddComponent<MeshCollider>();
            collider.Convex = useConvexCollider;
        }
        if (addVoxelCollider && !IsChunked) meshObject.AddComponent<VoxelCollider>().collisionScale = collisionScale;
        if (startWithPhysics)
        {
            if (collider != null) collider.Convex = true;
            AddModelBody(meshObject);
            activeRb = true;
        }
        else activeRb = false;
        firstBuild = StartRoutine(MeshRun(filter, forceSafe: true));
    }

    // The first build's routine. Switching the object off stops its routines; a first build
    // stopped that way is started again when the object is switched on (see OnEnable).
    Routine? firstBuild;

    /// <summary>Set once any mesh build of this object has taken its mesh (shown, empty or failed).</summary>
    bool meshRunFinished;

    // Set when the object was switched off while its hits or mesh builds were under way: switching
    // off stops every routine of the object, so those hits never end and those builds never show.
    bool workStopped, hitsStopped;

    /// <summary>
    /// Switching the object off (itself or a parent, not only this component) stops every routine
    /// of it right after this call: notes whether hits or builds were under way.
    /// </summary>
    protected override void OnDisable()
    {
        if (SceneObject.ActiveInHierarchy) return;
        if (destructionCount > 0 || liveBuilders.Count > 0 || fragmentBuilder != null) workStopped = true;
        if (destructionCount > 0) hitsStopped = true;
    }

    /// <summary>
    /// Picks up what switching the object off stopped. A first mesh build that had not finished
    /// starts again (otherwise the model would never show). Hits and rebuilds that were under way
    /// had already changed the grid but would never end: their builders and fragment search are
    /// released, the count of hits in progress goes back to 0 (else no later hit would rebuild),
    /// a collapse check follows when collapse is on, and one rebuild shows the grid as it is, with
    /// the debris the stopped hits held back. The stopped hits' events are not raised. Switching on
    /// an object whose work was done changes nothing.
    /// </summary>
    protected override void OnEnable()
    {
        bool firstBuildStopped = firstBuild is { IsRunning: false } && !meshRunFinished;
        if (!workStopped && !firstBuildStopped) return;
        bool rebuild = workStopped, hits = hitsStopped;
        workStopped = hitsStopped = false;
        if (meshFiler is not { IsDestroyed: false } filter || data.Blocks == null) return;

        // No stopped run will take the mesh its builder makes.
        foreach (var stopped in liveBuilders.ToArray()) ReleaseBuilder(stopped);
        fragmentBuilder?.Dispose();
        fragmentBuilder = null;
        fragmentHitAbandoned = false;
        if (hits)
        {
            destructionCount = 0;
            if (collapse) needsCollapsing = true;
        }

        if (firstBuildStopped) firstBuild = StartRoutine(MeshRun(filter, forceSafe: true));
        else if (rebuild) recalculationI = StartRoutine(CreateVoxelMesh(filter, forceSafe: false));
    }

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
}
